using Engine;

/// <summary>
/// The player's moves on the current board and the way back. Every move the board's rules made is
/// one move, written as the level file writes moves (a drag from a vehicle's tile to another, or a
/// touch on a tile), and the rules' position before it is kept on a stack. Undo lays the position
/// before the last move on the board again, as often as the player likes, back to the start; restart
/// goes back to the start at once. Both work only while nothing moves on the board. Laying a position
/// builds a fresh board from the level's layout at the start of a frame and lays the position on it
/// once its start hooks have run, before that frame is drawn, so that trucks that drove off come back as well.
/// </summary>
public class BoardHistory : Component
{
    /// <summary>How long a board just built is given for its start animations (cargo bouncing onto its trailer) before play.</summary>
    public const double SETTLE_SECONDS = 1.5;

    private readonly List<LevelMove> _moves = [];
    private readonly Stack<Entry> _undo = new();
    private Level? _level;
    private Func<Component, bool>? _isBoardComponent;
    private int _stillFrame = -1;
    private bool _still;
    private bool _touching;
    private Entry? _restoreTarget;
    private bool _rebuilt;
    private bool _begun;
    private int[]? _turnsBefore;
    private bool _joinNextDrive;

    /// <summary>A move was made, with the move.</summary>
    public event Action<LevelMove>? OnMoveMade;

    /// <summary>The board was laid again: after an undo (true) or a restart (false).</summary>
    public event Action<bool>? OnRestored;

    /// <summary>The list of moves changed: a move was made or taken back.</summary>
    public event Action? OnMovesChanged;

    /// <summary>The history of the level being played, if any.</summary>
    public static BoardHistory? Current => Level.Instance is { IsAlive: true } level ? level.GetComponent<BoardHistory>() : null;

    /// <summary>The moves made since the start, oldest first.</summary>
    public IReadOnlyList<LevelMove> Moves => _moves;

    public int MoveCount => _moves.Count;

    /// <summary>The position the board's rules hold the board in; null while no board is read.</summary>
    public YardState? Position => BoardRules.Current is { } rules && rules.Model is not null ? rules.State : null;

    /// <summary>Whether the board stands still: no touch held, nothing driving, no action or delivery under way, no position being laid.</summary>
    public bool IsAtRest => _begun && !_touching && _restoreTarget is null && BoardRules.Current?.Model is not null && IsBoardStill();

    public bool CanUndo => _moves.Count > 0 && IsAtRest;

    public bool CanRestart => IsAtRest && (_moves.Count > 0 || _undo.Count > 0);

    /// <summary>Starts over on a board that has just been built from the level's layout.</summary>
    public void Begin(Level level)
    {
        _level = level;
        _moves.Clear();
        _undo.Clear();
        _restoreTarget = null;
        _turnsBefore = null;
        _begun = true;
    }

    /// <summary>Takes back the last move; false when there is none or something is still moving.</summary>
    public bool Undo()
    {
        if (!CanUndo)
        {
            return false;
        }

        var entry = _undo.Pop();
        _moves.RemoveRange(entry.Moves, _moves.Count - entry.Moves);
        Restore(entry);
        OnMovesChanged?.Invoke();
        return true;
    }

    /// <summary>Puts the board back as the level started; false while something is moving.</summary>
    public bool Restart()
    {
        if (!IsAtRest)
        {
            return false;
        }

        _moves.Clear();
        _undo.Clear();
        Restore(null);
        OnMovesChanged?.Invoke();
        return true;
    }

    protected override void OnEnable()
    {
        TouchController.OnTouchStarted += TouchController_OnTouchStarted;
        TouchController.OnTouchEnded += TouchController_OnTouchEnded;
        BoardRules.OnMoveMade += BoardRules_OnMoveMade;
    }

    protected override void OnDisable()
    {
        TouchController.OnTouchStarted -= TouchController_OnTouchStarted;
        TouchController.OnTouchEnded -= TouchController_OnTouchEnded;
        BoardRules.OnMoveMade -= BoardRules_OnMoveMade;
    }

    protected override void LateUpdate()
    {
        if (_restoreTarget is not null && _rebuilt)
        {
            FinishRestore();
        }
    }

