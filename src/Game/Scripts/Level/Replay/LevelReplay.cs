using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>Where a replay takes its moves from, one at a time, as it plays them.</summary>
public interface ILevelMoveSource
{
    /// <summary>Why <see cref="Next"/> gave no move, as the failure message says it.</summary>
    string NoMoveReason { get; }

    /// <summary>The next move to play on the board as it stands now; null when there is none.</summary>
    LevelMove? Next();

    /// <summary>Whether <see cref="Next"/> can answer now; the replay waits (within its time bound) until it can.</summary>
    bool IsReady => true;

    /// <summary>The line that reports the end of the replay; null for the replay's own.</summary>
    string? Describe(ReplayResult result) => null;
}

/// <summary>The recorded solution of a level file, move after move.</summary>
public sealed class SolutionMoves(IReadOnlyList<LevelMove> moves) : ILevelMoveSource
{
    private int _next;

    public string NoMoveReason => "no move of the solution is left";

    public LevelMove? Next() => _next < moves.Count ? moves[_next++] : null;
}

/// <summary>How a replay ended: won, or failed at a move (counted from 1) for a reason.</summary>
public sealed record ReplayResult(string Label, bool Won, int Move, string Reason)
{
    /// <summary>The report line, when the source of the moves words it its own way.</summary>
    public string? Text { get; init; }

    public override string ToString() => Text ?? (Won ? $"Replay won: {Label}" : $"Replay failed at move {Move}: {Reason}");
}

/// <summary>
/// One replay of a level: its moves, the name it reports under, the time bound, and what happened.
/// The caller keeps it and hands it to the game, which plays it with a <see cref="LevelReplay"/>.
/// </summary>
public sealed class ReplaySession(ILevelMoveSource moves, string label, float timeoutSeconds = ReplaySession.DEFAULT_TIMEOUT_SECONDS)
{
    public const float DEFAULT_TIMEOUT_SECONDS = 60f;

    /// <summary>The setting that bounds a replay, in real seconds.</summary>
    public const string TIMEOUT_SETTING = "Replay.TimeoutSeconds";

    /// <summary>
    /// The clock, in seconds, that the time bound is measured on: the engine's real-time clock unless the
    /// host gives another. A host that runs the replay on a fixed frame step faster than real time (the
    /// window, a run without a display) gives the wall clock, so that the bound is the one the caller waits.
    /// </summary>
    public Func<double> BoundClock { get; init; } = () => Time.RealtimeSinceStartup;

    public ILevelMoveSource Moves { get; } = moves;

    public string Label { get; } = label;

    public float TimeoutSeconds { get; } = timeoutSeconds > 0f && float.IsFinite(timeoutSeconds) ? timeoutSeconds : DEFAULT_TIMEOUT_SECONDS;

    /// <summary>Null while the replay runs.</summary>
    public ReplayResult? Result { get; private set; }

    /// <summary>Raised once, when the replay has won or failed.</summary>
    public event Action<ReplayResult>? Finished;

    /// <summary>Raised after each move, once the board has come to rest, with the move's number (from 1).</summary>
    public event Action<int, LevelMove>? MovePlayed;

    /// <summary>The time bound from the settings (<see cref="TIMEOUT_SETTING"/>); a bad value falls back to the default with a warning.</summary>
    public static float TimeoutFromSettings()
    {
        string? text = Settings.GetString(TIMEOUT_SETTING);
        if (text is null)
        {
            return DEFAULT_TIMEOUT_SECONDS;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && seconds > 0f && float.IsFinite(seconds))
        {
            return seconds;
        }

        Debug.LogWarning($"Setting {TIMEOUT_SETTING} = '{text}' is not a positive number of seconds; the replay is bounded to {DEFAULT_TIMEOUT_SECONDS:0} s.");
        return DEFAULT_TIMEOUT_SECONDS;
    }

