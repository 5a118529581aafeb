using System.Collections;
using Engine;
using Velkor.Core;

/// <summary>
/// The tractor: picks up a sand heap, or the sand a trailer carries, from the tile in front of it and
/// holds it in its grab while it drives; drops it in front of it on the tile (a heap again), into a
/// pit (which the sand fills, turning the pit's tile into plain ground) or into a trailer, with a puff
/// of dust, each as the board's rules decide. The heap is busy while a tractor handles it.
/// </summary>
public class CarTractor : CarMoveable, ITakeable, ITaker, IPuter
{
    [SerializeField]
    internal Transform? _grabTransform;

    [SerializeField]
    internal GameObject? _dustPrefab;

    internal ITakeable? _takenObject;

    public bool IsEmpty => _takenObject is null;

    /// <summary>Starts picking up <paramref name="sand"/>: a heap on <paramref name="tile"/>, or the sand the trailer there carries.</summary>
    public virtual void Take(ITakeable sand, LocationTile tile)
    {
        if (sand is not ObsctacleSandHeap heap)
        {
            return;
        }

        _isBusy = true;
        _canMove = false;
        _takenObject = heap;
        heap.IsBusy = true;
        heap.transform.SetParent(_grabTransform ?? transform, worldPositionStays: true);
        heap.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        if (tile.PlaceableObjects.Count > 0 && tile.PlaceableObjects[0].gameObject.GetComponent<ObsctacleTrailer>() is { } trailer && ReferenceEquals(trailer.TakenObject, heap))
        {
            trailer.RemoveObject();
        }
        else
        {
            tile.RemoveObject(null);
        }

        _moveAnimator?.SetInteger("Action", (int)_carType);
        StartCoroutine(TakeCoroutine(heap));
    }

    /// <summary>Lays the tractor empty with its grab down, as a drop leaves it (no animation, no events).</summary>
    public void ReleaseNow()
    {
        _takenObject = null;
        _moveAnimator?.SetInteger("Action", -1);
        gameObject.GetComponent<VehicleAnimation>()?.Snap();
    }

    /// <summary>Lays the tractor holding <paramref name="sand"/> in its grab, taken from <paramref name="from"/> (no animation, no events).</summary>
    public void HoldNow(ObsctacleSandHeap sand, System.Numerics.Vector3 from)
    {
        sand.transform.SetParent(_grabTransform ?? transform, worldPositionStays: true);
        sand.transform.Position = from;
        sand.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        _takenObject = sand;
        _moveAnimator?.SetInteger("Action", (int)_carType);
        gameObject.GetComponent<VehicleAnimation>()?.Snap();
    }

    /// <summary>Starts dropping the sand held on <paramref name="putTarget"/>: an empty tile, a pit or an empty trailer.</summary>
    public virtual void Put(IPutTarget putTarget)
    {
        if (putTarget is null || _takenObject is not ObsctacleSandHeap sand || sand.IsBusy)
        {
            return;
        }

        _isBusy = true;
        _canMove = false;
        sand.IsBusy = true;
        StartCoroutine(PutCoroutine(putTarget, sand));
        _moveAnimator?.SetInteger("Action", -1);
    }

    /// <summary>A tractor whose template holds a sand heap in its grab starts holding it, raised.</summary>
    protected override void Start()
    {
        base.Start();
        if (_grabTransform?.gameObject.GetComponentInChildren<ObsctacleSandHeap>() is { } sand && IsEmpty)
        {
            _takenObject = sand;
            _moveAnimator?.SetInteger("Action", (int)_carType);
        }
    }

    private IEnumerator TakeCoroutine(ObsctacleSandHeap sand)
    {
        yield return new WaitForSeconds(0.5f);
        sand.IsBusy = false;
        _isBusy = false;
        _canMove = true;
        if (CarsController.Instance?.SelectedCar == this && _isSelected)
        {
            Unselect();
        }

        TutorialEvents.Raise("sand_taken");
    }

    private IEnumerator PutCoroutine(IPutTarget target, ObsctacleSandHeap sand)
    {
        var placeable = sand.gameObject.GetComponent<IPlaceable>();
        var tile = target.GetComponent<LocationTile>();
        var pit = target.GetComponent<ObsctaclePit>();
        var trailer = target.GetComponent<ObsctacleTrailer>();
        yield return new WaitForSeconds(0.1f);
        if (_dustPrefab is not null)
        {
            var dust = EngineObject.Instantiate(_dustPrefab);
            dust.Transform.Position = sand.transform.Position;
            Destroy(dust, 1f);
        }

        if (tile is not null)
        {
            if (placeable is not null)
            {
                // The drop carries the heap onto the tile; released, it lies exactly on it.
                yield return SetDown(sand, placeable, tile, 0.51f);
                sand.gameObject.SetLayerRecursively(LayerMask.Default);
                sand.IsBusy = false;
            }
        }
        else if (pit is not null)
        {
            BoardRules.Forget(sand.gameObject);
            Destroy(sand.gameObject);
            pit.Fill(null);
        }
        else if (trailer is not null && trailer.IsEmpty)
        {
            trailer.SetObject(sand);
            sand.IsBusy = false;
        }

        _takenObject = null;
        _isBusy = false;
        _canMove = true;
        if (CarsController.Instance?.SelectedCar == this && _isSelected)
        {
            Unselect();
        }

        TutorialEvents.Raise("sand_put");
    }
}
