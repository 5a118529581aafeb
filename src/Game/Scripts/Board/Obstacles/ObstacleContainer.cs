using Engine;

/// <summary>A shipping container: the level's goal. Once set on a trailer it stays locked there.</summary>
public class ObstacleContainer : ObstacleBase, ITakeable, IPutTarget
{
    [SerializeField]
    internal bool _isLockedOnTrailer;

    public bool IsLockedOnTrailer => _isLockedOnTrailer;

    public bool IsTaken { get; set; }


    public void LockOnTrailer() => _isLockedOnTrailer = true;
}
