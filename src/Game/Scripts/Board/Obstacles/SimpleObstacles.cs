
/// <summary>A ball: cargo a loader or crane can move.</summary>
public class ObsctacleBall : ObstacleBase, ITakeable
{
    public bool IsTaken { get; set; }

}

/// <summary>A wall: only destroyed, never moved.</summary>
public class ObsctacleWall : ObstacleBase, IDestroyable
{
}

/// <summary>An object nothing can act on.</summary>
public class ObstacleNonInteractable : ObstacleBase
{
}
