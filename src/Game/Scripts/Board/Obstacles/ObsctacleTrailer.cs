using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>A trailer: a truck tows it; it carries one piece of cargo at its cargo point.</summary>
public class ObsctacleTrailer : ObstacleBase, ITakeable, IPutTarget, IAttachable
{
    [SerializeField]
    internal Transform? _objectsTransform;

    [SerializeField]
    internal Animator? _animator;

    internal ITakeable? _takenObject;

    public ITakeable? TakenObject => _takenObject;

    public bool IsTaken { get; set; }

    public bool IsAttached { get; set; }

    public bool IsEmpty { get; set; }


    /// <summary>Loads cargo: it sits at the cargo point and follows the trailer; a container is locked on.</summary>
    public void SetObject(ITakeable obj)
    {
        _takenObject = obj;
        IsEmpty = false;
        if (obj is ObstacleContainer container)
        {
            container.LockOnTrailer();
        }

        var point = _objectsTransform ?? transform;
        obj.transform.SetParent(point, worldPositionStays: true);
        obj.transform.LocalPosition = Vector3.Zero;
        _animator?.SetTrigger("Put");
    }

    /// <summary>Lays the trailer carrying <paramref name="obj"/>, as a load leaves it (no animation).</summary>
    public void HoldNow(ITakeable obj)
    {
        _takenObject = obj;
        IsEmpty = false;
        if (obj is ObstacleContainer container)
        {
            container.LockOnTrailer();
        }

        obj.transform.SetParent(_objectsTransform ?? transform, worldPositionStays: true);
        obj.transform.LocalPosition = Vector3.Zero;
        obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        obj.IsTaken = false;
    }

    /// <summary>Lays the trailer empty, as an unload leaves it (no animation).</summary>
    public void ReleaseNow()
    {
        IsEmpty = true;
        _takenObject = null;
    }

    /// <summary>Unloads: the vehicle that takes the cargo re-parents it.</summary>
    public void RemoveObject()
    {
        if (_takenObject is null)
        {
            return;
        }

        _animator?.SetTrigger("Release");
        IsEmpty = true;
        _takenObject = null;
    }

    protected override void Start()
    {
        IsEmpty = true;
        IsTaken = false;
        IsAttached = false;
        CheckCargo();
    }

    private void CheckCargo()
    {
        ITakeable? cargo = null;
        foreach (var t in gameObject.GetComponentsInChildren<ITakeable>())
        {
            if (!ReferenceEquals(t, this))
            {
                cargo = t;
                break;
            }
        }

        if (cargo is null)
        {
            return;
        }

        cargo.IsTaken = true;
        cargo.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);

        // The board may have been built before this start and registered the cargo on the trailer's
        // tile; cargo rides on the trailer and must stand on no tile.
        if (cargo.gameObject.GetComponent<IPlaceable>() is { } placeable
            && LocationController.Instance?.FindTileByPosition(cargo.transform.Position) is { } tile
            && tile.PlaceableObjects.Contains(placeable))
        {
            tile.RemoveObject(placeable);
        }

        SetObject(cargo);
    }
}
