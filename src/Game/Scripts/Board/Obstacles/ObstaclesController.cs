using Velkor.Core;

/// <summary>The obstacles of the level; its containers are the level's goals.</summary>
public class ObstaclesController : SingletonComponent<ObstaclesController>
{
    internal List<ObstacleBase> _obstacles = [];

    public List<ObstacleBase> Obstacles => _obstacles;

    /// <summary>Fills the registry with the obstacles of the loaded scenes (done when the component starts).</summary>
    public void GetObstacles() => _obstacles = FindObjectsOfType<ObstacleBase>();

    /// <summary>A new list of the registered containers, in registry order.</summary>
    public List<ObstacleContainer> GetContainers()
    {
        var result = new List<ObstacleContainer>();
        foreach (var o in _obstacles)
        {
            if (o is ObstacleContainer c)
            {
                result.Add(c);
            }
        }

        return result;
    }

    public void RemoveObstacle(ObstacleBase obstacle) => _obstacles.Remove(obstacle);

    protected override void Start() => GetObstacles();
}
