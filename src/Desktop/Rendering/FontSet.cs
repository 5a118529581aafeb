using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The game's TrueType faces (regular and bold), loaded once at a large size and drawn scaled.</summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 72;
    public const float Spacing = 0f;

    private readonly bool _ownsFonts;

    private FontSet(Font regular, Font bold, bool ownsFonts)
    {
        Regular = regular;
        Bold = bold;
        _ownsFonts = ownsFonts;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the interface uses; anything else shows as '?'.</summary>
    public static int[] Codepoints { get; } =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
        0x2605, 0x2606, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x221E,
    ];

    public static FontSet Load()
    {
        var folder = Path.Combine(Application.DataPath, "Assets", "Fonts");
        var regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        var boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            Debug.LogWarning($"The game's fonts are missing from {folder}; using the window's built-in font.");
            var fallback = Raylib.GetFontDefault();
            return new FontSet(fallback, fallback, ownsFonts: false);
        }

        return new FontSet(LoadFace(regularPath), LoadFace(boldPath), ownsFonts: true);
    }

    public Font Face(bool bold) => bold ? Bold : Regular;

    public float Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(Face(bold), text, size, Spacing).X;

    public void Draw(string text, Vector2 position, float size, bool bold, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Face(bold), text, position, size, Spacing, color);

    /// <summary>Draws text already in the window library's encoding (<see cref="Encode"/>), which spares a conversion each frame.</summary>
    public unsafe void Draw(byte[] encoded, Vector2 position, float size, bool bold, Raylib_cs.Color color)
    {
        fixed (byte* text = encoded)
        {
            Raylib.DrawTextEx(Face(bold), (sbyte*)text, position, size, Spacing, color);
        }
    }

    /// <summary>A text as UTF-8 ending in a zero byte, as the window library reads it.</summary>
    public static byte[] Encode(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }

    private static Font LoadFace(string path)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
