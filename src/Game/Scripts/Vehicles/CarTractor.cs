using System.Collections;
using Engine;

/// <summary>
/// The tractor: picks up a sand heap, or the sand a trailer carries, from the tile in front of it and
/// holds it in its grab while it drives; drops it in front of it on an empty tile (a heap again), into
/// a pit (which the sand fills, turning the pit's tile into plain ground) or into an empty trailer, with
/// a puff of dust. Sand is all it handles. The heap's own busy flag keeps two tractors off one heap.
/// </summary>
public class CarTractor : CarMoveable, ITakeable, ITaker, IPuter
{
    [SerializeField]
    internal Transform? _grabTransform;

    [SerializeField]
    internal GameObject? _dustPrefab;

    internal ITakeable? _takenObject;
    internal List<LocationTile> _tiles = [];

    public bool IsEmpty => _takenObject is null;

    /// <summary>Lights the tile in front green while a take or a drop is possible there; the previous tile in front goes dark.</summary>
    public override void CheckActionsAvailability(bool isSelected)
    {
        var current = GetActionTiles();
        foreach (var old in _tiles)
        {
            if (!current.Contains(old))
            {
                old.ShowActionTile(false, false);
            }
        }

        foreach (var tile in current)
        {
            if (CanTake(tile) || CanPut(tile))
            {
                tile.ShowActionTile(isSelected, isSelected);
            }
            else if (_forceType != ActionType.None)
            {
                tile.ShowActionTile(false, false);
            }
        }

        _tiles = current;
    }

    /// <summary>A touch on the lit tile in front: pick up the sand there, or drop the sand held.</summary>
    public override void DoCarAction(IAction action)
    {
        if (!MayActOn(action, out var tile))
        {
            return;
        }

        if (CanTake(tile) && action.GetComponent<ITakeable>() is { } takeable)
        {
            Take(takeable);
        }
        else if (CanPut(tile) && action.GetComponent<IPutTarget>() is { } target)
        {
            Put(target);
        }
    }

    /// <summary>Starts picking up a sand heap, or the sand of the trailer <paramref name="takeable"/>.</summary>
    public virtual void Take(ITakeable takeable)
    {
        if (takeable is null)
        {
            return;
        }

        var trailer = takeable as ObsctacleTrailer;
        if ((trailer is not null ? CarLoader.LooseCargo(trailer) : takeable) is not ObsctacleSandHeap sand || sand.IsBusy)
        {
            return;
        }

        _isBusy = true;
        _canMove = false;
        _takenObject = sand;
        sand.IsBusy = true;
        sand.transform.SetParent(_grabTransform ?? transform, worldPositionStays: true);
        if (trailer is not null)
        {
            trailer.RemoveObject();
        }
        else
        {
            LocationController.Instance?.FindTileByPosition(sand.transform.Position)?.RemoveObject(null);
        }

        _moveAnimator?.SetInteger("Action", (int)_carType);
        CheckActionsAvailability(false);
        StartCoroutine(TakeCoroutine(sand));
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
        CheckActionsAvailability(false);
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

    /// <summary>Sand lies first on the tile, as a heap or on a trailer, and the tractor's grab is free.</summary>
    private bool CanTake(LocationTile tile)
    {
        if (!IsEmpty || tile.PlaceableObjects.Count == 0 || _forceType is not (ActionType.None or ActionType.Take)
            || !tile.GetAvailableActions().Contains(ActionType.Take))
        {
            return false;
        }

        var first = tile.PlaceableObjects[0].gameObject;
        return first.GetComponent<ObsctacleSandHeap>() is not null
            || first.GetComponent<ObsctacleTrailer>() is { TakenObject: ObsctacleSandHeap };
    }

    /// <summary>The tractor holds sand and the tile is empty, holds a pit, or holds an empty trailer.</summary>
    private bool CanPut(LocationTile tile)
    {
        if (IsEmpty || _forceType is not (ActionType.None or ActionType.Put) || !tile.GetAvailableActions().Contains(ActionType.Put))
        {
            return false;
        }

        if (tile.IsEmpty)
        {
            return true;
        }

        var first = tile.PlaceableObjects.Count > 0 ? tile.PlaceableObjects[0].gameObject : null;
        return first?.GetComponent<ObsctaclePit>() is not null || first?.GetComponent<ObsctacleTrailer>() is { IsEmpty: true };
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
                sand.IsBusy = false;
            }
        }
        else if (pit is not null)
        {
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
