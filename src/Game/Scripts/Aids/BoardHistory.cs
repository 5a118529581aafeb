using Engine;

/// <summary>
/// The player's moves on the current board and the way back. Every touch or drag that changed the
/// board is one move, written as the level file writes moves (a drag from a vehicle's tile to another,
/// or a touch on a tile), and the board as it stood before it is kept. Undo writes the board before
/// the last move back, as often as the player likes, back to the start; restart goes back to the start
/// at once. Both work only while nothing moves on the board. Taking a state back builds a fresh board
/// from the level's layout at the start of a frame and writes the kept state onto it once its start
/// hooks have run, before that frame is drawn, so that trucks that drove off come back as well.
/// </summary>
public class BoardHistory : Component
{
    /// <summary>
    /// For this long after the board was built or came to rest, its kept state is brought up to date
    /// each frame while nobody touches it, so that what is kept is the board once the animations that
    /// follow a move (a cargo bouncing onto its trailer, sand settling in a pit) have played out, or as
    /// it stood when the next move began. Only what changed is written, so this costs no garbage.
    /// </summary>
    public const double SETTLE_SECONDS = 1.5;

    private readonly List<LevelMove> _moves = [];
    private readonly Stack<(BoardSnapshot Board, int Moves)> _undo = new();
    private readonly List<Gesture> _gestures = [];
    private Level? _level;
    private BoardIdentity? _ids;
    private BoardSnapshot? _start;
    private BoardSnapshot? _current;
    private int _builtFrame = int.MaxValue;
    private double _settleUntil;
    private Func<Component, bool>? _isBoardComponent;
    private int _stillFrame = -1;
    private BoardIdentity? _stillIds;
    private bool _still;
    private int _movesAtRest;
    private bool _touching;
    private GameObject? _selectedBefore;
    private BoardSnapshot? _restoreTarget;
    private bool _rebuilt;

    /// <summary>A move was made, with the move (raised when the gesture ends, before the board settles).</summary>
    public event Action<LevelMove>? OnMoveMade;

    /// <summary>The board was written back: after an undo (true) or a restart (false).</summary>
    public event Action<bool>? OnRestored;

    /// <summary>The list of moves changed: a move was made, taken back, or found to have changed nothing.</summary>
    public event Action? OnMovesChanged;

    /// <summary>The history of the level being played, if any.</summary>
    public static BoardHistory? Current => Level.Instance is { IsAlive: true } level ? level.GetComponent<BoardHistory>() : null;

    /// <summary>The moves made since the start, oldest first.</summary>
    public IReadOnlyList<LevelMove> Moves => _moves;

    public int MoveCount => _moves.Count;

    /// <summary>The names of the board's objects; null before a board was built.</summary>
    public BoardIdentity? Identity => _ids;

    /// <summary>Whether the board stands still: no touch held, nothing driving, no action or delivery under way, no state being written back.</summary>
    public bool IsAtRest
    {
        get
        {
            if (_ids is null || !_ids.IsAlive || _touching || _restoreTarget is not null || _current is null || _gestures.Count > 0)
            {
                return false;
            }

            return IsBoardStill();
        }
    }

    public bool CanUndo => _moves.Count > 0 && IsAtRest;

    public bool CanRestart => IsAtRest && (_moves.Count > 0 || _undo.Count > 0);

    /// <summary>The state of the board as it stands now (for comparisons); null before the board was built.</summary>
    public BoardSnapshot? CaptureNow() => _ids is null ? null : BoardSnapshot.Capture(_ids);

    /// <summary>Starts over on a board that has just been built from the level's layout.</summary>
    public void Begin(Level level, BoardIdentity ids)
    {
        _level = level;
        _ids = ids;
        _moves.Clear();
        _undo.Clear();
        _gestures.Clear();
        _start = null;
        _current = null;
        _restoreTarget = null;
        _movesAtRest = 0;
        _builtFrame = Time.FrameCount;
        _settleUntil = Time.GameTime + SETTLE_SECONDS;
        BoardSnapshot.PrepareFor(ids);
    }

