using System.Collections;
using Engine;
using Velkor.Core;

/// <summary>
/// The loader: lifts one object from the tile in front of it into its bucket, carries it while it
/// drives, and puts it down again in front of it: on an empty tile, onto a pallet lying in a pit, a
/// pallet into an empty pit, or into an empty trailer. It lifts containers, balls, pallets, flatbeds
/// and trailers that no truck tows (or only a trailer's loose cargo), a pallet out of a pit, and
/// vehicles: a truck that tows nothing, a tractor, and a loader that is empty or carries a container
/// or a pallet. Sand is the tractor's business.
/// </summary>
public class CarLoader : CarMoveable, ITakeable, ITaker, IPuter
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    [SerializeField]
    internal int _takenObjectsCount = 3;

    [SerializeField]
    internal Transform? _objectsTransform;

    internal List<ITakeable> _takenObjects = [];

    /// <summary>Raised at the end of every put with the object that was put down.</summary>
    public static event Action<ITakeable>? OnPut
    {
        add => Events.Value.OnPut += value;
        remove => Events.Value.OnPut -= value;
    }

    /// <summary>The carried object, as a list of zero or one (the list itself).</summary>
    public List<ITakeable> TakenObjects => _takenObjects;

    public bool IsEmpty => _takenObjects.Count == 0;

    private ITakeable? Carried => _takenObjects.Count > 0 ? _takenObjects[0] : null;

    /// <summary>Lights the tile in front green while a take or a put is possible there.</summary>
    public override void CheckActionsAvailability(bool isSelected)
    {
        foreach (var tile in GetActionTiles())
        {
            if (CheckTakeAction(tile) || CheckPutAction(tile))
            {
                tile.ShowActionTile(isSelected, isSelected);
            }
            else if (_forceType != ActionType.None)
            {
                tile.ShowActionTile(false, false);
            }
        }
    }

    /// <summary>Whether the empty loader may lift what stands first on <paramref name="tile"/>.</summary>
    public bool CheckTakeAction(LocationTile? tile)
    {
        if (tile is null || !IsEmpty || tile.IsEmpty || tile.PlaceableObjects.Count == 0
            || _forceType is not (ActionType.None or ActionType.Take)
            || !tile.GetAvailableActions().Contains(ActionType.Take))
        {
            return false;
        }

        var first = tile.PlaceableObjects[0].gameObject;
        if (first.GetComponent<ObsctacleSandHeap>() is not null)
        {
            return false;
        }

        return first.GetComponent<ITakeable>() switch
        {
            null => first.GetComponent<ObsctaclePit>() is { Filler: not null },
            CarLoader loader => loader.IsEmpty || loader.Carried is ObstacleContainer or ObsctaclePallet,
            CarTruck truck => !truck.HasAttaching,
            ObsctacleTrailer trailer => !trailer.IsAttached && trailer.TakenObject is not ObsctacleSandHeap,

            // A flatbed a truck tows stays with the truck, as a towed trailer does.
            ObsctacleFaltbed flatbed => !flatbed.IsAttached,
            _ => true,
        };
    }

    /// <summary>Whether the carried object may be put down on <paramref name="tile"/>.</summary>
    public bool CheckPutAction(LocationTile? tile)
    {
        if (tile is null || Carried is not { } carried
            || _forceType is not (ActionType.None or ActionType.Put)
            || !tile.GetAvailableActions().Contains(ActionType.Put))
        {
            return false;
        }

        if (tile.IsEmpty)
        {
            return true;
        }

        if (tile.PlaceableObjects.Count == 0)
        {
            return false;
        }

        var first = tile.PlaceableObjects[0].gameObject;
        if (first.GetComponent<ObsctaclePit>() is { } pit)
        {
            return pit.Filler is not null || carried.gameObject.GetComponent<ObsctaclePallet>() is not null;
        }

        if (first.GetComponent<ObsctacleTrailer>() is { } trailer)
        {
            return trailer.IsEmpty && carried.gameObject.GetComponent<CarMoveable>() is null;
        }

        // Nothing else has a place to receive the load (a flatbed offers Put but carries nothing),
        // and a lit tile must never leave the object hanging in the bucket.
        return false;
    }

    /// <summary>A touch on the lit tile in front: take what stands there, or put the carried object down.</summary>
    public override void DoCarAction(IAction action)
    {
        if (!MayActOn(action, out var tile))
        {
            return;
        }

        if (IsEmpty && CheckTakeAction(tile))
        {
            var takeable = action.GetComponent<ITakeable>() ?? action.GetComponent<ObsctaclePit>()?.Filler;
            if (takeable is not null)
            {
                Take(takeable);
            }
        }
        else if (!IsEmpty && CheckPutAction(tile))
        {
            if (action.GetComponent<IPutTarget>() is { } target)
            {
                Put(target);
            }
        }
    }

    /// <summary>Starts lifting <paramref name="takeable"/> (or, from a trailer, its loose cargo) into the bucket.</summary>
    public virtual void Take(ITakeable takeable)
    {
        var tile = LocationController.Instance?.FindTileByPosition(takeable.transform.Position);
        if (tile is null)
        {
            return;
        }

        _isBusy = true;
        _canMove = false;
        var taken = takeable;
        if (tile.PlaceableObjects.Count >= 2)
        {
            // Something stands on a pallet in a pit: only that object leaves the tile.
            tile.RemoveObject(takeable.gameObject.GetComponent<IPlaceable>());
        }
        else if (tile.PlaceableObjects.Count == 1 && tile.PlaceableObjects[0].gameObject.GetComponent<ObsctaclePit>() is { Filler: not null } pit
            && takeable is ObsctaclePallet)
        {
            // The pallet rises out of the pit; the pit stays on its tile.
            var pallet = takeable.gameObject;
            StartCoroutine(pallet.MoveToPoint(pallet.Transform.Position.SetY(0f), 0.1f, null, null, TransformSpace.World));
            pit.RemoveFiller();
        }
        else if (takeable is ObsctacleTrailer { IsEmpty: false } trailer && LooseCargo(trailer) is { } cargo)
        {
            // Loose cargo comes off and the trailer stays; a container locked on it goes with the trailer.
            if (cargo is not ObstacleContainer { IsLockedOnTrailer: true })
            {
                taken = cargo;
                trailer.RemoveObject();
            }
            else
            {
                tile.RemoveObject(null);
            }
        }
        else
        {
            tile.RemoveObject(null);
        }

        _takenObjects.Add(taken);
        taken.IsTaken = true;
        CheckActionsAvailability(true);
        StartCoroutine(TakeCoroutine(taken));
    }

    /// <summary>Starts putting the carried object down on <paramref name="putTarget"/>: an empty tile, a pit or an empty trailer.</summary>
    public virtual void Put(IPutTarget putTarget)
    {
        if (putTarget is null)
        {
            return;
        }

        _isBusy = true;
        _canMove = false;
        StartCoroutine(PutCoroutine(putTarget));
        _moveAnimator?.SetInteger("Action", -1);
        TutorialEvents.Raise("cargo_put");
    }

    /// <summary>A loader whose template holds an object in its bucket starts carrying it, raised.</summary>
    protected override void Start()
    {
        base.Start();
        if (_objectsTransform is null || !IsEmpty)
        {
            return;
        }

        foreach (var load in _objectsTransform.gameObject.GetComponentsInChildren<ITakeable>())
        {
            if (ReferenceEquals(load, this))
            {
                continue;
            }

            load.IsTaken = true;
            load.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            if (load.gameObject.GetComponent<IPlaceable>() is { } placeable)
            {
                foreach (var tile in LocationController.Instance?.Tiles ?? [])
                {
                    if (tile.PlaceableObjects.Contains(placeable))
                    {
                        tile.RemoveObject(placeable);
                    }
                }
            }

            _takenObjects.Add(load);
            _moveAnimator?.SetInteger("Action", (int)_carType);
            break;
        }
    }

    /// <summary>The first takeable below a trailer other than the trailer itself: its cargo.</summary>
    internal static ITakeable? LooseCargo(ObsctacleTrailer trailer)
    {
        foreach (var t in trailer.gameObject.GetComponentsInChildren<ITakeable>())
        {
            if (!ReferenceEquals(t, trailer))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Puts the layer of every takeable below <paramref name="obj"/> (its cargo) back to "Ignore Raycast".</summary>
    private static void KeepCargoUntouchable(ITakeable obj)
    {
        foreach (var inner in obj.gameObject.GetComponentsInChildren<ITakeable>())
        {
            if (!ReferenceEquals(inner, obj))
            {
                inner.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            }
        }
    }

    private IEnumerator TakeCoroutine(ITakeable taken)
    {
        yield return new WaitForSeconds(0.1f);
        taken.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        taken.transform.SetParent(_objectsTransform ?? transform, worldPositionStays: true);
        _moveAnimator?.SetInteger("Action", (int)_carType);
        yield return new WaitForSeconds(0.5f);
        _isBusy = false;
        _canMove = true;
        if (CarsController.Instance?.SelectedCar == this && _isSelected)
        {
            Unselect();
        }

        TutorialEvents.Raise("cargo_taken");
    }

    private IEnumerator PutCoroutine(IPutTarget target)
    {
        var obj = _takenObjects[0];
        var placeable = obj.gameObject.GetComponent<IPlaceable>();
        var tile = target.GetComponent<LocationTile>();
        var pit = target.GetComponent<ObsctaclePit>();
        var trailer = target.GetComponent<ObsctacleTrailer>();
        bool resetLayer = true;
        if (tile is not null)
        {
            if (placeable is not null)
            {
                yield return SetDown(obj, placeable, tile, 0.5f);
            }
        }
        else if (pit is not null)
        {
            yield return new WaitForSeconds(0.5f);
            obj.transform.SetParent(null, worldPositionStays: true);
            obj.transform.Position = target.transform.Position.SetY(0f);
            resetLayer = false;
            if (pit.Filler is not null)
            {
                // It stands on the pallet lying in the pit.
                LocationController.Instance?.FindTileByPosition(target.transform.Position)?.SetObject(placeable, false);
                obj.gameObject.SetLayerRecursively(LayerMask.Default);
                KeepCargoUntouchable(obj);
            }
            else if (obj is ObsctaclePallet)
            {
                // The pallet becomes the pit's filler and sinks into it; nothing touches it there.
                pit.Fill(obj);
                obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            }
        }
        else if (trailer is { IsEmpty: true })
        {
            yield return new WaitForSeconds(0.1f);
            obj.transform.SetParent(null, worldPositionStays: true);
            obj.transform.Position = target.transform.Position;
            trailer.SetObject(obj);
        }

        ResetMoving();
        obj.IsTaken = false;
        if (resetLayer)
        {
            // Set free, the object can be touched again; what rides on it (a trailer's container, a
            // loader's load) stays out of touches and of the tiles, as carried things are.
            obj.gameObject.SetLayerRecursively(LayerMask.Default);
            KeepCargoUntouchable(obj);
        }

        // A vehicle set down forgets where it was heading before it was lifted.
        (obj as CarMoveable)?.ResetMoving();
        _takenObjects = [];
        CheckActionsAvailability(true);
        _isBusy = false;
        _canMove = true;
        Events.Value.OnPut?.Invoke(obj);
        if (CarsController.Instance?.SelectedCar == this && _isSelected)
        {
            Unselect();
        }
    }

    private sealed class EventsHeld
    {
        public Action<ITakeable>? OnPut { get; set; }
    }
}
