using System.Collections;
using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>
/// The crane: a stationary vehicle whose four neighbour tiles are its action tiles. It moves one object
/// at a time between them, the one the board's rules make its active object, to the destination they
/// allow: it turns the cabin to the object, hooks it, turns to the destination and sets it down there.
/// A vehicle turns with the cabin and keeps its new facing, so a quarter turn swaps its axis of travel.
/// </summary>
public class CarCrane : CarBase, ITaker, IDestroyer, IPuter
{
    /// <summary>Seconds the cabin takes to turn toward the object, and again toward the destination.</summary>
    public const float TURN_TIME = 0.5f;

    /// <summary>Seconds from the start of the take until the cabin starts to turn toward the destination.</summary>
    public const float TAKE_TIME = 0.85f;

    /// <summary>Seconds from the start of the put until the move has ended and the moved vehicle re-lights.</summary>
    public const float PUT_TIME = 1.2f;

    /// <summary>The cabin's yaw toward each action tile, in the order front, back, right, left.</summary>
    private static readonly float[] SlotYaws = [0f, 180f, 90f, 270f];

    [SerializeField]
    internal GameObject? _cabine;

    [SerializeField]
    internal Animator? _craneAnimator;

    [SerializeField]
    internal Transform? _objectsTransform;

    internal List<LocationTile> _actionTiles = [];
    internal Dictionary<LocationTile, float> _rotationAngles = [];
    internal ITakeable? _activeObject;
    internal bool _isBusy;
    private CraneNextLoad? _nextLoad;

    /// <summary>A move is running: the crane's tiles are dark and it takes no touch.</summary>
    public bool IsBusy => _isBusy;

    /// <summary>The object the crane will move next (the one it moves while busy), if any.</summary>
    public ITakeable? ActiveObject => _isBusy ? _activeObject : BoardRules.Current?.ActiveObjectOf(this);

    /// <summary>The frame that marks the object the crane will lift next, if the crane has one.</summary>
    public CraneNextLoad? NextLoad => _nextLoad;

    /// <summary>The crane's action tiles, front, back, right, left (the list itself).</summary>
    public List<LocationTile> ActionTiles => _actionTiles;

    /// <summary>The tiles in front, behind, right and left of the crane, with the cabin yaw that faces each.</summary>
    public List<LocationTile> GetActionTiles()
    {
        _rotationAngles = [];
        var result = new List<LocationTile>();
        var board = LocationController.Instance;
        var position = transform.Position;
        if (board?.FindTileByPosition(position) is null)
        {
            return result;
        }

        var forward = transform.Forward;
        var right = transform.Right;
        (Vector3 Point, float Angle)[] around =
        [
            (position + forward, 0f),
            (position - forward, 180f),
            (position + right, 90f),
            (position - right, 270f),
        ];
        foreach (var (point, angle) in around)
        {
            if (board.FindTileByPosition(point) is { } tile)
            {
                result.Add(tile);
                _rotationAngles[tile] = angle;
            }
        }

        return result;
    }

    /// <summary>Lays the cabin turned to one of its slots (front, back, right, left), as a move leaves it.</summary>
    public void FaceSlotNow(int slot)
    {
        if (_cabine is not null)
        {
            var local = _cabine.Transform.LocalEulerAngles;
            _cabine.Transform.LocalRotation = Mathf.Euler(local.X, SlotYaws[slot], local.Z);
        }
    }

    /// <summary>
    /// Starts moving <paramref name="obj"/> to <paramref name="destination"/>, as the rules decided, in the
    /// next frame: <paramref name="place"/> says how it is set down there, <paramref name="quarters"/> how far it turns.
    /// </summary>
    public void Swing(ITakeable obj, LocationTile destination, YardPlace place, int quarters)
    {
        _isBusy = true;
        _activeObject = obj;
        StartCoroutine(SwingCoroutine(obj, destination, place, quarters));
    }

