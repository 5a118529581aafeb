using System.Numerics;
using Engine;

namespace Velkor.UI;

/// <summary>
/// Arranges the game screen for the window's shape. In a portrait window the designed rows stand along
/// the top (home, level, skip, the move counter, the lesson's line of text) and the bottom (the aids). In a
/// wide window the buttons stand in two columns at the sides instead (home, level and counter at the left;
/// skip, the settings and the aids at the right), the lesson's text over the middle, and the board takes
/// the whole height between the columns. The dead-end message stands over the aids' row, never over the board.
/// </summary>
public class GameScreenLayout : Component
{
    /// <summary>The canvas's width over its height from which the screen is laid out in columns.</summary>
    public const float WideFrom = 1.3f;

    /// <summary>The width of each side column in a wide window, in canvas units.</summary>
    public const float ColumnWidth = 330f;

    private const float Edge = 30f;

    private readonly List<Placed> _designed = [];
    private bool _found;
    private bool? _wide;
    private float _aidWidth;
    private RectTransform? _home;
    private RectTransform? _skip;
    private RectTransform? _level;
    private RectTransform? _counter;
    private RectTransform? _undo;
    private RectTransform? _restart;
    private RectTransform? _hint;
    private RectTransform? _hintPlate;
    private RectTransform? _deadEnd;
    private RectTransform? _lessonText;
    private RectTransform? _lessonSpace;
    private RectTransform? _settings;

    /// <summary>True while the screen is laid out in columns.</summary>
    public bool IsWide => _wide == true;

    protected override void OnEnable()
    {
        Find();
        Layout();
    }

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        if (gameObject.RectTransform is not { } rect)
        {
            return;
        }

        var room = rect.GetCanvasRect();
        bool wide = room.Height > 0 && room.Width / room.Height >= WideFrom;
        float textWidth = MathF.Min(900f, room.Width - (2f * Edge));
        if (wide)
        {
            textWidth = MathF.Max(300f, room.Width - (2f * (ColumnWidth + Edge + 20f)));
        }

        // The lesson's line of text is as wide as the room over the board, both ways.
        FitText(_lessonText, textWidth, wide);
        FitText(_lessonSpace, textWidth, wide);

        // The aids' row of a narrow window shares out the width it has.
        float aidWidth = wide ? 190f : MathF.Min(190f, (room.Width - 40f - 24f) / 3f);
        if (_wide == wide && MathF.Abs(aidWidth - _aidWidth) < 0.01f)
        {
            return;
        }

        (_wide, _aidWidth) = (wide, aidWidth);
        foreach (var placed in _designed)
        {
            placed.Restore();
        }

        if (!wide)
        {
            float pitch = MathF.Min(215f, aidWidth + 12f);
            foreach (var (aid, at) in new[] { (_undo, -pitch), (_restart, 0f), (_hint, pitch) })
            {
                aid?.Place(new Vector2(0.5f, 0f), new Vector2(aidWidth, 96), new Vector2(at, 36), new Vector2(0.5f, 0f));
            }

            // Over the aids' row, with its own undo and restart: the board above stays in view.
            _deadEnd?.Place(new Vector2(0.5f, 0f), new Vector2(MathF.Min(600f, room.Width - 20f), 180), new Vector2(0, 36), new Vector2(0.5f, 0f));
            return;
        }

        Column(_home, left: true, fromTop: Edge, new Vector2(150, 96));
        Column(_level, left: true, fromTop: Edge + 96 + 14, new Vector2(ColumnWidth - 20, 84));
        Column(_counter, left: true, fromTop: Edge + 96 + 14 + 84 + 14, new Vector2(ColumnWidth - 20, 64));
        Column(_skip, left: false, fromTop: Edge, new Vector2(150, 96));
        Column(_settings, left: false, fromTop: Edge + 96 + 14, _settings?.SizeDelta ?? Vector2.Zero);
        Corner(_undo, left: false, fromBottom: 36 + (2 * 110), new Vector2(190, 96));
        Corner(_restart, left: false, fromBottom: 36 + 110, new Vector2(190, 96));
        Corner(_hint, left: false, fromBottom: 36, new Vector2(190, 96));
        Corner(_hintPlate, left: true, fromBottom: 36 + 180 + 14, new Vector2(ColumnWidth, 150));