    private static bool AnyVehicleMoving()
    {
        if (CarsController.Instance is not { } cars)
        {
            return false;
        }

        foreach (var car in cars.Cars)
        {
            if (car is CarMoveable { IsAlive: true } m && (m._isMoving || m._isDragged))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsBoardStill()
    {
        // Asked several times a frame by the buttons: the answer is kept for the frame.
        if (_stillFrame == Time.FrameCount)
        {
            return _still;
        }

        // The board's objects: everything below the layout.
        var root = LocationController.Instance?.BoardRoot;
        _isBoardComponent ??= c => LocationController.Instance?.BoardRoot is { } r && c.transform.IsChildOf(r);
        _still = root is not null && Runtime.Current?.Scheduler.AnyPending(_isBoardComponent) != true && !AnyVehicleMoving();
        _stillFrame = Time.FrameCount;
        return _still;
    }

    private void Restore(Entry? target)
    {
        _restoreTarget = target ?? Entry.Start;
        _rebuilt = false;
        var runtime = Runtime.Require();

        // Built at the start of the next frame, so that the fresh board's start hooks run in that
        // frame and the position is laid in its late update, before it is drawn.
        runtime.Post(() =>
        {
            if (_level is not { IsAlive: true } level || !IsAlive || _restoreTarget is null)
            {
                _restoreTarget = null;
                return;
            }

            if (level.BuildBoard() is null)
            {
                _restoreTarget = null;
                return;
            }

            _rebuilt = true;
        });
    }

    private void FinishRestore()
    {
        var target = _restoreTarget!;
        _restoreTarget = null;
        _rebuilt = false;
        bool isUndo = !ReferenceEquals(target, Entry.Start);
        if (BoardRules.Current is { } rules && rules.Model is { } model)
        {
            // The start is laid too: the fresh board's start animations are brought to their end.
            rules.Lay(isUndo ? target.State : model.Start, target.Turns);
        }

        _turnsBefore = isUndo ? (int[])target.Turns.Clone() : null;

        _stillFrame = -1;
        OnRestored?.Invoke(isUndo);
    }

    /// <summary>
    /// The next drive goes on from the last one, as a drag that was not let go does (the keys drive one tile a
    /// press): when it starts where the last move, a drive, ended, the two are one move from the first start to the
    /// new end, and a run that comes back to where it started is no move at all.
    /// </summary>
    public void JoinNextDrive() => _joinNextDrive = true;

    private void BoardRules_OnMoveMade(LevelMove move, YardState before, YardState after)
    {
        bool join = _joinNextDrive;
        _joinNextDrive = false;
        if (!_begun || _restoreTarget is not null || BoardRules.Current is not { } rules)
        {
            return;
        }

        if (join && move.Kind == LevelMoveKind.Drag && _moves.Count > 0 && _moves[^1] is { Kind: LevelMoveKind.Drag } last && last.To == move.From && _undo.Count > 0)
        {
            _stillFrame = -1;
            if (last.From == move.To && _undo.Peek().State.Equals(after))
            {
                _undo.Pop();
                _moves.RemoveAt(_moves.Count - 1);
            }
            else
            {
                _moves[^1] = new LevelMove(LevelMoveKind.Drag, last.From, move.To);
            }

            _turnsBefore = (int[])rules.Turns.Clone();
            OnMovesChanged?.Invoke();
            return;
        }

        _undo.Push(new Entry(before, _turnsBefore ?? new int[rules.Turns.Length], _moves.Count));
        _turnsBefore = (int[])rules.Turns.Clone();
        _moves.Add(move);
        _stillFrame = -1;
        OnMoveMade?.Invoke(move);
        OnMovesChanged?.Invoke();
    }

    private void TouchController_OnTouchStarted(System.Numerics.Vector3 screenPosition) => _touching = _restoreTarget is null;

    private void TouchController_OnTouchEnded(System.Numerics.Vector3 screenPosition) => _touching = false;

    /// <summary>A position kept for undo: the rules' position, the looks a crane gave objects, and how many moves led to it.</summary>
    private sealed record Entry(YardState State, int[] Turns, int Moves)
    {
        public static readonly Entry Start = new(default, [], 0);
    }
}
