using Engine;

/// <summary>Everything on the board that is not a vehicle. Each kind says what it offers in its present state.</summary>
public abstract class ObstacleBase : Component, IAction
{
    [SerializeField]
    internal ObstacleType _obstacleType;

    public ObstacleType ObstacleType => _obstacleType;

    public abstract List<ActionType> GetAvailableActions();
}
