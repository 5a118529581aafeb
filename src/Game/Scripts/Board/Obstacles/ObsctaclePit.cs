using System.Collections;
using Engine;
using Velkor.Core;

/// <summary>A pit: vehicles cannot cross it until something fills it.</summary>
public class ObsctaclePit : ObstacleBase, IPutTarget
{
    [SerializeField]
    internal float _fillerPosY = -0.15f;

    [SerializeField]
    internal GameObject? _actionGlowFx;

    [SerializeField]
    internal GameObject? _actionGlowGreenFx;

    internal ITakeable? _filler;

    public ITakeable? Filler => _filler;

    /// <summary>Sand has been poured in: the pit is level with the ground and gone from its tile.</summary>
    public bool IsFilledWithSand { get; private set; }

    /// <summary>With a filler it sinks into the pit and the tile opens; with nothing (sand) the pit's tile is levelled and cleared.</summary>
    public void Fill(ITakeable? takeable)
    {
        var board = LocationController.Instance;
        if (takeable is not null)
        {
            _filler = takeable;
            var tile = board?.FindTileByPosition(transform.Position);
            if (tile is null)
            {
                return;
            }

            var fillerObject = takeable.gameObject;
            StartCoroutine(fillerObject.MoveToPoint(fillerObject.Transform.Position.SetY(_fillerPosY), 0.25f, null, null, TransformSpace.World));
            takeable.transform.SetParent(transform, worldPositionStays: true);
            tile._isPassable = true;
        }
        else
        {
            var tile = board?.FindTileByPosition(transform.Position);
            if (tile is null)
            {
                return;
            }

            IsFilledWithSand = true;
            StartCoroutine(tile.gameObject.MoveToPoint(tile.transform.Position.SetY(0f), 0.25f, null, () =>
            {
                tile.RemoveObject(null);

                // The cleared tile no longer knows the pit, so the pit puts out its own glow.
                ShowAction(false, false);
            }, TransformSpace.World));
        }
    }

    /// <summary>
    /// A pit whose template holds a pallet starts filled with it, the pallet resting in the pit; whatever
    /// stands on that pallet from the start is the tile's first object and closes the tile again.
    /// </summary>
    protected override void Start()
    {
        if (_filler is not null || gameObject.GetComponentInChildren<ObsctaclePallet>() is not { } pallet)
        {
            return;
        }

        _filler = pallet;
        pallet.IsTaken = false;
        pallet.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        if (LocationController.Instance?.FindTileByPosition(transform.Position) is not { } tile)
        {
            return;
        }

        var placeable = gameObject.GetComponent<IPlaceable>();
        var objects = tile.PlaceableObjects;
        if (placeable is not null && objects.Remove(placeable))
        {
            objects.Add(placeable);
        }

        tile._isPassable = objects.Count == 1;
    }

    /// <summary>Lays the pit holding <paramref name="filler"/> sunk in it, as a put leaves it (no animation).</summary>
    public void HoldNow(ITakeable filler)
    {
        _filler = filler;
        filler.transform.SetParent(transform, worldPositionStays: true);
        filler.transform.Position = transform.Position.SetY(_fillerPosY);
        filler.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        filler.IsTaken = false;
    }

    /// <summary>Lays the pit empty, as a lift out of it leaves it (no animation).</summary>
    public void ReleaseNow() => _filler = null;

    /// <summary>Lays the pit levelled with sand, as a pour leaves it once the sand has settled.</summary>
    public void LevelNow()
    {
        IsFilledWithSand = true;
        if (LocationController.Instance?.FindTileByPosition(transform.Position) is { } tile)
        {
            tile.transform.Position = tile.transform.Position.SetY(0f);
            tile.RemoveObject(null);
        }

        ShowAction(false, false);
        gameObject.GetComponent<PitAnimation>()?.Settle();
    }

    public void RemoveFiller()
    {
        _filler = null;
        if (LocationController.Instance?.FindTileByPosition(transform.Position) is { } tile)
        {
            tile._isPassable = false;
        }
    }

    /// <summary>The pit glows with its tile.</summary>
    public void ShowAction(bool isActive, bool isPriority) => ActionGlow.Show(_actionGlowFx, _actionGlowGreenFx, isActive, isPriority);

    public IEnumerator HideAction()
    {
        _actionGlowGreenFx?.GetComponent<Animator>()?.SetBool("IsExit", false);
        yield return new WaitForSeconds(0.75f);
        _actionGlowGreenFx?.SetActive(false);
    }
}
