using Engine;

/// <summary>
/// Every vehicle: the operations through which the board, the touch controller and the tutorial talk
/// to it (its action tiles, what it offers as a target, how it acts, how it lights its tiles).
/// </summary>
public abstract class CarBase : Component, IAction
{
    [SerializeField]
    internal CarType _carType;

    internal ActionType _forceType = ActionType.None;

    /// <summary>The one action the vehicle may do (None: no restriction; Move: only driving). Writing it re-checks the lights.</summary>
    public ActionType ForceType
    {
        get => _forceType;
        set
        {
            _forceType = value;
            CheckActionsAvailability(false);
        }
    }

    public CarType CarType => _carType;

    /// <summary>Puts out the lights of the vehicle's action tiles.</summary>
    public abstract void ResetActionTiles();

    /// <summary>The tiles on which the vehicle could act from where it stands (a new list).</summary>
    public abstract List<LocationTile> GetActionTiles();

    /// <summary>What the vehicle offers when it is itself the target of another vehicle's action.</summary>
    public abstract List<ActionType> GetAvailableActions();

    /// <summary>Performs the vehicle's action on a target: a tile, or the <see cref="IAction"/> of the object on it.</summary>
    public abstract void DoCarAction(IAction action);

    /// <summary>Recomputes which action tiles qualify and lights them when selected, or puts them out.</summary>
    public abstract void CheckActionsAvailability(bool isSelected);
}
