using System.Globalization;
using System.Numerics;
using Engine;
using Velkor.Saves;

/// <summary>
/// The player's aids on the game screen, beside the home and skip buttons: undo, restart (asking first
/// when moves were made), the move counter with par, the hint in two steps (first how many moves are
/// left at best, then the next move shown by the hand) and the dead-end warning with its own undo and
/// restart. Each use is reported to analytics with the level number.
/// </summary>
public class PlayerAidsPanel : Component
{
    public const string DEAD_END_TEXT = "No way out from here";

    /// <summary>How long the hint hand takes for one showing of a drag, in seconds (it then starts again).</summary>
    public const float HINT_LOOP_SECONDS = 1.6f;

    [SerializeField]
    private AidsPanelParts? _parts;

    private string? _counterText;
    private (int Moves, int? Par, bool Pending) _counter;
    private int _hintStep;
    private int _hintVersion = -1;
    private LevelMove? _shownMove;
    private float _hintTime;
    private MoveAdvice? _reportedDeadEnd;
    private BoardHistory? _history;
    private LevelAdvice? _advice;
    private LevelMove? _advisedBefore;
    private string? _nudge;
    private float _nudgeUntil;
    private TouchController? _touch;

    /// <summary>How long the words after a touch a lesson's step does not take stay, in seconds.</summary>
    public const float NUDGE_SECONDS = 2.5f;

    /// <summary>The words showing after a touch the lesson's step did not take; null when none show.</summary>
    public string? Nudge => _nudge;

    /// <summary>The hint step shown now: 0 none, 1 the number of moves left, 2 the next move.</summary>
    public int HintStep => _hintStep;

    /// <summary>The move the hand shows now, if any.</summary>
    public LevelMove? ShownMove => _shownMove;

    internal AidsPanelParts? Parts => _parts;

    public void UndoButtonHandler()
    {
        if (!TutorialController.IsGuiding && BoardHistory.Current is { } history && history.Undo())
        {
            ClearHint();
            Report("level_undo");
        }
    }

    /// <summary>
    /// Restarts at once when no move was made; otherwise asks first. In a lesson it plays the lesson anew
    /// from its first step, as the home button does, so that the board and the lesson's steps start together.
    /// </summary>
    public void RestartButtonHandler()
    {
        if (TutorialController.IsGuiding)
        {
            if (BoardHistory.Current is { MoveCount: > 0, IsAtRest: true })
            {
                _parts?.Confirm.SetActive(true);
            }

            return;
        }

        if (BoardHistory.Current is not { CanRestart: true } history)
        {
            return;
        }

        if (history.MoveCount == 0)
        {
            ConfirmRestart();
            return;
        }

        _parts?.Confirm.SetActive(true);
    }

    public void ConfirmRestart()
    {
        _parts?.Confirm.SetActive(false);
        if (TutorialController.IsGuiding)
        {
            Report("level_restart");
            GameEvents.GameRestarted();
            GameEvents.HomeButtonClicked();
            return;
        }

        if (BoardHistory.Current is { } history && history.Restart())
        {
            ClearHint();
            Report("level_restart");
        }
    }

    public void CancelRestart() => _parts?.Confirm.SetActive(false);

    /// <summary>The next step of the hint for the position on the board.</summary>
    public void HintButtonHandler()
    {
        if (TutorialController.IsGuiding)
        {
            // In a tutorial the hint is the tutorial's own next move, which keeps to the step's kind of action.
            if (BoardHistory.Current is { IsAtRest: true } && TutorialController.Instance!.AdvisedMove() is not null)
            {
                _hintStep = 2;
                if (LevelAdvice.Current is { } guided)
                {
                    guided.HintShowedMove = true;
                    _hintVersion = guided.Version;
                }

                ShowHint();
            }

            return;
        }

        if (LevelAdvice.Current is not { HasRules: true } advice || BoardHistory.Current is not { IsAtRest: true })
        {
            return;
        }

        if (_hintVersion != advice.Version)
        {
            _hintStep = 0;
        }

        _hintVersion = advice.Version;
        _hintStep = Math.Min(2, _hintStep + 1);
        if (_hintStep == 2 && advice.Position is { Kind: AdviceKind.Winnable, Next: not null })
        {
            advice.HintShowedMove = true;
        }

        _hintTime = 0f;
        Report("level_hint", ("hint_step", _hintStep));
        ShowHint();
    }

    internal void Bind(AidsPanelParts parts) => _parts = parts;

