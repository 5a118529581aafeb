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

    public override List<ActionType> GetAvailableActions()
    {
        if (_filler is ObsctaclePallet pallet)
        {
            return pallet.PutObject is not null ? [ActionType.Take] : [ActionType.Take, ActionType.Put];
        }

        return [ActionType.Put];
    }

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

            StartCoroutine(tile.gameObject.MoveToPoint(tile.transform.Position.SetY(0f), 0.25f, null, () => tile.RemoveObject(null), TransformSpace.World));
        }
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
    public void ShowAction(bool isActive, bool isPriority)
    {
        if (isActive)
        {
            if (isPriority)
            {
                _actionGlowGreenFx?.SetActive(true);
            }
            else
            {
                _actionGlowFx?.SetActive(true);
            }
        }
        else
        {
            _actionGlowFx?.SetActive(false);
            _actionGlowGreenFx?.SetActive(false);
        }
    }

    public IEnumerator HideAction()
    {
        _actionGlowGreenFx?.GetComponent<Animator>()?.SetBool("IsExit", false);
        yield return new WaitForSeconds(0.75f);
        _actionGlowGreenFx?.SetActive(false);
    }
}
