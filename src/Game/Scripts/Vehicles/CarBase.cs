using Engine;

/// <summary>
/// Every vehicle: its kind and the one kind of action a tutorial holds it to. What it may do is the
/// board's rules' business (<see cref="BoardRules"/>); the vehicle shows what they decide.
/// </summary>
public abstract class CarBase : Component, IAction
{
    [SerializeField]
    internal CarType _carType;

    internal ActionType _forceType = ActionType.None;

    /// <summary>The one action the vehicle may do (None: no restriction; Move: only driving).</summary>
    public ActionType ForceType
    {
        get => _forceType;
        set => _forceType = value;
    }

    public CarType CarType => _carType;
}