    protected override void OnEnable()
    {
        if (_parts is not { } p)
        {
            return;
        }

        p.Undo.OnClick.AddListener(UndoButtonHandler);
        p.Restart.OnClick.AddListener(RestartButtonHandler);
        p.Hint.OnClick.AddListener(HintButtonHandler);
        p.DeadEndUndo.OnClick.AddListener(UndoButtonHandler);
        p.DeadEndRestart.OnClick.AddListener(RestartButtonHandler);
        p.ConfirmYes.OnClick.AddListener(ConfirmRestart);
        p.ConfirmNo.OnClick.AddListener(CancelRestart);
        p.Confirm.SetActive(false);
        ClearHint();
        _counterText = null;
        _nudge = null;
        TouchController.OnTouchStarted += TouchController_OnTouchStarted;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_parts is not { } p)
        {
            return;
        }

        p.Undo.OnClick.RemoveListener(UndoButtonHandler);
        p.Restart.OnClick.RemoveListener(RestartButtonHandler);
        p.Hint.OnClick.RemoveListener(HintButtonHandler);
        p.DeadEndUndo.OnClick.RemoveListener(UndoButtonHandler);
        p.DeadEndRestart.OnClick.RemoveListener(RestartButtonHandler);
        p.ConfirmYes.OnClick.RemoveListener(ConfirmRestart);
        p.ConfirmNo.OnClick.RemoveListener(CancelRestart);
        p.Hand.gameObject.SetActive(false);
        TouchController.OnTouchStarted -= TouchController_OnTouchStarted;
    }

    /// <summary>
    /// A touch in a lesson that neither acted on a lit tile nor took hold of what the hand pointed at is
    /// answered with a few words of what to do instead, on the hint's plate.
    /// </summary>
    private void TouchController_OnTouchStarted(Vector3 screen)
    {
        if (!TutorialController.IsGuiding || _advisedBefore is not { } advised)
        {
            return;
        }

        _touch = _touch is { IsAlive: true } ? _touch : EngineObject.FindObjectOfType<TouchController>();
        if (_touch is null || _touch.LastActionTile is not null)
        {
            return;
        }

        var board = LocationController.Instance;
        var wanted = board?.FindTileByPosition(advised.From.WorldPosition);
        var touched = _touch.LastTouchedObject is { } thing ? board?.FindTileByPosition(thing.Transform.Position) : null;
        if (wanted is not null && touched == wanted)
        {
            return;
        }

        _nudge = LessonWords.Missed(advised);
        _nudgeUntil = Time.UnscaledTime + NUDGE_SECONDS;
    }

    protected override void Update() => Refresh();

    private static void Report(string name, params (string Key, object Value)[] more)
    {
        var parameters = new Dictionary<string, object> { ["level_num"] = Saves.CurrentLevel.Value };
        foreach (var (key, value) in more)
        {
            parameters[key] = value;
        }

        Velkor.Analytics.GameAnalyticsController.Instance?.SendEvent(name, parameters, true);
    }

    private void ClearHint()
    {
        _hintStep = 0;
        _shownMove = null;
        if (_parts is { } p)
        {
            ShowPlate(p, false);
            p.Hand.gameObject.SetActive(false);
        }
    }

    private void Refresh()
    {
        if (_parts is not { } p)
        {
            return;
        }

        var history = BoardHistory.Current;
        var advice = LevelAdvice.Current;
        if (!ReferenceEquals(history, _history) || !ReferenceEquals(advice, _advice))
        {
            _history = history;
            _advice = advice;
            ClearHint();
            _reportedDeadEnd = null;
        }

        int moves = history?.MoveCount ?? 0;
        var counter = (moves, advice?.Par, advice?.IsParPending == true);
        if (counter != _counter || _counterText is null)
        {
            _counter = counter;
            string par = advice switch
            {
                { Par: { } value } => " · Par " + value.ToString(CultureInfo.InvariantCulture),
                { IsParPending: true } => " · Par …",
                _ => string.Empty,
            };
            _counterText = "Moves " + moves.ToString(CultureInfo.InvariantCulture) + par;
            p.Counter.Text = _counterText;
        }

        // While a tutorial leads the player step by step, its own hints guide and undo or restart would
        // put the board out of step with it: the aids wait until the tutorial is over (home plays the level anew).
        bool guided = TutorialController.IsGuiding;
        bool atRest = history?.IsAtRest == true;
        p.Undo.Interactable = !guided && history?.CanUndo == true;
        p.Restart.Interactable = guided ? history is { MoveCount: > 0 } && atRest : history?.CanRestart == true;
        p.Hint.Interactable = (guided ? TutorialController.Instance!.AdvisedMove() is not null : advice?.HasRules == true) && atRest;

        // The hint belongs to the position it was asked for; a move or an undo takes it away.
        if (_hintStep > 0 && advice is not null && _hintVersion != advice.Version)
        {
            ClearHint();
        }

        bool deadEnd = !guided && advice?.IsDeadEnd == true && history is { MoveCount: > 0 };
        if (p.DeadEnd.ActiveSelf != deadEnd)
        {
            p.DeadEnd.SetActive(deadEnd);
        }

        if (deadEnd && !ReferenceEquals(_reportedDeadEnd, advice!.Position))
        {
            _reportedDeadEnd = advice.Position;
            Report("level_dead_end", ("moves", moves));
        }

        p.DeadEndUndo.Interactable = history?.CanUndo == true;
        p.DeadEndRestart.Interactable = history?.CanRestart == true;
        // The move the lesson asks for as the board stands before the next touch.
        _advisedBefore = guided ? TutorialController.Instance!.AdvisedMove() : null;
        if (_nudge is not null)
        {
            if (Time.UnscaledTime < _nudgeUntil && guided)
            {
                if (p.HintLabel.Text != _nudge)
                {
                    p.HintLabel.Text = _nudge;
                }

                ShowPlate(p, true);
                return;
            }

            _nudge = null;
            if (_hintStep == 0)
            {
                ShowPlate(p, false);
            }
        }

        if (_hintStep > 0)
        {
            ShowHint();
        }
    }

    private void ShowHint()
    {
        if (_parts is not { } p)
        {
            return;
        }

        var position = LevelAdvice.Current?.Position;
        string text;
        _shownMove = null;
        if (TutorialController.IsGuiding)
        {
            // The tutorial's own hand shows the move (the aids show no second one); the hint says it in words.
            _shownMove = TutorialController.Instance!.AdvisedMove();
            p.HintLabel.Text = _shownMove is null ? string.Empty : LessonWords.Describe(_shownMove);
            ShowPlate(p, _shownMove is not null);
            p.Hand.gameObject.SetActive(false);
            return;
        }

        if (position is null)
        {
            text = "Thinking…";
        }
        else if (position.Kind == AdviceKind.DeadEnd)
        {
            text = DEAD_END_TEXT;
        }
        else if (position.Kind != AdviceKind.Winnable)
        {
            text = "No hint for this board";
        }
        else
        {
            text = MovesLeftText(position.MovesLeft);
            if (_hintStep == 2 && position.Next is { } next)
            {
                _shownMove = next;
                text = next.Kind == LevelMoveKind.Drag ? "Drag it where the hand goes" : "Touch where the hand points";
            }
        }

        if (p.HintLabel.Text != text)
        {
            p.HintLabel.Text = text;
        }

        ShowPlate(p, true);
        if (_shownMove is { } move)
        {
            PlaceHand(p, move);
        }
        else
        {
            p.Hand.gameObject.SetActive(false);
        }
    }

    // The label shows on a plate of its own, which shows with it; the plate's place stays kept for the
    // board's framing, so the board does not move when a hint comes or goes.
    private static void ShowPlate(AidsPanelParts p, bool shown)
    {
        if (p.HintLabel.gameObject.ActiveSelf != shown)
        {
            p.HintLabel.gameObject.SetActive(shown);
        }

        if (p.HintLabel.transform.Parent?.gameObject.GetComponent<Image>() is { } plate && plate.Enabled != shown)
        {
            plate.Enabled = shown;
        }
    }

    internal static string MovesLeftText(int moves) =>
        moves == 1 ? "1 move left at best" : moves.ToString(CultureInfo.InvariantCulture) + " moves left at best";

    // The hand presses on the vehicle and slides to the target tile, or taps the tile to touch.
    private void PlaceHand(AidsPanelParts p, LevelMove move)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        _hintTime += Time.UnscaledDeltaTime;
        float t = (_hintTime % HINT_LOOP_SECONDS) / HINT_LOOP_SECONDS;
        var from = move.From.WorldPosition + new Vector3(0f, 0.3f, 0f);
        var to = move.To.WorldPosition + new Vector3(0f, 0.3f, 0f);
        Vector3 world = move.Kind == LevelMoveKind.Drag
            ? Vector3.Lerp(from, to, Math.Clamp((t - 0.2f) / 0.6f, 0f, 1f))
            : from;
        var screen = camera.WorldToScreenPoint(world);
        float scale = Velkor.UI.GUIManager.Instance?.RootCanvas?.ScaleFactor ?? 1f;
        p.Hand.AnchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        float press = move.Kind == LevelMoveKind.Touch ? 1f - (0.15f * MathF.Abs(MathF.Sin(t * MathF.PI * 2f))) : 1f;
        p.Hand.LocalScale = new Vector3(press, press, 1f);
        if (!p.Hand.gameObject.ActiveSelf)
        {
            p.Hand.gameObject.SetActive(true);
        }
    }
}

/// <summary>The parts of the aids panel, as the interface lays them out.</summary>
internal sealed record AidsPanelParts(
    Button Undo,
    Button Restart,
    Button Hint,
    Label Counter,
    Label HintLabel,
    RectTransform Hand,
    GameObject DeadEnd,
    Button DeadEndUndo,
    Button DeadEndRestart,
    GameObject Confirm,
    Button ConfirmYes,
    Button ConfirmNo);
