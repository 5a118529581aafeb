/*
 * Draws a list of interface items in order and keeps two things between passes: a copy of the
 * items last rendered and a layout for each text item. Draw does a whole pass; a caller may
 * instead call Collect, look at whether anything changed, and then call Render. Both memories rest
 * on CanvasItem being compared by value, so a change of text, place, size or colour makes a
 * different item. DrawItems numbers its passes and stamps the layouts it uses, which tells it
 * which ones to drop.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the interface over the scenes: images (plain, rounded, bordered or a named picture) and texts.
/// A text's lines are laid out once and kept, in the window library's encoding, while the same text is
/// drawn in the same place.
/// </summary>
public sealed class CanvasRenderer
{
    private const int CornerSegments = 10;

    private readonly List<CanvasItem> _items = [];
    private readonly List<CanvasItem> _rendered = [];
    private readonly Dictionary<CanvasItem, LaidOutText> _texts = [];
    private int _frame;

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
        // Compares item by item in order, so a mere swap of two items counts as a change.
        return !CollectionsMarshal.AsSpan(_items).SequenceEqual(CollectionsMarshal.AsSpan(_rendered));
    }

    /// <summary>Draws what <see cref="Collect"/> gathered; returns how many items were drawn.</summary>
    public int Render(FontSet fonts)
    {
        // A copy is needed because Collect refills _items in place; a shared list would always
        // compare equal.
        _rendered.Clear();
        _rendered.AddRange(_items);
        DrawItems(_items, fonts);
        return _items.Count;
    }

    /// <summary>Draws interface items in order, texts from their kept layout.</summary>
    public void DrawItems(List<CanvasItem> items, FontSet fonts)
    {
        _frame++;
        foreach (var item in items)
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

        // Each text drawn uses at most one entry, so more entries than items proves some are
        // stale. A few may linger: with 5 images and 3 texts up to 8 layouts stay, and a ninth
        // triggers the sweep.
        if (_texts.Count > items.Count)
        {
            foreach (var (item, text) in _texts)
            {
                if (text.LastFrame != _frame)
                {
                    // Dictionary allows Remove during enumeration; adding an entry here would
                    // throw.
                    _texts.Remove(item);
                }
            }
        }
    }

    public static void DrawImage(CanvasItem item)
    {
        var rect = ToRectangle(item.Rect);
        var color = SceneRenderer.ToWindow(item.Color);
        // A named picture takes the place of the whole shape, so roundness and border are ignored
        // for it.
        if (Sprites.TryDraw(item.Sprite, rect, item.Color))
        {
            return;
        }

        // The item gives the radius as a fraction of the shorter side, the library as a fraction
        // of half of it: 0.25 on a 100 by 40 image becomes 0.5, a radius of 10.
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
            // Capped at half the shorter side, so opposite borders at most meet: a 20 pixel border
            // on a 30 pixel high image becomes 15.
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

    private void DrawText(in CanvasItem item, FontSet fonts)
    {
        if (!_texts.TryGetValue(item, out var text))
        {
            text = new LaidOutText(item, fonts);
            _texts[item] = text;
        }

        text.LastFrame = _frame;
        text.Draw(fonts);
    }

    public static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A text's lines, laid out in its rectangle and encoded for the window library, with its colours.</summary>
    private sealed class LaidOutText
    {
        private readonly (byte[] Text, Vector2 Position)[] _lines;
        private readonly float _size;
        private readonly bool _bold;
        private readonly Raylib_cs.Color _color;
        private readonly Raylib_cs.Color? _shadow;
        private readonly Vector2 _shadowOffset;

        public LaidOutText(in CanvasItem item, FontSet fonts)
        {
            bool bold = item.Bold;
            Func<string, float, float> measure = (s, size) => fonts.Measure(s, size, bold);
            // The fitted size, not the one asked for, goes on to the layout and to _size, so lines
            // are drawn at the size they were measured at.
            var (text, fontPixels) = item.OneLine ? TextLayout.FitOneLine(item.Text, item.Rect.Width, item.FontPixels, measure) : (item.Text, item.FontPixels);
            var lines = TextLayout.Layout(text, item.Rect, fontPixels, item.Alignment, measure, wrap: !item.OneLine);
            _lines = lines.Select(l => (FontSet.Encode(l.Text), l.Position)).ToArray();
            (_size, _bold, _color) = (fontPixels, bold, SceneRenderer.ToWindow(item.Color));
            if (item.Shadow)
            {
                // The shadow fades with the text: an alpha of 1 gives 110, and 0.55 gives 60 after
                // truncation.
                _shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(110 * item.Color.A));
                _shadowOffset = new Vector2(0, MathF.Max(1f, item.FontPixels * 0.06f));
            }
        }

        public int LastFrame { get; set; }

        public void Draw(FontSet fonts)
        {
            // The shadows of all lines go first, so none falls over the letters of a neighbouring
            // line.
            if (_shadow is { } shadow)
            {
                foreach (var (text, position) in _lines)
                {
                    fonts.Draw(text, position + _shadowOffset, _size, _bold, shadow);
                }
            }

            foreach (var (text, position) in _lines)
            {
                fonts.Draw(text, position, _size, _bold, _color);
            }
        }
    }
}
