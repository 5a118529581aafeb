using Engine;

/// <summary>
/// One square of the board in the scene: what stands on it (the first object is the one it reports),
/// whether it is reserved while a crane swings something onto it, and whether it is lit for an action
/// (the board's rules light it).
/// </summary>
public class LocationTile : Component, IAction, IPutTarget
{
    [SerializeField]
    internal GameObject? _actionGlowFx;

    [SerializeField]
    internal GameObject? _actionGlowGreenFx;

    internal bool _isActionAvailable;
    internal bool _isPriorityAction;
    internal bool _isEmpty = true;
    internal bool _isPassable;
    internal bool _isBusy;
    internal List<IPlaceable> _placeableObjects = [];

    public bool IsEmpty => _isEmpty;

    public bool IsPassable => _isPassable;

    public bool IsBusy => _isBusy;

    public bool IsActionAvailable => _isActionAvailable;

    public bool IsPriorityAction => _isPriorityAction;

    /// <summary>The objects on the tile, in order (the list itself).</summary>
    public List<IPlaceable> PlaceableObjects => _placeableObjects;

    public void Initialize()
    {
        _isActionAvailable = false;
        _isEmpty = true;
        _placeableObjects = [];
    }

    public void SetPassability(bool isPass) => _isPassable = isPass;

    public void SetBusyState(bool isBusy) => _isBusy = isBusy;

    /// <summary>Registers an object on the tile; carried objects (layer "Ignore Raycast") are skipped when asked.</summary>
    public void SetObject(IPlaceable? obj, bool isIgnoreRaycast)
    {
        if (obj is null)
        {
            return;
        }

        if (isIgnoreRaycast && obj.gameObject.Layer == LayerMask.IgnoreRaycast)
        {
            return;
        }

        CheckTileObjects(obj);
    }

    /// <summary>Removes one object, or with nothing clears the tile of everything.</summary>
    public void RemoveObject(IPlaceable? obj)
    {
        if (obj is not null)
        {
            var pit = FirstPit();
            if (pit is not null && pit.Filler is not null)
            {
                _isPassable = true;
            }

            _placeableObjects.Remove(obj);
        }
        else
        {
            _placeableObjects = [];
        }

        _isEmpty = _placeableObjects.Count == 0;
    }

    /// <summary>Lights the tile (green for a priority action) or puts it out; a busy tile cannot be lit.</summary>
    public void ShowActionTile(bool isActive, bool isPriority)
    {
        if (_isBusy && isActive)
        {
            return;
        }

        _isActionAvailable = isActive;
        _isPriorityAction = isPriority;
        ActionGlow.Show(_actionGlowFx, _actionGlowGreenFx, isActive, isPriority);
        CheckPit(isActive, isPriority);
    }

    internal void CheckPit(bool isActive, bool isPriority) => FirstPit()?.ShowAction(isActive, isPriority);

    private void CheckTileObjects(IPlaceable obj)
    {
        if (_placeableObjects.Count > 0
            && _placeableObjects[0].gameObject.GetComponent<ObsctaclePit>() is { Filler: not null })
        {
            // Something set onto a filled pit stands on top of it and closes the tile again.
            _isEmpty = false;
            _isPassable = false;
            _placeableObjects.Add(obj);
            _placeableObjects.Reverse();
            return;
        }

        _isEmpty = false;
        _placeableObjects.Add(obj);
    }

    private ObsctaclePit? FirstPit()
    {
        foreach (var p in _placeableObjects)
        {
            if (p.gameObject.GetComponent<ObsctaclePit>() is { } pit)
            {
                return pit;
            }
        }

        return null;
    }
}
