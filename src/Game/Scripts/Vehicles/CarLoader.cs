using System.Collections;
using Engine;
using Velkor.Core;

/// <summary>
/// The loader: lifts one object from the tile in front of it into its bucket, carries it while it
/// drives, and puts it down again in front of it (on the tile, onto a pallet lying in a pit, into an
/// empty pit or into a trailer), each as the board's rules decide.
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

    /// <summary>
    /// Starts lifting <paramref name="takeable"/> from <paramref name="tile"/> into the bucket: off the
    /// tile, out of the trailer that carries it, or out of the pit it lies in.
    /// </summary>
    public virtual void Take(ITakeable takeable, LocationTile tile)
    {
        _isBusy = true;
        _canMove = false;
        var first = tile.PlaceableObjects.Count > 0 ? tile.PlaceableObjects[0].gameObject : null;
        if (first?.GetComponent<ObsctaclePit>() is { } pit && ReferenceEquals(pit.Filler, takeable))
        {
            // The pallet rises out of the pit; the pit stays on its tile.
            var pallet = takeable.gameObject;
            StartCoroutine(pallet.MoveToPoint(pallet.Transform.Position.SetY(0f), 0.1f, null, null, TransformSpace.World));
            pit.RemoveFiller();
        }
        else if (first?.GetComponent<ObsctacleTrailer>() is { } trailer && ReferenceEquals(trailer.TakenObject, takeable))
        {
            // Loose cargo comes off and the trailer stays.
            trailer.RemoveObject();
        }
        else if (tile.PlaceableObjects.Count >= 2)
        {
            // Something stands on a pallet in a pit: only that object leaves the tile.
            tile.RemoveObject(takeable.gameObject.GetComponent<IPlaceable>());
        }
        else
        {
            tile.RemoveObject(null);
        }

        _takenObjects.Add(takeable);
        takeable.IsTaken = true;
        StartCoroutine(TakeCoroutine(takeable));
    }

    /// <summary>Lays the loader empty with its bucket down, as a put leaves it (no animation, no events).</summary>
    public void ReleaseNow()
    {
        _takenObjects = [];
        _moveAnimator?.SetInteger("Action", -1);
        gameObject.GetComponent<VehicleAnimation>()?.Snap();
    }

    /// <summary>Lays the loader holding <paramref name="takeable"/> in its raised bucket, taken from <paramref name="from"/> (no animation, no events).</summary>
    public void HoldNow(ITakeable takeable, System.Numerics.Vector3 from)
    {
        takeable.transform.SetParent(_objectsTransform ?? transform, worldPositionStays: true);
        takeable.transform.Position = from;
        takeable.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        takeable.IsTaken = true;
        _takenObjects = [takeable];
        _moveAnimator?.SetInteger("Action", (int)_carType);
        gameObject.GetComponent<VehicleAnimation>()?.Snap();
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
            LocationController.Instance?.SetFree(obj.transform);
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
            LocationController.Instance?.SetFree(obj.transform);
            obj.transform.Position = target.transform.Position;
            trailer.SetObject(obj);

            // Cargo loaded into a trailer rides on it, as a trailer's cargo from the start does: out of
            // touches, so that it does not hide the truck that comes to hitch the trailer.
            resetLayer = false;
            obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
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
