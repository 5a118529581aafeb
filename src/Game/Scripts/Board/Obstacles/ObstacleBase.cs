using Engine;

/// <summary>Everything on the board that is not a vehicle. What each may have done to it is the board's rules' business.</summary>
public abstract class ObstacleBase : Component, IAction
{
    [SerializeField]
    internal ObstacleType _obstacleType;

    public ObstacleType ObstacleType => _obstacleType;
}