    /// <summary>Turns the cabin to <paramref name="takeable"/> (the active object) on <paramref name="from"/>, takes it off the board and hooks it.</summary>
    public virtual void Take(ITakeable takeable, LocationTile from)
    {
        if (takeable is null || !ReferenceEquals(takeable, _activeObject))
        {
            return;
        }

        _isBusy = true;
        var tile = from;
        {
            float takeAngle = _rotationAngles.TryGetValue(tile, out float angle) ? angle : 0f;
            if (CarsController.Instance?.SelectedCar is CarMoveable selected)
            {
                selected.Unselect();
            }

            TurnCabin(takeAngle, () => TakeCompleted(takeable));

            var objects = tile.PlaceableObjects;
            if (objects.Count > 1)
            {
                tile.RemoveObject(takeable.gameObject.GetComponent<IPlaceable>());
            }
            else if (objects.Count == 1 && objects[0].gameObject.GetComponent<ObsctaclePit>() is { } pit)
            {
                // The object is the pallet lying in the pit.
                pit.RemoveFiller();
            }
            else
            {
                tile.RemoveObject(null);
            }
        }

        takeable.IsTaken = true;
        takeable.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
    }

    /// <summary>Turns the cabin to the destination tile; the object is set down 0.6 s after the turn.</summary>
    public virtual void Put(IPutTarget putTarget) => Put(putTarget, YardPlace.Tile, 1);

    private void Put(IPutTarget putTarget, YardPlace place, int quarters)
    {
        if (putTarget is null || _activeObject is null)
        {
            return;
        }

        var tile = putTarget.GetComponent<LocationTile>();
        var placeable = _activeObject.gameObject.GetComponent<IPlaceable>();
        if (tile is null || placeable is null)
        {
            return;
        }

        float angle = _rotationAngles.TryGetValue(tile, out float a) ? a : 0f;
        TurnCabin(angle, () => StartCoroutine(PutFinishCoroutine(() => PutCompleted(tile, placeable, putTarget, place, quarters))));
    }

    /// <summary>The whole move, about two seconds: take, turn, set down.</summary>
    public IEnumerator ReplaceObjectCoroutine(IPutTarget putTarget) => ReplaceObjectCoroutine(putTarget, YardPlace.Tile, 1);

    private IEnumerator ReplaceObjectCoroutine(IPutTarget putTarget, YardPlace place, int quarters)
    {
        GameSounds.Play(SoundBank.CraneSwing);
        var moved = _activeObject;
        if (moved is not null && LocationController.Instance?.FindTileByPosition(moved.transform.Position) is { } from)
        {
            Take(moved, from);
        }

        var destination = putTarget.GetComponent<LocationTile>();
        destination?.SetBusyState(true);
        if (destination is not null && FirstPit(destination) is { Filler: not null })
        {
            // A pallet in a pit lets vehicles across; while the object swings over it, it must stay clear.
            destination.SetPassability(false);
        }

        yield return new WaitForSeconds(TAKE_TIME);
        Put(putTarget, place, quarters);
        yield return new WaitForSeconds(PUT_TIME);
    }

    public IEnumerator TakeFinishCoroutine(Action? action)
    {
        _craneAnimator?.SetBool("Take", true);
        yield return new WaitForSeconds(0.35f);
        action?.Invoke();
    }

    public IEnumerator PutFinishCoroutine(Action? action)
    {
        _craneAnimator?.SetBool("Take", false);
        yield return new WaitForSeconds(0.6f);
        action?.Invoke();
    }

    /// <summary>Sets the object down on a tile (also onto a pallet lying in a pit); its layers come back 0.1 s later.</summary>
    public IEnumerator SetObjToPalletTile(ITakeable activeObject, LocationTile tile, IPlaceable placeable, IPutTarget putTarget)
    {
        var t = activeObject.transform;
        LocationController.Instance?.SetFree(t);
        SquareUp(t);
        t.Position = putTarget.transform.Position.SetY(0f);
        tile.SetObject(placeable, false);
        yield return new WaitForSeconds(0.1f);
        activeObject.gameObject.SetLayerRecursively(LayerMask.Default);
        foreach (var inner in activeObject.gameObject.GetComponentsInChildren<ITakeable>())
        {
            if (!ReferenceEquals(inner, activeObject))
            {
                inner.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            }
        }
    }

    /// <summary>A vehicle carried inside the moved loader or trailer recomputes its axis from the way it now faces.</summary>
    public void CheckMoveDirection()
    {
        ITakeable? inner = _activeObject switch
        {
            CarLoader { IsEmpty: false } loader => loader.TakenObjects[0],
            ObsctacleTrailer { IsEmpty: false } trailer => trailer.TakenObject,
            _ => null,
        };
        if (inner is CarMoveable car)
        {
            car.CheckMoveType();
        }
    }