    /// <summary>Takes back the last move; false when there is none or something is still moving.</summary>
    public bool Undo()
    {
        if (!CanUndo)
        {
            return false;
        }

        var (board, moves) = _undo.Pop();
        _moves.RemoveRange(moves, _moves.Count - moves);
        _movesAtRest = moves;
        Restore(board);
        OnMovesChanged?.Invoke();
        return true;
    }

    /// <summary>Puts the board back as the level started; false while something is moving.</summary>
    public bool Restart()
    {
        if (!IsAtRest || _start is null)
        {
            return false;
        }

        _moves.Clear();
        _undo.Clear();
        _movesAtRest = 0;
        Restore(_start);
        OnMovesChanged?.Invoke();
        return true;
    }

    protected override void OnEnable()
    {
        TouchController.OnTouchStarted += TouchController_OnTouchStarted;
        TouchController.OnTouchEnded += TouchController_OnTouchEnded;
    }

    protected override void OnDisable()
    {
        TouchController.OnTouchStarted -= TouchController_OnTouchStarted;
        TouchController.OnTouchEnded -= TouchController_OnTouchEnded;
    }

    protected override void LateUpdate()
    {
        if (_ids is null)
        {
            return;
        }

        if (_restoreTarget is not null)
        {
            if (_rebuilt)
            {
                FinishRestore();
            }

            return;
        }

        // The first state is taken once the board's start hooks have run and it stands still.
        if (_current is null)
        {
            if (Time.FrameCount > _builtFrame && IsBoardStill())
            {
                _current = BoardSnapshot.Capture(_ids);
                _start = _current;
                _selectedBefore = Selected();
            }

            return;
        }

        if (_gestures.Count > 0 && !_touching && IsBoardStill())
        {
            Settle();
        }
        else if (_gestures.Count == 0 && !_touching && Time.GameTime < _settleUntil && IsBoardStill())
        {
            // Kept nowhere else while it is the current state (an undo step is pushed as the next move
            // settles), so it is brought up to date in place; the start follows while it is the start.
            _current.Refresh(_ids);
        }
    }

    private static GameObject? Selected() => CarsController.Instance?.SelectedCar is { IsAlive: true } car ? car.gameObject : null;

    private static TileCoord CoordOf(System.Numerics.Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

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
        if (_ids is not { IsAlive: true } ids)
        {
            return false;
        }

        // Asked several times a frame by the buttons: the answer is kept for the frame.
        if (_stillFrame == Time.FrameCount && ReferenceEquals(_stillIds, ids))
        {
            return _still;
        }

        // The board's objects wherever they are now: a vehicle a crane set down stands outside the layout.
        _isBoardComponent ??= c => _ids is { } current && current.IdOf(c.gameObject) >= 0;
        _still = Runtime.Current?.Scheduler.AnyPending(_isBoardComponent) != true && !AnyVehicleMoving();
        _stillFrame = Time.FrameCount;
        _stillIds = ids;
        return _still;
    }

    // The board has settled after one or more gestures: if it changed, the state before them is kept
    // for undo; if it did not, the moves they were counted as are taken off again.
    private void Settle()
    {
        _gestures.Clear();
        var after = BoardSnapshot.Capture(_ids!);
        if (after.Signature == _current!.Signature && _moves.Count > _movesAtRest)
        {
            _moves.RemoveRange(_movesAtRest, _moves.Count - _movesAtRest);
            OnMovesChanged?.Invoke();
        }
        else if (_moves.Count > _movesAtRest)
        {
            _undo.Push((_current, _movesAtRest));
        }

        _current = after;
        _movesAtRest = _moves.Count;
        _selectedBefore = Selected();
        _settleUntil = Time.GameTime + SETTLE_SECONDS;
    }

