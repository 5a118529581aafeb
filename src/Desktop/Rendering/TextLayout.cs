using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>One laid-out line of text: what to draw and its top-left corner in window pixels.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);

/// <summary>
/// Lays a label's text out in its rectangle: explicit line breaks are kept, words wrap when a line
/// would run past the rectangle's width (a single word too long for it stays whole), and the block
/// of lines is placed by the label's alignment.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    public static List<TextLine> Layout(string text, PixelRect rect, float fontPixels, TextAnchor alignment, Func<string, float, float> measure)
    {
        var lines = new List<(string Text, float Width)>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            Wrap(paragraph, rect.Width, fontPixels, measure, lines);
        }

        float lineHeight = fontPixels * LineSpacing;
        float blockHeight = fontPixels + (lineHeight * (lines.Count - 1));
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Y + rect.Height - blockHeight,
        };

        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var (line, width) = lines[i];
            float left = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2f),
                _ => rect.X + rect.Width - width,
            };
            result.Add(new TextLine(line, new Vector2(MathF.Round(left), MathF.Round(top + (i * lineHeight))), width));
        }

        return result;
    }

    private static void Wrap(string paragraph, float maxWidth, float size, Func<string, float, float> measure, List<(string, float)> lines)
    {
        float whole = measure(paragraph, size);
        if (whole <= maxWidth || !paragraph.Contains(' ', StringComparison.Ordinal))
        {
            lines.Add((paragraph, whole));
            return;
        }

        var current = string.Empty;
        float currentWidth = 0;
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            float width = measure(candidate, size);
            if (width <= maxWidth || current.Length == 0)
            {
                current = candidate;
                currentWidth = width;
                continue;
            }

            lines.Add((current, currentWidth));
            current = word;
            currentWidth = measure(word, size);
        }

        lines.Add((current, currentWidth));
    }
}