    protected override void Start()
    {
        _actionTiles = GetActionTiles();
        _nextLoad = GetComponent<CraneNextLoad>();
    }

    private static ObsctaclePit? FirstPit(LocationTile tile)
    {
        foreach (var p in tile.PlaceableObjects)
        {
            if (p.gameObject.GetComponent<ObsctaclePit>() is { } pit)
            {
                return pit;
            }
        }

        return null;
    }

    /// <summary>
    /// Turned by a whole number of quarters (within half a degree), the object is set exactly on that
    /// quarter, as it stood before, so that its facing stays aligned with an axis and it can still be driven.
    /// </summary>
    private static void SquareUp(Transform t)
    {
        var forward = t.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        float quarters = MathF.Round(yaw / 90f);
        bool upright = Vector3.Dot(t.Up, Vector3.UnitY) > 0.9999f;
        if (upright && MathF.Abs(yaw - (quarters * 90f)) < 0.5f)
        {
            t.Rotation = Mathf.Euler(0f, ((quarters * 90f) + 360f) % 360f, 0f);
        }
    }

    private IEnumerator SwingCoroutine(ITakeable obj, LocationTile destination, YardPlace place, int quarters)
    {
        yield return null;
        if (destination.gameObject.GetComponent<IPutTarget>() is { } target && obj is { gameObject.IsAlive: true })
        {
            _activeObject = obj;
            StartCoroutine(ReplaceObjectCoroutine(target, place, quarters));
        }
        else
        {
            _isBusy = false;
        }
    }

    private void TurnCabin(float yaw, Action onTurned)
    {
        if (_cabine is null)
        {
            onTurned();
            return;
        }

        var local = _cabine.Transform.LocalEulerAngles;
        StartCoroutine(_cabine.RotateToAngle(Mathf.Euler(local.X, yaw, local.Z), TURN_TIME, null, onTurned, TransformSpace.Local));
    }

    /// <summary>The cabin faces the object: a vehicle's animations stop, a pallet rises out of its pit, and the object hangs on the hook.</summary>
    private void TakeCompleted(ITakeable takeable)
    {
        if (takeable is CarMoveable car)
        {
            car.EnableMoveAnimations(false);
        }
        else if (takeable is ObsctaclePallet pallet)
        {
            StartCoroutine(pallet.gameObject.MoveToPoint(pallet.transform.Position.SetY(0f), 0.1f, null, null, TransformSpace.World));
        }

        takeable.transform.SetParent(_objectsTransform ?? _cabine?.Transform ?? transform, worldPositionStays: true);
        StartCoroutine(TakeFinishCoroutine(() => { }));
    }

    /// <summary>The hook is down over the destination: set the object there as the rules placed it and bring the board up to date.</summary>
    private void PutCompleted(LocationTile tile, IPlaceable placeable, IPutTarget putTarget, YardPlace place, int quarters)
    {
        GameSounds.Play(SoundBank.CraneSet);
        var obj = _activeObject;
        if (obj is null)
        {
            return;
        }

        var first = tile.PlaceableObjects.Count > 0 ? tile.PlaceableObjects[0].gameObject : null;
        if (place == YardPlace.Holder && first?.GetComponent<ObsctacleTrailer>() is { } trailer)
        {
            trailer.SetObject(obj);
            obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        }
        else if (place == YardPlace.Pit && FirstPit(tile) is { } pit)
        {
            pit.Fill(obj);
            obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        }
        else
        {
            StartCoroutine(SetObjToPalletTile(obj, tile, placeable, putTarget));
        }

        var car = obj as CarMoveable;
        if (car is not null)
        {
            if (CarsController.Instance?.SelectedCar == car)
            {
                car.Unselect();
            }

            car.ResetMoving();
            if ((quarters & 1) == 1)
            {
                car.ChangeMoveType();
            }
        }

        CheckMoveDirection();
        obj.IsTaken = false;
        _isBusy = false;
        car?.EnableMoveAnimations(true);
        tile.SetBusyState(false);
    }
}