    /// <summary>Moves played so far.</summary>
    public int MovesPlayed { get; private set; }

    /// <summary>Ends a replay that is still running as failed, for a reason from outside (the window was closed).</summary>
    public void Abandon(string reason) => Finish(new ReplayResult(Label, false, MovesPlayed + 1, reason));

    internal void ReportMove(int number, LevelMove move)
    {
        MovesPlayed = number;
        MovePlayed?.Invoke(number, move);
    }

    internal void Finish(ReplayResult result)
    {
        if (Result is not null)
        {
            return;
        }

        if (Moves.Describe(result) is { } text)
        {
            result = result with { Text = text };
        }

        Result = result;
        if (result.Won)
        {
            Debug.Log(result.ToString());
        }
        else
        {
            Debug.LogWarning(result.ToString());
        }

        Finished?.Invoke(result);
    }
}

/// <summary>
/// Plays a level's moves itself through the pointer input a player's mouse goes through: a drag is a
/// press on the vehicle, the finger brought along its lane one step a frame, a hold until the vehicle
/// has caught up and a release; a touch is a press and a release on the tile. After each move it waits
/// until nothing on the board moves any more. It lives in the main scene beside the managers.
/// </summary>
public class LevelReplay : Component
{
    /// <summary>How far the finger moves per frame while dragging, in tiles.</summary>
    public const float DRAG_STEP = 0.2f;

    /// <summary>A touch lands this far above the ground: a lit tile still takes it, and a vehicle there is hit on its body.</summary>
    public const float TOUCH_HEIGHT = 0.3f;

    /// <summary>A drag presses this far above the ground, on the vehicle's body.</summary>
    public const float PRESS_HEIGHT = 0.4f;

    /// <summary>Frames in a row without anything moving before the board counts as at rest.</summary>
    public const int REST_FRAMES = 3;

    /// <summary>
    /// Real seconds at least between two presses (the touch controller ignores quicker ones). The gap, the
    /// hold and the give-up of a drag are read on the engine's real-time clock, the very clock the touch
    /// controller reads, so no press is ever lost to that rule. A host that replays faster than real time
    /// feeds that clock a fixed 1/60 s per frame, as the headless host does, so these waits last as many
    /// frames as at 60 frames a second; only the time bound reads the wall clock (<see cref="ReplaySession.BoundClock"/>).
    /// </summary>
    public const float PRESS_GAP = TouchController.MIN_TOUCH_INTERVAL * 1.5f;

    /// <summary>How long the result screen may take to open once every container is delivered.</summary>
    public const float RESULT_WAIT = 5f;

    private ReplaySession? _session;
    private double _startTime;
    private int _move;

    public ReplaySession? Session => _session;

    internal void Bind(ReplaySession session) => _session = session;

    /// <summary>Whether something on the board is still moving or about to: a vehicle driving or busy, or a sequence of the board's scene.</summary>
    public static bool IsBoardMoving()
    {
        if (CarsController.Instance is { IsAlive: true } cars)
        {
            foreach (var car in cars.Cars)
            {
                if (EngineObject.Exists(car) && IsBusy(car))
                {
                    return true;
                }
            }
        }

        var level = global::Level.Instance;
        string? scene = level is { IsAlive: true } ? level.SceneName : null;
        return Runtime.Current is { } runtime && runtime.Scheduler.AnyPending(c => c == level || (scene is not null && c.gameObject.Scene?.Name == scene));
    }

    protected override void Start()
    {
        if (_session is null)
        {
            Debug.LogWarning("A level replay was started without moves to play.");
            return;
        }

        _startTime = _session.BoundClock();
        StartCoroutine(Play(_session));
    }

    private static bool IsBusy(CarBase car) => car switch
    {
        CarMoveable { _isMoving: true } or CarMoveable { _isDragged: true } => true,
        CarTruck truck => truck.IsBusy,
        CarLoader loader => loader.IsBusy,
        CarTractor tractor => tractor.IsBusy,
        CarCrane crane => crane._isBusy,
        _ => false,
    };

