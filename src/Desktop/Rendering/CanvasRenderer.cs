using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws the interface over the scenes: images (plain, rounded, bordered or a named picture) and texts.</summary>
public sealed class CanvasRenderer
{
    private const int CornerSegments = 10;

    private readonly List<CanvasItem> _items = [];
    private readonly List<CanvasItem> _rendered = [];

    public IReadOnlyList<CanvasItem> LastItems => _items;

    public int Draw(FontSet fonts)
    {
        Collect();
        return Render(fonts);
    }

    /// <summary>Gathers the interface to draw; true when it differs from what <see cref="Render"/> last drew.</summary>
    public bool Collect()
    {
        CanvasDrawList.Collect(_items);
        return !_items.SequenceEqual(_rendered);
    }

    /// <summary>Draws what <see cref="Collect"/> gathered; returns how many items were drawn.</summary>
    public int Render(FontSet fonts)
    {
        _rendered.Clear();
        _rendered.AddRange(_items);
        foreach (var item in _items)
        {
            if (item.Kind == CanvasItemKind.Image)
            {
                DrawImage(item);
            }
            else
            {
                DrawText(item, fonts);
            }
        }

        return _items.Count;
    }

    public static void DrawImage(CanvasItem item)
    {
        var rect = ToRectangle(item.Rect);
        var color = SceneRenderer.ToWindow(item.Color);
        if (Sprites.TryDraw(item.Sprite, rect, item.Color))
        {
            return;
        }

        float roundness = item.Roundness * 2f;
        if (roundness > 0.001f)
        {
            Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }

        if (item.BorderPixels > 0.01f)
        {
            var border = SceneRenderer.ToWindow(Sprites.Darker(item.Color, 0.6f));
            float t = MathF.Min(item.BorderPixels, MathF.Min(rect.Width, rect.Height) / 2f);
            var inner = new Rectangle(rect.X + (t / 2f), rect.Y + (t / 2f), rect.Width - t, rect.Height - t);
            if (roundness > 0.001f)
            {
                Raylib.DrawRectangleRoundedLinesEx(inner, roundness, CornerSegments, t, border);
            }
            else
            {
                Raylib.DrawRectangleLinesEx(rect, t, border);
            }
        }
    }

    public static void DrawText(CanvasItem item, FontSet fonts)
    {
        var lines = TextLayout.Layout(item.Text, item.Rect, item.FontPixels, item.Alignment, (s, size) => fonts.Measure(s, size, item.Bold));
        var color = SceneRenderer.ToWindow(item.Color);
        if (item.Shadow)
        {
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(110 * item.Color.A));
            var offset = new Vector2(0, MathF.Max(1f, item.FontPixels * 0.06f));
            foreach (var line in lines)
            {
                fonts.Draw(line.Text, line.Position + offset, item.FontPixels, item.Bold, shadow);
            }
        }

        foreach (var line in lines)
        {
            fonts.Draw(line.Text, line.Position, item.FontPixels, item.Bold, color);
        }
    }

    public static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);
}
