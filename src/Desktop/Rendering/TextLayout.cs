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

    /// <summary>The smallest share of its size a one-line text is drawn at before it is cut short.</summary>
    public const float SmallestFit = 0.5f;

    public static List<TextLine> Layout(string text, PixelRect rect, float fontPixels, TextAnchor alignment, Func<string, float, float> measure, bool wrap = true)
    {
        var lines = new List<(string Text, float Width)>();
        if (wrap)
        {
            foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                Wrap(paragraph, rect.Width, fontPixels, measure, lines);
            }
        }
        else
        {
            lines.Add((text, measure(text, fontPixels)));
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

    /// <summary>
    /// A text for one line of <paramref name="maxWidth"/> pixels: as it is when it fits, else drawn
    /// smaller (down to <see cref="SmallestFit"/> of its size), else cut at a word (or a letter) with an
    /// ellipsis at the smallest size. Line breaks become spaces.
    /// </summary>
    public static (string Text, float FontPixels) FitOneLine(string text, float maxWidth, float fontPixels, Func<string, float, float> measure)
    {
        text = text.ReplaceLineEndings(" ");
        float width = measure(text, fontPixels);
        if (width <= maxWidth || maxWidth <= 0)
        {
            return (text, fontPixels);
        }

        float scaled = fontPixels * maxWidth / width;
        float smallest = fontPixels * SmallestFit;
        if (scaled >= smallest)
        {
            // Text widths do not shrink quite in proportion with the size (glyphs snap to pixels): step down until it fits.
            float size = MathF.Floor(scaled);
            while (size > smallest && measure(text, size) > maxWidth)
            {
                size--;
            }

            return (text, Math.Max(size, smallest));
        }

        const string Ellipsis = "\u2026";
        int cut = text.Length;
        while (cut > 0 && measure(string.Concat(text.AsSpan(0, cut).TrimEnd(), Ellipsis), smallest) > maxWidth)
        {
            int space = text.LastIndexOf(' ', cut - 1);
            cut = space > 0 ? space : cut - 1;
        }

        return (string.Concat(text.AsSpan(0, cut).TrimEnd(), Ellipsis), smallest);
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