    private static bool IsPlaying() =>
        GUIManager.Instance is { IsAlive: true } gui && gui.ActiveScreen?.ScreenType == ScreenTypes.Game && !gui.IsTransactionShown
        && ObstaclesController.Instance is { IsAlive: true } && LocationController.Instance is { IsAlive: true };

    private static bool IsResultShown() => GUIManager.Instance is { IsAlive: true } gui && gui.ActiveScreen?.ScreenType == ScreenTypes.Result;

    private static int ContainersLeft() => ObstaclesController.Instance is { IsAlive: true } obstacles ? obstacles.GetContainers().Count : 0;

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>Why the press of a move would find nothing to take it; null when it would land where the move means.</summary>
    private static string? NothingToPress(LevelMove move, Vector2 press)
    {
        if (Camera.Main is null)
        {
            return "there is no camera to press through";
        }

        var board = LocationController.Instance!;
        var tile = board.FindTileByPosition(move.From.WorldPosition);
        if (tile is null || Vector3.Distance(tile.transform.Position, move.From.WorldPosition) > 0.05f)
        {
            return $"nothing to press at {move.From}: there is no tile there";
        }

        if (Runtime.Current?.EventSystem.RaycastTop(press) is { } top && top.GetComponent<TouchController>() is null)
        {
            return $"the press at {move.From} lands on the interface element '{top.Name}', not on the board";
        }

        var hit = VehicleUnder(press);
        if (move.Kind == LevelMoveKind.Touch)
        {
            return tile.IsActionAvailable || hit is not null ? null : $"nothing to press at {move.From}: the tile is not lit and no vehicle stands there";
        }

        if (hit is not IMoveable || board.FindTileByPosition(hit.transform.Position) != tile)
        {
            return hit is null
                ? $"nothing to press at {move.From}: no vehicle stands there"
                : $"nothing to press at {move.From}: the press hits {hit.gameObject.Name}, which does not stand there";
        }

        return null;
    }

    /// <summary>The selectable vehicle a press at the screen point hits, as the touch controller finds it.</summary>
    private static Component? VehicleUnder(Vector2 press)
    {
        var ray = Camera.Main!.ScreenPointToRay(new Vector3(press.X, press.Y, 0f));
        if (!Physics.Raycast(ray, out var hit, TouchController.RAYCAST_LENGTH, LayerMask.GetMask(TouchController.RAYCAST_LAYER)))
        {
            return null;
        }

        return hit.GameObject.GetComponent<ISelectable>() as Component;
    }

    private bool TimedOut => _session!.BoundClock() - _startTime > _session.TimeoutSeconds;

    private void Fail(int move, string reason) => _session!.Finish(new ReplayResult(_session.Label, false, Math.Max(1, move), reason));

    /// <summary>True while <paramref name="done"/> does not hold yet; ends the replay as failed when the time bound runs out meanwhile.</summary>
    private bool KeepWaiting(Func<bool> done, string what)
    {
        if (_session!.Result is not null)
        {
            return false;
        }

        if (done())
        {
            return false;
        }

        if (TimedOut)
        {
            Fail(_move, $"still waiting for {what} after {_session.TimeoutSeconds:0.#} s");
            return false;
        }

        return true;
    }

