using System.Collections;
using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>
/// The truck: hitches the trailer or flatbed behind it, tows it forwards and in reverse (moving its
/// registration tile by tile), unhitches it, and drives off the board with a delivered load, each when
/// the board's rules say so.
/// </summary>
public class CarTruck : CarMoveable, ITakeable, IAttacher
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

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

    /// <summary>Lays the truck towing <paramref name="attachable"/>, as a hitch leaves it (no animation, no events).</summary>
    public void HitchNow(IAttachable attachable)
    {
        _attachedObject = attachable;
        HasAttaching = true;
        attachable.IsAttached = true;
        attachable.transform.SetParent(_objectsTransform ?? transform, worldPositionStays: true);
        attachable.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        _moveAnimator?.SetInteger("Action", (int)_carType);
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
        BoardRules.Forget(gameObject);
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
            LocationController.Instance?.SetFree(_attachedObject.transform);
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