        // The dead-end message keeps its width at the lower left; while it shows, the board keeps clear of it.
        Corner(_deadEnd, left: true, fromBottom: 36, new Vector2(600, 180));
        foreach (var side in new[] { _home, _level, _counter, _hintPlate, _deadEnd })
        {
            SetEdge(side, BoardClearance.Edge.Left);
        }

        foreach (var side in new[] { _skip, _settings, _undo, _restart, _hint })
        {
            SetEdge(side, BoardClearance.Edge.Right);
        }
    }

    private static void FitText(RectTransform? text, float width, bool wide)
    {
        if (text is null)
        {
            return;
        }

        text.SizeDelta = text.SizeDelta with { X = width };
        if (wide)
        {
            text.AnchoredPosition = new Vector2(0f, -Edge);
        }
    }

    private static void Column(RectTransform? rect, bool left, float fromTop, Vector2 size)
    {
        var corner = new Vector2(left ? 0f : 1f, 1f);
        rect?.Place(corner, size, new Vector2(left ? Edge : -Edge, -fromTop), corner);
    }

    private static void Corner(RectTransform? rect, bool left, float fromBottom, Vector2 size)
    {
        var corner = new Vector2(left ? 0f : 1f, 0f);
        rect?.Place(corner, size, new Vector2(left ? Edge : -Edge, fromBottom), corner);
    }

    private static void SetEdge(RectTransform? rect, BoardClearance.Edge edge)
    {
        if (rect is null)
        {
            return;
        }

        var marker = rect.gameObject.GetComponent<BoardClearance>() ?? rect.gameObject.AddComponent<BoardClearance>();
        marker.Side = edge;
        marker.Enabled = true;
    }

    // The screen's parts, by their names, with the places and edges they were designed with; looked up
    // when the screen shows, so that the settings' gear, added after the screen was built, is found too.
    private void Find()
    {
        if (_found && _settings is not null)
        {
            return;
        }

        RectTransform? Part(string path) => transform.Find(path)?.gameObject.RectTransform;
        if (!_found)
        {
            _found = true;
            _home = Part("HomeButton");
            _skip = Part("SkipButton");
            _level = Part("LevelPlate");
            _counter = Part("Aids/CounterPlate");
            _undo = Part("Aids/UndoButton");
            _restart = Part("Aids/RestartButton");
            _hint = Part("Aids/HintButton");
            _hintPlate = Part("Aids/HintPlate");
            _deadEnd = Part("Aids/DeadEnd");
            _lessonText = Part("Tutorial/TutorialPlate");
            _lessonSpace = Part("Tutorial/TutorialSpace");
            foreach (var part in new[] { _home, _skip, _level, _counter, _undo, _restart, _hint, _hintPlate, _deadEnd, _lessonText, _lessonSpace })
            {
                if (part is not null)
                {
                    _designed.Add(new Placed(part));
                }
            }
        }

        // The settings' gear joins the screen after it is built.
        if (Part("SettingsButton") is { } settings)
        {
            _settings = settings;
            _designed.Add(new Placed(settings));
            _wide = null;
        }
    }

    /// <summary>A part as the design placed it, with the edge it keeps clear of the board.</summary>
    private sealed class Placed
    {
        private readonly RectTransform _rect;
        private readonly (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, Vector2 Size) _at;
        private readonly BoardClearance.Edge? _edge;

        public Placed(RectTransform rect)
        {
            _rect = rect;
            _at = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
            _edge = rect.gameObject.GetComponent<BoardClearance>()?.Side;
        }

        public void Restore()
        {
            (_rect.AnchorMin, _rect.AnchorMax, _rect.Pivot, _rect.AnchoredPosition, _rect.SizeDelta) = _at;
            if (_rect.gameObject.GetComponent<BoardClearance>() is { } marker)
            {
                // A part the design keeps no edge for (it was given one for the columns) keeps none again.
                marker.Side = _edge ?? marker.Side;
                marker.Enabled = _edge is not null;
            }
        }
    }
}
