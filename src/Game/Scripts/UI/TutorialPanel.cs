using System.Numerics;
using Engine;

/// <summary>
/// The tutorial's words and hand on the game screen: the running step's line of text at the top, and
/// a hand that presses on the vehicle and slides along the drag, or taps the tile to touch. Both come
/// and go with the step.
/// </summary>
public class TutorialPanel : Component
{
    /// <summary>How long the hand takes for one showing of a drag, in seconds.</summary>
    public const float HAND_LOOP_SECONDS = 1.6f;

    private static readonly Vector3 DragFingerOffset = new(0.45f, 0.3f, -0.45f);
    // On the body of the vehicle or object to touch, not at its near edge, where it would seem to touch the tile in front.
    private static readonly Vector3 TouchFingerOffset = new(0f, 0.45f, 0f);

    [SerializeField]
    private GameObject? _plate;

    [SerializeField]
    private Label? _label;

    [SerializeField]
    private RectTransform? _hand;

    /// <summary>Keeps the text's room clear of the board while the tutorial leads.</summary>
    [SerializeField]
    private GameObject? _space;

    private float _time;
    private TutorialStep? _shown;

    /// <summary>The text showing now; empty when no step shows.</summary>
    public string ShownText => _plate is { ActiveSelf: true } && _label is not null ? _label.Text : string.Empty;

    /// <summary>Whether the hand shows now.</summary>
    public bool IsHandShown => _hand is not null && _hand.gameObject.ActiveSelf;

    internal void Bind(GameObject plate, Label label, RectTransform hand, GameObject? space = null)
    {
        _plate = plate;
        _label = label;
        _hand = hand;
        _space = space;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_plate is null || _label is null || _hand is null)
        {
            return;
        }

        bool guiding = TutorialController.IsGuiding;
        if (_space is not null && _space.ActiveSelf != guiding)
        {
            _space.SetActive(guiding);
        }

        var step = guiding ? TutorialController.Instance!.ShownStep : null;
        if (!ReferenceEquals(step, _shown))
        {
            _shown = step;
            _time = 0f;
        }

        bool text = step is { Text.Length: > 0 };
        if (_plate.ActiveSelf != text)
        {
            _plate.SetActive(text);
        }

        if (text && _label.Text != step!.Text)
        {
            _label.Text = step.Text;
        }

        if (TutorialController.Instance?.AdvisedMove() is { } hint && Camera.Main is { } camera)
        {
            PlaceHand(camera, hint);
        }
        else if (_hand.gameObject.ActiveSelf)
        {
            _hand.gameObject.SetActive(false);
        }
    }

    private void PlaceHand(Camera camera, LevelMove move)
    {
        _time += Time.UnscaledDeltaTime;
        float t = (_time % HAND_LOOP_SECONDS) / HAND_LOOP_SECONDS;
        // A drag is shown from the near corner of the vehicle, so that the hand does not hide the vehicle it moves.
        var offset = move.Kind == LevelMoveKind.Drag ? DragFingerOffset : TouchFingerOffset;
        var from = move.From.WorldPosition + offset;
        var to = move.To.WorldPosition + offset;
        var world = move.Kind == LevelMoveKind.Drag ? Vector3.Lerp(from, to, Math.Clamp((t - 0.2f) / 0.6f, 0f, 1f)) : from;
        var screen = camera.WorldToScreenPoint(world);
        float scale = Velkor.UI.GUIManager.Instance?.RootCanvas?.ScaleFactor ?? 1f;
        _hand!.AnchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        float press = move.Kind == LevelMoveKind.Touch ? 1f - (0.15f * MathF.Abs(MathF.Sin(t * MathF.PI * 2f))) : 1f;
        _hand.LocalScale = new Vector3(press, press, 1f);
        if (!_hand.gameObject.ActiveSelf)
        {
            _hand.gameObject.SetActive(true);
        }
    }
}
