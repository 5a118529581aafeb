using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A vehicle the player drives: selected by a touch, dragged along the one axis it faces, never
/// farther than <see cref="HIT_OFFSET"/> beyond the last tile its lane reaches either way (the lane is
/// the board's rules' answer), and settled smoothly on the tile centre the rules chose when the drag
/// ends. While it drives it moves itself from tile to tile in the board's registry. A drive the rules
/// refuse makes it bump.
/// </summary>
public abstract class CarMoveable : CarBase, IMoveable, ISelectable
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>How far the target may lie beyond either driving limit.</summary>
    public const float HIT_OFFSET = 0.25f;

    /// <summary>How far (in tiles, on the ground) a drag must pull for its release to be a drive rather than a touch.</summary>
    public const float DRAG_DISTANCE = 0.3f;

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

    private bool _smokeWasShown;
    private bool _draggedAway;
    private Vector3 _pressedAt;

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

    /// <summary>Raised when the rules refused to drive the vehicle (it bumps), with its own takeable.</summary>
    public static event Action<ITakeable>? OnRefused
    {
        add => Events.Value.OnRefused += value;
        remove => Events.Value.OnRefused -= value;
    }

    public CarMoveType MoveType => _moveType;

    public bool IsSelected => _isSelected;

    public bool IsBusy => _isBusy;

    /// <summary>Whether the vehicle is on its way (dragged, driven or settling) rather than standing on its tile.</summary>
    public bool IsDriving => _isMoving;

    /// <summary>Held by a loader or a crane: the vehicle neither drives, nor updates, nor can be selected.</summary>
    public bool IsTaken { get; set; }

    /// <summary>The drag begins: the target is reset to where the vehicle is and its tiles go dark.</summary>
    public void MoveStarted()
    {
        if (BoardRules.Current is { } rules && rules.Knows(this) && !rules.Holds(this))
        {
            rules.Grab(this);
        }

        _isDragged = true;
        _draggedAway = false;
        _pressedAt = transform.Position;
        _newMovePosition = transform.Position;
        SetLimits();
        TutorialEvents.Raise("start_move");
    }

    /// <summary>
    /// The drag ends: the vehicle is let go, and the board's rules say where it settles (the tile it was
    /// dragged to, or back where it stood with a bump when they refuse the drive).
    /// </summary>
    public void MoveEnded()
    {
        _isDragged = false;
        _newMovePosition = transform.Position;
        _moveDir = Direction.None;
        CheckActionsCoroutine();
        TutorialEvents.Raise("end_move");
        if (BoardRules.Current is { } rules && rules.Holds(this))
        {
            rules.Release(this, _draggedAway);
        }
        else if (LocationController.Instance?.FindTileByPosition(transform.Position) is { } tile)
        {
            SettleOn(tile.transform.Position);
        }
    }

    /// <summary>Settles the vehicle smoothly on a tile centre (where the rules let a drag end).</summary>
    public void SettleOn(Vector3 tileCentre)
    {
        _newMovePosition = tileCentre;
        _isMoving = true;
    }

    /// <summary>Drives the vehicle to a tile centre along its axis, as a press, a drag and a release would.</summary>
    public void DriveTo(Vector3 tileCentre)
    {
        SetLimits();

        // The rules have already moved the vehicle there (a truck that delivers is off their board), so the lane
        // they give now may not hold the way; the drive they decided is always within reach.
        _firstLimitPos = Vector3.Min(Vector3.Min(_firstLimitPos, tileCentre), transform.Position);
        _secondLimitPos = Vector3.Max(Vector3.Max(_secondLimitPos, tileCentre), transform.Position);
        TutorialEvents.Raise("start_move");
        var from = transform.Position;
        _moveDir = _moveType == CarMoveType.LeftRight
            ? (tileCentre.X > from.X ? Direction.Right : Direction.Left)
            : (tileCentre.Z > from.Z ? Direction.Up : Direction.Down);
        _newMovePosition = tileCentre;
        _isMoving = true;
        TutorialEvents.Raise("end_move");
    }

    /// <summary>The rules refused to drive the vehicle: a short bump shows it.</summary>
    public void Bump()
    {
        _moveAnimator?.SetTrigger("Bump");
        if (Events.Value.OnRefused is { } handlers && gameObject.GetComponent<ITakeable>() is { } self)
        {
            handlers(self);
        }
    }

    public virtual void Unselect()
    {
        _isSelected = false;
        _moveAnimator?.SetBool("Selected", false);

        // Only the registry's own selection is cleared: a vehicle unselected by the end of its action
        // must not leave another selected vehicle unknown to the registry.
        if (CarsController.Instance is { } cars && cars.SelectedCar == this)
        {
            cars.RemoveSelectedCar();
        }
    }

    /// <summary>Selects the vehicle as a touch on it would: through the board's rules when they play this board.</summary>
    public virtual void Select()
    {
        if (IsTaken || _isBusy)
        {
            return;
        }

        if (BoardRules.Current is { } rules && rules.Knows(this))
        {
            rules.Select(this);
            return;
        }

        ShowSelected();
    }

    /// <summary>Shows the vehicle selected (the ring, the registry's selection) and tells the listeners; the rules decide when.</summary>
    internal void ShowSelected()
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
        if (Events.Value.OnSelected is { } handlers && gameObject.GetComponent<ITakeable>() is { } self)
        {
            handlers(self);
        }
    }

    /// <summary>The driving limits: the last tile the vehicle's lane reaches toward the low and the high end of its axis.</summary>
    public void SetLimits()
    {
        if (_moveType == CarMoveType.None)
        {
            // Asked before its start hook ran (a press in the board's first frames).
            CheckMoveType();
        }

        var position = transform.Position;
        var own = LocationController.Instance?.FindTileByPosition(position)?.transform.Position ?? position;
        if (_moveType == CarMoveType.None || BoardRules.Current?.LaneOf(this) is not { } lane)
        {
            _firstLimitPos = own;
            _secondLimitPos = own;
            return;
        }

        var back = lane.Back.WorldPosition;
        var ahead = lane.Ahead.WorldPosition;
        _firstLimitPos = Vector3.Min(back, ahead);
        _secondLimitPos = Vector3.Max(back, ahead);
    }

    /// <summary>A drag step: the touch point on the ground becomes the target along the vehicle's axis.</summary>
    public virtual void Move(Vector3 pos)
    {
        if (IsTaken || !_canMove || !_isSelected)
        {
            return;
        }

        if (!YardTutorial.MayDrive(_forceType))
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
        if (Vector3.Distance(pos with { Y = 0f }, _pressedAt with { Y = 0f }) > DRAG_DISTANCE)
        {
            _draggedAway = true;
        }
    }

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

    /// <summary>Stops the vehicle's animations while a crane holds it, and brings them back as they were when it is set down.</summary>
    public void EnableMoveAnimations(bool isEnabled)
    {
        if (_moveAnimator is not null)
        {
            _moveAnimator.Enabled = isEnabled;
        }

        if (!isEnabled)
        {
            _smokeWasShown = _smoke?.ActiveSelf == true;
        }

        _smoke?.SetActive(!isEnabled ? false : _smokeWasShown);
        _trail?.SetActive(false);
    }

    /// <summary>The vehicle has stopped: tell the listeners.</summary>
    public void CheckActionsCoroutine()
    {
        if (Events.Value.OnMoveFinished is { } handlers && gameObject.GetComponent<ITakeable>() is { } self)
        {
            handlers(self);
        }
    }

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
        LocationController.Instance?.SetFree(obj.transform);
        obj.transform.Position = tile.transform.Position;
    }

    /// <summary>A vehicle held by a loader or a crane neither drives nor updates.</summary>
    protected override void Update()
    {
        if (!IsTaken)
        {
            Drive();
        }
    }

    /// <summary>
    /// While moving: clamp the target to the limits, take one smoothing step, and follow the tiles. A
    /// vehicle unselected on the way (another was selected) still settles on its tile.
    /// </summary>
    protected virtual void Drive()
    {
        if (!_isMoving)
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
            // Close enough: it stands exactly on the tile it settles on.
            transform.Position = _newMovePosition;
            _isMoving = false;
            GameSounds.Play(SoundBank.Settle);
            CheckActionsCoroutine();
        }

        CheckPositionsForAnimation();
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

        public Action<ITakeable>? OnRefused { get; set; }
    }
}
