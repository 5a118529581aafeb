/*
 * Swaps colour channels without touching the colour passed in, so a caller must keep the result.
 */
using Engine;

namespace Velkor.Core;

/// <summary>Colour channel replacements; each returns a new colour.</summary>
public static class ColorExtentions
{
    public static Color SetA(this Color color, float a) => color with { A = a };

    public static Color SetR(this Color color, float r) => color with { R = r };

    public static Color SetG(this Color color, float g) => color with { G = g };

    public static Color SetB(this Color color, float b) => color with { B = b };

    /// <summary>
    /// Reads nothing from the given colour: all four channels come from the arguments.
    /// </summary>
    public static Color Set(this Color color, float r, float g, float b, float a) => new(r, g, b, a);
}
