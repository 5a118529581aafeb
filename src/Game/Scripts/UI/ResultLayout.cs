using System.Numerics;
using Engine;

namespace Velkor.UI;

/// <summary>
/// Lays the result card out for the room the window gives it: the ribbon, the stars, the moves, why
/// stars were withheld, the reward and the buttons, one under the other, from a roomy card in a tall
/// window down to a compact one at the smallest window, never under the coin counter when the counter
/// stands above the card. Texts stay at or above the interface's smallest size.
/// </summary>
public class ResultLayout : Component
{
    /// <summary>Canvas units kept between the card and the window's edges or the coin counter.</summary>
    public const float Margin = 10f;

    /// <summary>The widest the card is drawn, and the ribbon's width inside it, in canvas units.</summary>
    public const float CardWidth = 620f;

    private readonly List<Row> _rows = [];
    private RectTransform? _ribbon;
    private (float Roomy, float Compact) _overhang = (50f, 30f);
    private (float Roomy, float Compact) _bottom = (40f, 8f);
    private RectTransform? _counter;
    private (float Width, float Height, float Top, int Shown) _laidOut;

    /// <summary>How far the layout went towards the roomy card last time: 1 roomy, 0 compact.</summary>
    public float Roominess { get; private set; }

    /// <summary>The ribbon on the card's top edge, with its heading's sizes.</summary>
    internal void Ribbon(RectTransform ribbon, Vector2 roomy, Vector2 compact, Label heading, float roomyFont, float compactFont)
    {
        _ribbon = ribbon;
        _rows.Add(new Row(ribbon, (roomy.Y - _overhang.Roomy, compact.Y - _overhang.Compact), (0f, 0f), [(heading, roomyFont, compactFont)], roomy.X));
    }

    /// <summary>A row of the card: its heights, the gap above it, and its labels' font sizes, all roomy and compact.</summary>
    internal void Add(RectTransform rect, (float Roomy, float Compact) height, (float Roomy, float Compact) gapAbove, float width, (Label Label, float Roomy, float Compact)[] fonts, Action<float>? onHeight = null, bool pops = false) =>
        _rows.Add(new Row(rect, height, gapAbove, fonts, width, onHeight, pops));

    /// <summary>How long the card's arrival lasts: its popping rows (the stars) grow in with a little overshoot.</summary>
    public const float ArrivalSeconds = 0.45f;

    private float _arrival = ArrivalSeconds;

    /// <summary>The coin counter, whose lower edge the card keeps below when the two would meet (shown or not, so that the card does not jump).</summary>
    internal void KeepBelow(RectTransform counter) => _counter = counter;

    // Laid out as soon as the card shows, so that the first touch finds the buttons where they are drawn.
    protected override void OnEnable()
    {
        _arrival = 0f;
        Layout();
        Arrive();
    }

    protected override void LateUpdate()
    {
        Layout();
        if (_arrival < ArrivalSeconds)
        {
            _arrival += Time.UnscaledDeltaTime;
            Arrive();
        }
    }

    // The popping rows' labels at their laid-out size times a grow-in with overshoot (an ease-out back).
    private void Arrive()
    {
        float t = Math.Clamp(_arrival / ArrivalSeconds, 0f, 1f);
        const float Back = 1.7f;
        float u = t - 1f;
        float grow = 1f + ((Back + 1f) * u * u * u) + (Back * u * u);
        foreach (var row in _rows)
        {
            if (row.Pops)
            {
                foreach (var (label, big, small) in row.Fonts)
                {
                    label.FontSize = Lerp((big, small), Roominess) * (0.3f + (0.7f * grow));
                }
            }
        }
    }

    /// <summary>Places the card and its rows for the window as it is; does nothing while nothing changed.</summary>
    public void Layout()
    {
        if (gameObject.RectTransform is not { } card || card.Parent is not RectTransform parent)
        {
            return;
        }

        var room = parent.GetCanvasRect();
        float width = MathF.Min(CardWidth, room.Width - (2f * Margin));
        float top = Margin;
        if (_counter is { } counter)
        {
            var c = counter.GetCanvasRect();
            float cardLeft = room.X + ((room.Width - width) / 2f);
            if (c.X < cardLeft + width + Margin && c.X + c.Width > cardLeft - Margin)
            {
                top = MathF.Max(top, room.Y + room.Height - c.Y + Margin);
            }
        }

        int shown = 1;
        for (int i = 0; i < _rows.Count; i++)
        {
            shown = (shown * 2) + (_rows[i].Rect.gameObject.ActiveSelf ? 1 : 0);
        }

        var key = (room.Width, room.Height, top, shown);
        if (key == _laidOut)
        {
            return;
        }

        _laidOut = key;
        float available = room.Height - top - Margin;
        float roomy = Height(1f);
        float compact = Height(0f);
        float t = roomy <= compact ? 1f : Math.Clamp((available - compact) / (roomy - compact), 0f, 1f);
        Roominess = t;

        float overhang = Lerp(_overhang, t);
        float cardHeight = Height(t) - overhang;

        // The card, with its ribbon, stands in the middle of the room under the counter.
        float middle = room.Y + Margin + ((available - overhang - cardHeight) / 2f) + (cardHeight / 2f);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(width, cardHeight), new Vector2(0f, middle - (room.Y + (room.Height / 2f))));

        float y = overhang;
        foreach (var row in _rows)
        {
            if (!row.Rect.gameObject.ActiveSelf)
            {
                continue;
            }

            y -= Lerp(row.GapAbove, t);
            float h = row.Rect == _ribbon ? Lerp(row.Height, t) + overhang : Lerp(row.Height, t);
            float w = MathF.Min(row.Width, width - (row.Rect == _ribbon ? 60f : 40f));
            row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(w, h), new Vector2(0f, y), new Vector2(0.5f, 1f));
            y -= h;
            row.OnHeight?.Invoke(h);
            foreach (var (label, big, small) in row.Fonts)
            {
                label.FontSize = Lerp((big, small), t);
            }
        }
    }

    /// <summary>The card's whole height with its ribbon's overhang, from compact (0) to roomy (1).</summary>
    private float Height(float t)
    {
        float sum = Lerp(_overhang, t) + Lerp(_bottom, t);
        foreach (var row in _rows)
        {
            if (row.Rect.gameObject.ActiveSelf)
            {
                sum += Lerp(row.GapAbove, t) + Lerp(row.Height, t);
            }
        }

        return sum;
    }

    private static float Lerp((float Roomy, float Compact) v, float t) => v.Compact + ((v.Roomy - v.Compact) * t);

    private sealed record Row(RectTransform Rect, (float Roomy, float Compact) Height, (float Roomy, float Compact) GapAbove, (Label Label, float Roomy, float Compact)[] Fonts, float Width, Action<float>? OnHeight = null, bool Pops = false);
}