    private void Restore(BoardSnapshot target)
    {
        _restoreTarget = target;
        _rebuilt = false;
        var runtime = Runtime.Require();

        // Built at the start of the next frame, so that the fresh board's start hooks run in that
        // frame and the state is written in its late update, before it is drawn.
        runtime.Post(() =>
        {
            if (_level is not { IsAlive: true } level || !IsAlive || _restoreTarget is null)
            {
                _restoreTarget = null;
                return;
            }

            // Objects that left the layout (a trailer set free, a vehicle a crane set down) go with the old board.
            if (_ids is { } old)
            {
                foreach (var go in old.Objects)
                {
                    if (EngineObject.Exists(go) && !go.Transform.IsChildOf(old.Root.Transform) && go != old.Root)
                    {
                        EngineObject.Destroy(go);
                    }
                }
            }

            var layout = level.BuildBoard();
            if (layout is null)
            {
                _restoreTarget = null;
                return;
            }

            _ids = BoardIdentity.Assign(layout);
            _rebuilt = true;
        });
    }

    private void FinishRestore()
    {
        var target = _restoreTarget!;
        target.ApplyTo(_ids!);
        bool isUndo = target != _start;
        _restoreTarget = null;
        _rebuilt = false;
        _current = target;
        _selectedBefore = Selected();
        _settleUntil = Time.GameTime + SETTLE_SECONDS;
        OnRestored?.Invoke(isUndo);
    }

    private void TouchController_OnTouchStarted(System.Numerics.Vector3 screenPosition)
    {
        if (_current is null || _restoreTarget is not null)
        {
            return;
        }

        _touching = true;
        var touch = FindObjectOfType<TouchController>();
        var gesture = new Gesture();
        if (touch?.LastActionTile is { IsAlive: true } tile)
        {
            gesture.ActionTile = CoordOf(tile.transform.Position);
        }
        else if (touch?.LastTouchedObject is { IsAlive: true } vehicle && vehicle.GetComponent<CarBase>() is not null)
        {
            gesture.Vehicle = vehicle;
            gesture.From = CoordOf(vehicle.Transform.Position);
            gesture.SelectedIt = _selectedBefore != vehicle && Selected() == vehicle;
        }

        _gestures.Add(gesture);
    }

    private void TouchController_OnTouchEnded(System.Numerics.Vector3 screenPosition)
    {
        if (!_touching)
        {
            return;
        }

        _touching = false;
        if (_gestures.Count == 0)
        {
            return;
        }

        var gesture = _gestures[^1];
        LevelMove? move = null;
        if (gesture.ActionTile is { } tile)
        {
            move = new LevelMove(LevelMoveKind.Touch, tile, tile);
        }
        else if (gesture.Vehicle is { } vehicle)
        {
            // The vehicle settles on the tile under it as the finger lifts.
            var to = EngineObject.Exists(vehicle) && LocationController.Instance?.FindTileByPosition(vehicle.Transform.Position) is { } under
                ? CoordOf(under.transform.Position)
                : gesture.From;
            if (to != gesture.From)
            {
                move = new LevelMove(LevelMoveKind.Drag, gesture.From, to);
            }
            else if (gesture.SelectedIt || TutorialController.IsGuiding)
            {
                // While a tutorial leads, a touch on the vehicle already selected counts too: its press and
                // release are game actions that a step may start or end on, and the rules model plays them.
                move = new LevelMove(LevelMoveKind.Touch, gesture.From, gesture.From);
            }
        }

        _selectedBefore = Selected();
        if (move is not null)
        {
            _moves.Add(move);
            OnMoveMade?.Invoke(move);
            OnMovesChanged?.Invoke();
        }
    }

    private sealed class Gesture
    {
        public TileCoord? ActionTile { get; set; }

        public GameObject? Vehicle { get; set; }

        public TileCoord From { get; set; }

        public bool SelectedIt { get; set; }
    }
}
