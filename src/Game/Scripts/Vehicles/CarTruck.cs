using System.Collections;
using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>
/// The truck: hitches a trailer or flatbed standing right behind it with its front toward the truck,
/// tows it forwards and in reverse (moving its registration tile by tile), unhitches it, and drives
/// off the board with a delivered load.
/// </summary>
public class CarTruck : CarMoveable, ITakeable, IAttacher
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>
    /// How far, at most, the truck may stand from the tile a carrier's drawbar points to for a touch to
    /// hitch it: on that tile, give or take half a tile.
    /// </summary>
    public const float HITCH_REACH = 0.5f;

    /// <summary>
    /// How far the truck may stand from that spot for the tile behind it to light up as a hitch: less
    /// than a whole tile, so a carrier one tile further off is never offered.
    /// </summary>
    public const float HITCH_OFFER_REACH = 1f;

    [SerializeField]
    internal Transform? _objectsTransform;

    internal IAttachable? _attachedObject;

    /// <summary>Raised when a hitch starts, with the truck.</summary>
    public static event Action<ITakeable>? OnAttached
    {
        add => Events.Value.OnAttached += value;
        remove => Events.Value.OnAttached -= value;
    }

    /// <summary>Raised when an unhitch starts, with the truck.</summary>
    public static event Action<ITakeable>? OnDetached
    {
        add => Events.Value.OnDetached += value;
        remove => Events.Value.OnDetached -= value;
    }

    /// <summary>Tows something: set when a hitch starts, cleared when an unhitch starts.</summary>
    public bool HasAttaching { get; set; }

    public IAttachable? AttachedObject => _attachedObject;

    /// <summary>The tile behind the truck, if any.</summary>
    public override List<LocationTile> GetActionTiles() => TileAtOffset(-transform.Forward);

    /// <summary>A touch on the lit tile behind: hitch what stands there close enough, or unhitch.</summary>
    public override void DoCarAction(IAction action)
    {
        if (!MayActOn(action, out _))
        {
            return;
        }

        var actions = action.GetAvailableActions();
        var attachable = action as IAttachable;
        if (actions.Contains(ActionType.Attach) && attachable is not null && !HasAttaching && !attachable.IsAttached
            && HitchDistance(attachable) <= HITCH_REACH)
        {
            Attach(attachable);
        }
        else if (actions.Contains(ActionType.Detach) && HasAttaching)
        {
            Detach();
        }
    }

    /// <summary>Lights the tile behind green while a hitch or an unhitch is possible.</summary>
    public override void CheckActionsAvailability(bool isSelected)
    {
        foreach (var tile in GetActionTiles())
        {
            var actions = tile.GetAvailableActions();
            var first = tile.PlaceableObjects.Count > 0 ? tile.PlaceableObjects[0] : null;
            var attachable = first?.gameObject.GetComponent<IAttachable>();
            bool canHitch = actions.Contains(ActionType.Attach) && !HasAttaching && attachable is not null && !attachable.IsAttached
                && _forceType is ActionType.None or ActionType.Attach && HitchDistance(attachable) < HITCH_OFFER_REACH;
            bool canUnhitch = actions.Contains(ActionType.Detach) && HasAttaching && _forceType is ActionType.None or ActionType.Detach;
            if (canHitch || canUnhitch)
            {
                tile.ShowActionTile(isSelected, isSelected);
            }
            else if (_forceType != ActionType.None)
            {
                tile.ShowActionTile(false, false);
            }
        }
    }

    /// <summary>
    /// Limits that let the truck reverse over its own trailer's tile; while towing and driven toward
    /// its rear it may go only to one tile before the last free one, since the trailer occupies that tile.
    /// </summary>
    public override void SetLimits()
    {
        var board = LocationController.Instance;
        if (board is null)
        {
            base.SetLimits();
            return;
        }

        var (low, high) = LimitDirections(_moveType);
        var missed = new List<IPlaceable>();
        if (HasAttaching && _attachedObject?.gameObject.GetComponent<IPlaceable>() is { } towed && gameObject.GetComponent<IPlaceable>() is { } self)
        {
            missed.Add(self);
            missed.Add(towed);
        }

        var facing = FacingDirection();
        var position = transform.Position;
        if (facing is Direction.Up or Direction.Right)
        {
            _firstLimitPos = board.GetLastAvailablePosOnPath(position, low, missed);
            _secondLimitPos = board.GetLastAvailablePosOnPath(position, high, null);
        }
        else
        {
            _firstLimitPos = board.GetLastAvailablePosOnPath(position, low, null);
            _secondLimitPos = board.GetLastAvailablePosOnPath(position, high, missed);
        }

        if (!HasAttaching)
        {
            return;
        }

        switch (facing, _moveDir)
        {
            case (Direction.Up, Direction.Down):
                _firstLimitPos.Z += 1f;
                break;
            case (Direction.Down, Direction.Up):
                _secondLimitPos.Z -= 1f;
                break;
            case (Direction.Right, Direction.Left):
                _firstLimitPos.X += 1f;
                break;
            case (Direction.Left, Direction.Right):
                _secondLimitPos.X -= 1f;
                break;
        }
    }

    public override bool CheckObstacleOnPath(IPlaceable placeable) =>
        placeable is not null && HasAttaching && _attachedObject is not null
        && ReferenceEquals(placeable.gameObject.GetComponent<IAttachable>(), _attachedObject);

    /// <summary>Hitches: the object hangs under the hitch point and can no longer be touched.</summary>
    public void Attach(IAttachable attachable)
    {
        _attachedObject = attachable;
        _isBusy = true;
        _canMove = false;
        HasAttaching = true;
        attachable.IsAttached = true;
        attachable.transform.SetParent(_objectsTransform ?? transform, worldPositionStays: true);
        attachable.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        _moveAnimator?.SetInteger("Action", (int)_carType);
        StartCoroutine(AttachCoroutine());
        Events.Value.OnAttached?.Invoke(this);
    }

    /// <summary>Unhitches: half a second later the object stands free again.</summary>
    public void Detach()
    {
        HasAttaching = false;
        if (_attachedObject is not null)
        {
            _attachedObject.IsAttached = false;
        }

        _isBusy = true;
        _canMove = false;
        StartCoroutine(DetachCoroutine());
        _moveAnimator?.SetInteger("Action", -1);
        Events.Value.OnDetached?.Invoke(this);
    }

    /// <summary>True when the truck tows a trailer that carries a container (a towed flatbed never counts).</summary>
    public bool CheckIfContainerAttached() =>
        HasAttaching && _attachedObject is ObsctacleTrailer { TakenObject: ObstacleContainer };

    /// <summary>
    /// The drive-off: frees the truck's tile and its trailer's, plays the finish animation, and 0.9 s
    /// later removes the truck (with what it tows) and calls <paramref name="action"/>. The caller starts it on a component of its own.
    /// </summary>
    public IEnumerator FinishMove(bool isMoveForward, Action? action)
    {
        // A leaving truck no longer drives or acts, so it cannot register itself on a tile again.
        _isBusy = true;
        _canMove = false;
        _isMoving = false;
        _isDragged = false;
        if (_isSelected)
        {
            Unselect();
        }

        var board = LocationController.Instance;
        board?.FindTileByPosition(transform.Position)?.RemoveObject(null);
        if (_attachedObject is not null)
        {
            board?.FindTileByPosition(_attachedObject.transform.Position)?.RemoveObject(null);
        }

        _moveAnimator?.SetInteger("FinishType", isMoveForward ? 1 : 0);
        yield return new WaitForSeconds(0.9f);
        CarsController.Instance?.RemoveCar(this);
        Destroy(gameObject);
        action?.Invoke();
    }

    protected override void Drive()
    {
        base.Drive();
        CheckAttachablePosition();
    }

    /// <summary>The towed object's registration follows the truck: it leaves its tile for the next one in the direction of travel.</summary>
    private void CheckAttachablePosition()
    {
        if (_oldTile is null || _newTile is null || _oldTile == _newTile || !HasAttaching)
        {
            return;
        }

        var board = LocationController.Instance;
        var rear = board?.GetNextTile(_oldTile, RearDirection());
        if (board is null || rear is null || rear.PlaceableObjects.Count == 0)
        {
            return;
        }

        IPlaceable? towed = null;
        foreach (var p in rear.PlaceableObjects)
        {
            if (p.gameObject.GetComponent<IAttachable>() is not null)
            {
                towed = p;
                break;
            }
        }

        if (towed is null)
        {
            return;
        }

        board.SetObjectsOnTile(towed, rear, board.GetNextTile(rear, _moveDir));
    }

    private IEnumerator AttachCoroutine()
    {
        yield return new WaitForSeconds(0.5f);
        _isBusy = false;
        _canMove = true;
        Unselect();
        TutorialEvents.Raise("trailer_attached");
    }

    private IEnumerator DetachCoroutine()
    {
        yield return new WaitForSeconds(0.5f);
        if (_attachedObject is not null)
        {
            _attachedObject.transform.SetParent(null, worldPositionStays: true);
            _attachedObject.gameObject.SetLayerRecursively(LayerMask.Default);

            // What rides on the trailer stays out of reach of touches, or it would hide the truck behind it.
            foreach (var inner in _attachedObject.gameObject.GetComponentsInChildren<ITakeable>())
            {
                if (!ReferenceEquals(inner, _attachedObject))
                {
                    inner.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
                }
            }
        }

        _attachedObject = null;
        _isBusy = false;
        _canMove = true;
        Unselect();
        TutorialEvents.Raise("trailer_detached");
    }

    /// <summary>Distance from the truck to the point right in front of the object (its hitch side).</summary>
    private float HitchDistance(IAttachable attachable) =>
        Vector3.Distance(transform.Position, attachable.transform.Position + attachable.transform.Forward);

    private Direction FacingDirection()
    {
        var forward = transform.Forward;
        return _moveType switch
        {
            CarMoveType.DownUp => Mathf.Approximately(Vector3.Dot(forward, Vector3.UnitZ), 1f) ? Direction.Up : Direction.Down,
            CarMoveType.LeftRight => Mathf.Approximately(Vector3.Dot(forward, Vector3.UnitX), 1f) ? Direction.Right : Direction.Left,
            _ => Direction.None,
        };
    }

    private Direction RearDirection()
    {
        var forward = transform.Forward;
        return _moveType == CarMoveType.DownUp
            ? (Mathf.Approximately(Vector3.Dot(forward, Vector3.UnitZ), 1f) ? Direction.Down : Direction.Up)
            : (Mathf.Approximately(Vector3.Dot(forward, Vector3.UnitX), 1f) ? Direction.Left : Direction.Right);
    }

    private sealed class EventsHeld
    {
        public Action<ITakeable>? OnAttached { get; set; }

        public Action<ITakeable>? OnDetached { get; set; }
    }
}
