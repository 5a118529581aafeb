using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A vehicle the player drives: selected by a touch, dragged along the one axis it faces, never
/// farther than <see cref="HIT_OFFSET"/> beyond the last free tile either way, and settled smoothly on a
/// tile centre when the drag ends. While it drives it moves itself from tile to tile in the board's registry.
/// </summary>
public abstract class CarMoveable : CarBase, IMoveable, ISelectable
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>How far the target may lie beyond either driving limit.</summary>
    public const float HIT_OFFSET = 0.25f;

    [SerializeField]
    internal Animator? _moveAnimator;

    [SerializeField]
    internal bool _canMove;

    [SerializeField]
    internal float _moveSmoothTime = 0.05f;

    [SerializeField]
    internal GameObject? _trail;

    [SerializeField]
    internal GameObject? _smoke;

    internal bool _isSelected;
    internal bool _isMoving;
    internal bool _isDragged;
    internal CarMoveType _moveType;
    internal Direction _moveDir = Direction.None;
    internal Vector3 _newMovePosition;
    internal Vector3 _firstLimitPos;
    internal Vector3 _secondLimitPos;
    internal LocationTile? _oldTile;
    internal LocationTile? _newTile;
    internal Vector3 _oldPos;
    internal Vector3 _newPos;

    /// <summary>An action of the vehicle's own kind (a hitch, a take, a put) is running.</summary>
    internal bool _isBusy;

    /// <summary>Raised when the vehicle has stopped after a move or a drag, with its own takeable.</summary>
    public static event Action<ITakeable>? OnMoveFinished
    {
        add => Events.Value.OnMoveFinished += value;
        remove => Events.Value.OnMoveFinished -= value;
    }

    /// <summary>Raised when a vehicle has been selected, with its own takeable.</summary>
    public static event Action<ITakeable>? OnSelected
    {
        add => Events.Value.OnSelected += value;
        remove => Events.Value.OnSelected -= value;
    }

    public CarMoveType MoveType => _moveType;

    public bool IsSelected => _isSelected;

    public bool IsBusy => _isBusy;

    /// <summary>Held by a loader or a crane: the vehicle neither drives, nor updates, nor can be selected.</summary>
    public bool IsTaken { get; set; }

    /// <summary>
    /// What the vehicle offers as a target: a selected loader or crane (other than this vehicle) may
    /// lift it, unless the vehicle is in the middle of an action of its own.
    /// </summary>
    public override List<ActionType> GetAvailableActions() =>
        MayBeLiftedBySelected() ? [ActionType.Take] : [ActionType.None];

    /// <summary>The drag begins: the target is reset to where the vehicle is and its tiles go dark.</summary>
    public void MoveStarted()
    {
        _isDragged = true;
        _newMovePosition = transform.Position;
        SetLimits();
        CheckActionsAvailability(false);
        TutorialEvents.Raise("start_move");
    }

    /// <summary>The drag ends: the vehicle settles on the centre of the tile under it.</summary>
    public void MoveEnded()
    {
        _isDragged = false;
        if (LocationController.Instance?.FindTileByPosition(transform.Position) is { } tile)
        {
            _newMovePosition = tile.transform.Position;
        }

        _moveDir = Direction.None;
        CheckActionsCoroutine();
        TutorialEvents.Raise("end_move");
    }

    public virtual void Unselect()
    {
        _isSelected = false;
        _moveAnimator?.SetBool("Selected", false);
        CheckActionsAvailability(false);

        // Only the registry's own selection is cleared: a vehicle unselected by the end of its action
        // must not leave another selected vehicle unknown to the registry.
        if (CarsController.Instance is { } cars && cars.SelectedCar == this)
        {
            cars.RemoveSelectedCar();
        }
    }

    public virtual void Select()
    {
        if (IsTaken || _isBusy)
        {
            return;
        }

        var cars = CarsController.Instance;
        if (cars?.SelectedCar is CarMoveable selected)
        {
            selected.Unselect();
        }

        _isSelected = true;
        _moveAnimator?.SetBool("Selected", true);
        cars?.SetSelectedCar(this);
        CheckActionsAvailability(true);
        if (Events.Value.OnSelected is { } handlers && gameObject.GetComponent<ITakeable>() is { } self)
        {
            handlers(self);
        }
    }

    /// <summary>The driving limits: the last reachable tile toward the low and the high end of the axis.</summary>
    public virtual void SetLimits()
    {
        var (low, high) = LimitDirections(_moveType);
        var board = LocationController.Instance;
        var position = transform.Position;
        if (board is null || _moveType == CarMoveType.None)
        {
            var own = board?.FindTileByPosition(position)?.transform.Position ?? position;
            _firstLimitPos = own;
            _secondLimitPos = own;
            return;
        }

        _firstLimitPos = board.GetLastAvailablePosOnPath(position, low, null);
        _secondLimitPos = board.GetLastAvailablePosOnPath(position, high, null);
    }

    /// <summary>A drag step: the touch point on the ground becomes the target along the vehicle's axis.</summary>
    public virtual void Move(Vector3 pos)
    {
        if (IsTaken || !_canMove || !_isSelected)
        {
            return;
        }

        if (_forceType != ActionType.None && _forceType != ActionType.Move)
        {
            return;
        }

        var target = transform.Position;
        switch (_moveType)
        {
            case CarMoveType.LeftRight:
                _moveDir = pos.X - target.X > 0f ? Direction.Right : Direction.Left;
                target.X = pos.X;
                break;
            case CarMoveType.DownUp:
                _moveDir = pos.Z - target.Z > 0f ? Direction.Up : Direction.Down;
                target.Z = pos.Z;
                break;
        }

        _newMovePosition = target;
        _isMoving = true;
        SetLimits();
    }

    public virtual bool CheckObstacleOnPath(IPlaceable placeable) => false;

    /// <summary>Puts out the tile in front.</summary>
    public override void ResetActionTiles()
    {
        foreach (var tile in GetActionTiles())
        {
            tile.ShowActionTile(false, false);
        }
    }

    /// <summary>The tile in front of the vehicle, if any.</summary>
    public override List<LocationTile> GetActionTiles() => TileAtOffset(transform.Forward);

    /// <summary>Swaps the driving axis (after a crane has set the vehicle down turned by a quarter).</summary>
    public void ChangeMoveType()
    {
        _moveType = _moveType == CarMoveType.DownUp ? CarMoveType.LeftRight : CarMoveType.DownUp;
        ResetMoving();
    }

    /// <summary>Stops the approach and recomputes the limits for a changed board.</summary>
    public void ResetMoving()
    {
        _isMoving = false;
        SetLimits();
        _newMovePosition = transform.Position;
    }

    public void EnableMoveAnimations(bool isEnabled)
    {
        if (_moveAnimator is not null)
        {
            _moveAnimator.Enabled = isEnabled;
        }

        _smoke?.SetActive(isEnabled);
        _trail?.SetActive(false);
    }

    /// <summary>The vehicle has stopped: light its tiles and tell the listeners.</summary>
    public void CheckActionsCoroutine()
    {
        CheckActionsAvailability(true);
        if (Events.Value.OnMoveFinished is { } handlers && gameObject.GetComponent<ITakeable>() is { } self)
        {
            handlers(self);
        }
    }

    internal static (Direction Low, Direction High) LimitDirections(CarMoveType moveType) => moveType switch
    {
        CarMoveType.DownUp => (Direction.Down, Direction.Up),
        CarMoveType.LeftRight => (Direction.Left, Direction.Right),
        _ => (Direction.None, Direction.None),
    };

    /// <summary>The driving axis from the way the vehicle faces; not aligned with an axis means it cannot be driven.</summary>
    internal void CheckMoveType()
    {
        var forward = transform.Forward;
        float d = Vector3.Dot(forward, Vector3.UnitZ);
        if (Mathf.Approximately(d, 1f) || Mathf.Approximately(d, -1f))
        {
            _moveType = CarMoveType.DownUp;
            return;
        }

        float e = Vector3.Dot(forward, Vector3.UnitX);
        _moveType = Mathf.Approximately(e, 1f) || Mathf.Approximately(e, -1f) ? CarMoveType.LeftRight : CarMoveType.None;
    }

    /// <summary>The tile at (the tile under the vehicle + offset), as a list of zero or one tile.</summary>
    internal List<LocationTile> TileAtOffset(Vector3 offset)
    {
        var board = LocationController.Instance;
        var own = board?.FindTileByPosition(transform.Position);
        if (board is null || own is null)
        {
            return [];
        }

        var tile = board.FindTileByPosition(own.transform.Position + offset);
        return tile is null ? [] : [tile];
    }

    protected override void Start()
    {
        CheckMoveType();
        var position = transform.Position;
        _newMovePosition = position;
        _oldPos = position;
        _newPos = position;
    }

    /// <summary>
    /// Sets a held object down on an empty tile: it counts as standing there at once, and after
    /// <paramref name="seconds"/>, when the bucket or grab has lowered it, it is let go on the tile.
    /// </summary>
    internal static IEnumerator SetDown(ITakeable obj, IPlaceable placeable, LocationTile tile, float seconds)
    {
        tile.SetObject(placeable, false);
        yield return new WaitForSeconds(seconds);
        obj.transform.SetParent(null, worldPositionStays: true);
        obj.transform.Position = tile.transform.Position;
    }

    /// <summary>
    /// Whether the vehicle may act on <paramref name="action"/> now: it is not busy with an action of its
    /// own, and the target stands on one of its action tiles (<paramref name="tile"/>).
    /// </summary>
    internal bool MayActOn(IAction action, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LocationTile? tile)
    {
        tile = _isBusy ? null : LocationController.Instance?.FindTileByPosition(action.gameObject.Transform.Position);
        return tile is not null && GetActionTiles().Contains(tile);
    }

    /// <summary>Whether the selected vehicle is a loader or a crane, not this vehicle, and this vehicle is free to be lifted.</summary>
    internal bool MayBeLiftedBySelected()
    {
        var selected = CarsController.Instance?.SelectedCar;
        return selected is CarLoader or CarCrane && selected != this && !_isBusy;
    }

    /// <summary>A vehicle held by a loader or a crane neither drives nor updates.</summary>
    protected override void Update()
    {
        if (!IsTaken)
        {
            Drive();
        }
    }

    /// <summary>While selected and moving: clamp the target to the limits, take one smoothing step, and follow the tiles.</summary>
    protected virtual void Drive()
    {
        if (!_isMoving || !_isSelected)
        {
            // No step this frame, so there is no tile change to report to what follows this update.
            _oldTile = null;
            _newTile = null;
            return;
        }

        var board = LocationController.Instance;
        _oldTile = board?.FindTileByPosition(transform.Position);

        _newMovePosition.Y = 0f;
        _newMovePosition.X = Mathf.Clamp(_newMovePosition.X, _firstLimitPos.X - HIT_OFFSET, _secondLimitPos.X + HIT_OFFSET);
        _newMovePosition.Z = Mathf.Clamp(_newMovePosition.Z, _firstLimitPos.Z - HIT_OFFSET, _secondLimitPos.Z + HIT_OFFSET);

        var velocity = Vector3.Zero;
        transform.Position = Mathf.SmoothDamp(transform.Position, _newMovePosition, ref velocity, _moveSmoothTime, Time.DeltaTime);
        var position = transform.Position;

        _newTile = board?.FindTileByPosition(position);
        if (_oldTile is not null && _newTile is not null && _oldTile != _newTile && gameObject.GetComponent<IPlaceable>() is { } self)
        {
            board!.SetObjectsOnTile(self, _oldTile, _newTile);
        }

        if (!_isDragged && Vector3.Distance(position, _newMovePosition) < 0.01f)
        {
            _isMoving = false;
            CheckActionsCoroutine();
        }

        CheckPositionsForAnimation();
    }

    /// <summary>The selected vehicle re-lights its tiles every frame while it is not dragged.</summary>
    protected override void LateUpdate()
    {
        if (!_isDragged && _isSelected)
        {
            CheckActionsAvailability(true);
        }
    }

    private void CheckPositionsForAnimation()
    {
        _newPos = transform.Position;
        float sign = _moveDir is Direction.Right or Direction.Up ? 1f : -1f;
        bool still = MathF.Abs(_newPos.Z - _oldPos.Z) < 0.03f && MathF.Abs(_newPos.X - _oldPos.X) < 0.03f;
        float blendTarget = still ? 0f : sign;
        if (_moveAnimator is not null)
        {
            float velocity = 0f;
            float blend = Mathf.SmoothDamp(_moveAnimator.GetFloat("Blend"), blendTarget, ref velocity, _moveSmoothTime, Time.DeltaTime);
            _moveAnimator.SetFloat("Blend", blend);
        }

        _oldPos = _newPos;
    }

    private sealed class EventsHeld
    {
        public Action<ITakeable>? OnMoveFinished { get; set; }

        public Action<ITakeable>? OnSelected { get; set; }
    }
}