    private IEnumerator Play(ReplaySession session)
    {
        _move = 1;
        while (KeepWaiting(IsPlaying, "the level to start"))
        {
            yield return null;
        }

        int goals = ContainersLeft();
        while (session.Result is null)
        {
            if (IsResultShown())
            {
                session.Finish(new ReplayResult(session.Label, true, _move, string.Empty));
                yield break;
            }

            // The touch controller ignores a press too soon after the one before, the first one included.
            float ready = Time.RealtimeSinceStartup + PRESS_GAP;
            while (KeepWaiting(() => Time.RealtimeSinceStartup >= ready, "the pause between two presses"))
            {
                yield return null;
            }

            int rest = 0;
            while (KeepWaiting(() => (rest = IsBoardMoving() ? 0 : rest + 1) >= REST_FRAMES, "the board to come to rest"))
            {
                yield return null;
            }

            if (session.Result is not null)
            {
                yield break;
            }

            if (IsResultShown())
            {
                continue;
            }

            while (KeepWaiting(() => session.Moves.IsReady, "the next move to be known"))
            {
                yield return null;
            }

            if (session.Result is not null)
            {
                yield break;
            }

            var move = session.Moves.Next();
            if (move is null)
            {
                break;
            }

            var press = ScreenOf(move.From.WorldPosition + new Vector3(0f, move.Kind == LevelMoveKind.Touch ? TOUCH_HEIGHT : PRESS_HEIGHT, 0f));
            if (NothingToPress(move, press) is { } why)
            {
                Fail(_move, $"{move}: {why}");
                yield break;
            }

            var input = Runtime.Current!.EventSystem;
            input.QueuePointerDown(press);
            yield return null;
            if (move.Kind == LevelMoveKind.Drag)
            {
                var grabbed = CarsController.Instance?.SelectedCar;
                var from = move.From.WorldPosition;
                var to = move.To.WorldPosition;
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / DRAG_STEP));
                for (int i = 0; i <= steps && session.Result is null; i++)
                {
                    input.QueuePointerMove(ScreenOf(Vector3.Lerp(from, to, i / (float)steps)));
                    yield return null;
                }

                // Hold until the vehicle has caught up with the finger (it stands still), then let go.
                float holdUntil = Time.RealtimeSinceStartup + 0.1f;
                float giveUp = Time.RealtimeSinceStartup + 1.5f;
                var last = grabbed?.transform.Position ?? Vector3.Zero;
                int still = 0;
                while (session.Result is null && Time.RealtimeSinceStartup < giveUp && (Time.RealtimeSinceStartup < holdUntil || still < REST_FRAMES))
                {
                    yield return null;
                    var now = grabbed is { IsAlive: true } ? grabbed.transform.Position : last;
                    still = Vector3.Distance(now, last) < 0.0005f ? still + 1 : 0;
                    last = now;
                }

                input.QueuePointerUp(ScreenOf(to));
            }
            else
            {
                input.QueuePointerUp(press);
            }

            yield return null;
            ready = Time.RealtimeSinceStartup + PRESS_GAP;
            while (KeepWaiting(() => Time.RealtimeSinceStartup >= ready, "the move to begin"))
            {
                yield return null;
            }

            rest = 0;
            while (KeepWaiting(() => (rest = IsBoardMoving() ? 0 : rest + 1) >= REST_FRAMES, $"the board to come to rest after {move}"))
            {
                yield return null;
            }

            if (session.Result is not null)
            {
                yield break;
            }

            session.ReportMove(_move, move);
            _move++;
        }

        if (session.Result is not null)
        {
            yield break;
        }

        int left = ContainersLeft();
        if (left > 0)
        {
            Fail(_move, $"{session.Moves.NoMoveReason}, and {Plural(left, "container")} of {goals} {(left == 1 ? "is" : "are")} still on the board");
            yield break;
        }

        float resultBy = Time.RealtimeSinceStartup + RESULT_WAIT;
        while (KeepWaiting(() => IsResultShown() || Time.RealtimeSinceStartup >= resultBy, "the result screen"))
        {
            yield return null;
        }

        if (session.Result is not null)
        {
            yield break;
        }

        if (IsResultShown())
        {
            session.Finish(new ReplayResult(session.Label, true, _move, string.Empty));
        }
        else
        {
            Fail(_move, $"every container was delivered, but the result screen did not open within {RESULT_WAIT:0} s");
        }
    }
}
