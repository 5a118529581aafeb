/// <summary>A flatbed: towed like a trailer, but it never counts as carrying anything.</summary>
public class ObsctacleFaltbed : ObstacleBase, ITakeable, IPutTarget, IAttachable
{
    public bool IsTaken { get; set; }

    public bool IsEmpty { get; set; }

    public bool IsAttached { get; set; }


    protected override void Start()
    {
        IsTaken = false;
        IsEmpty = true;
        IsAttached = false;
    }
}
