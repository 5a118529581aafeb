/*
 * Builds two overlays in code, a ring that marks the keyboard's focus and a card that lists the
 * keys, and holds the components that run them. Build makes both canvases with their drawn parts
 * hidden and returns the KeyHelp, through which a caller shows, hides or toggles the card. The
 * ring needs no further calls: FocusRing places it again in each LateUpdate, from the event
 * system's focus or else from the static BoardFocus, which other code sets.
 */
using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>The keyboard's part of the interface: the ring around what has the focus, and the list of keys (F1).</summary>
public static class KeysInterface
{
    /// <summary>The keys as the list shows them, in the order a player needs them.</summary>
    public static readonly (string Keys, string Does)[] Keys =
    [
        ("← → ↑ ↓", "choose, drive a vehicle"),
        ("Tab", "next tile or button"),
        ("Space, Enter", "touch, press"),
        ("Ctrl+Z", "undo"),
        ("R", "restart"),
        ("H", "hint"),
        ("Esc", "back, settings"),
        ("M", "sound on or off"),
        ("F11", "full screen"),
        ("F1", "these keys"),
    ];

    /// <summary>Builds the focus ring's canvas and the key list's (hidden).</summary>
    public static KeyHelp Build()
    {
        var focus = new GameObject("KeyboardFocus", withRectTransform: true);
        var canvas = focus.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        // Anchor and pivot are both zero, so the position is that of the ring's lower left corner,
        // as FocusRing.LateUpdate writes it. This canvas is given no reference resolution, unlike
        // the key list's, because those values are screen rectangles.
        var ring = GameInterface.Child(focus, "FocusRing").Place(Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.Zero);
        var ringImage = ring.gameObject.AddComponent<Image>();
        ringImage.Sprite = "ring";
        ringImage.Color = GameInterface.Gold;
        ringImage.RaycastTarget = false;
        ring.gameObject.SetActive(false);
        // The component sits on the parent, not on the ring: its LateUpdate must go on running
        // while the ring is inactive, or nothing would show it again.
        focus.AddComponent<FocusRing>().Bind(ring);

        var root = new GameObject("KeyHelp", withRectTransform: true);
        // Switched off before the canvas and its children are added, so the list is hidden from
        // the start; KeyHelp switches this same object.
        root.SetActive(false);
        var helpCanvas = root.AddComponent<Canvas>();
        helpCanvas.ReferenceResolution = GameInterface.DesignSize;
        helpCanvas.SortingOrder = 40;
        root.AddComponent<CanvasFit>();
        root.AddComponent<GraphicRaycaster>();
        var dim = GameInterface.Child(root, "Dim").Stretch(-400, -400, -400, -400);
        dim.gameObject.AddComponent<Image>().Color = new Color(0.02f, 0.05f, 0.12f, 0.7f);

        const float rowHeight = 52;
        // The card grows with the list: ten keys give 110 + 520 + 110 = 740. The last row then
        // ends 620 below the top, and the close button's upper edge lies at 640.
        float height = 110 + (Keys.Length * rowHeight) + 110;
        var card = GameInterface.Child(root, "KeysCard").Place(new Vector2(0.5f, 0.5f), new Vector2(580, height), Vector2.Zero);
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.Color = GameInterface.Cream;
        cardImage.Roundness = 0.06f;
        cardImage.Border = 6;
        GameInterface.Text(card.gameObject, "Title", "Keys", 48, GameInterface.Ink, bold: true)
            .transform.As().Place(new Vector2(0.5f, 1f), new Vector2(540, 64), new Vector2(0, -24), new Vector2(0.5f, 1f));
        for (int i = 0; i < Keys.Length; i++)
        {
            var top = new Vector2(0, -100 - (i * rowHeight));
            var key = GameInterface.Text(card.gameObject, "Key" + i, Keys[i].Keys, 32, GameInterface.Ink, bold: true);
            key.Alignment = TextAnchor.MiddleLeft;
            key.OneLine = true;
            // The key's column spans 30 to 240 across the card and the description's 245 to 565,
            // inside the width of 580; widening one means moving the other.
            key.transform.As().Place(new Vector2(0f, 1f), new Vector2(210, rowHeight), top + new Vector2(30, 0), new Vector2(0f, 1f));
            var does = GameInterface.Text(card.gameObject, "Does" + i, Keys[i].Does, 32, GameInterface.Ink);
            does.Alignment = TextAnchor.MiddleLeft;
            does.transform.As().Place(new Vector2(0f, 1f), new Vector2(320, rowHeight), top + new Vector2(245, 0), new Vector2(0f, 1f));
        }

        var close = GameInterface.Child(card.gameObject, "KeyHelpCloseButton").Place(new Vector2(0.5f, 0f), new Vector2(300, 76), new Vector2(0, 24), new Vector2(0.5f, 0f));
        var closeImage = close.gameObject.AddComponent<Image>();
        closeImage.Color = GameInterface.Green;
        closeImage.Roundness = 0.35f;
        closeImage.Border = 4;
        var closeButton = close.gameObject.AddComponent<Button>();
        GameInterface.Text(close.gameObject, "Label", "Close", 34, Color.White, bold: true);

        var help = root.AddComponent<KeyHelp>();
        closeButton.OnClick.AddListener(help.Hide);
        return help;
    }
}

/// <summary>The list of keys over the game (F1 shows and hides it, Escape and its button close it).</summary>
public sealed class KeyHelp : Component
{
    public bool IsShown => gameObject.ActiveSelf;

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public void Toggle() => gameObject.SetActive(!gameObject.ActiveSelf);
}

/// <summary>Draws a bright ring around the button the keyboard has in focus, while the keyboard is in use.</summary>
public sealed class FocusRing : Component
{
    private const float Margin = 5f;

    private RectTransform? _ring;

    // Each runtime's board cursor.
    private static readonly PerRuntime<State> Held = new(() => new State());

    /// <summary>A screen rectangle the board's keyboard cursor puts the ring on, when no button has the focus.</summary>
    public static Rect? BoardFocus
    {
        // Kept until it is set again, so whoever sets it must set null to take the ring off the
        // board.
        get => Held.Value.BoardFocus;
        set => Held.Value.BoardFocus = value;
    }

    internal void Bind(RectTransform ring) => _ring = ring;

    protected override void LateUpdate()
    {
        // Without a bound ring or a current event system the ring stays as it last was.
        if (_ring is null || Runtime.Current?.EventSystem is not { } events)
        {
            return;
        }

        Rect? around = null;
        // A visibly focused button wins over the board's cursor. Focus that is not visible, or on
        // an object without a RectTransform, falls through to the board.
        if (events.FocusVisible && events.Focused?.RectTransform is { } focused)
        {
            around = focused.GetScreenRect();
        }
        else if (BoardFocus is { } board)
        {
            around = board;
        }

        if (around is not { } r)
        {
            if (_ring.gameObject.ActiveSelf)
            {
                _ring.gameObject.SetActive(false);
            }

            return;
        }

        // The margin is added on all four sides: a rectangle at (100, 200) of 80 by 40 gives a
        // ring at (95, 195) of 90 by 50. It is placed before it is activated, so it doesn't appear
        // at its former place.
        _ring.AnchoredPosition = new Vector2(r.X - Margin, r.Y - Margin);
        _ring.SizeDelta = new Vector2(r.Width + (2 * Margin), r.Height + (2 * Margin));
        if (!_ring.gameObject.ActiveSelf)
        {
            _ring.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// A class, so that the BoardFocus setter changes the instance Held keeps for the runtime.
    /// </summary>
    private sealed class State
    {
        public Rect? BoardFocus { get; set; }
    }
}
