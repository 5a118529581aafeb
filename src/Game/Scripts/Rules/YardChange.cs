/// <summary>What a move does, as the scene shows it.</summary>
public enum YardChangeKind
{
    Select,
    Drive,
    Hitch,
    Unhitch,
    LoaderTake,
    LoaderPut,
    TractorTake,
    TractorPut,
    Crane,
}

/// <summary>Where a put or a crane move leaves its object.</summary>
public enum YardPlace
{
    /// <summary>On the tile (also onto the pallet lying in a pit there).</summary>
    Tile,

    /// <summary>Into the trailer standing on the tile.</summary>
    Holder,

    /// <summary>Into the empty pit of the tile, as its filler.</summary>
    Pit,

    /// <summary>Sand poured into the pit: the pit and the sand are gone, the tile is road.</summary>
    Levelled,
}

/// <summary>
/// One move as the rules made it: who did what to which object, where it went, and the trucks that
/// delivered as a result. Objects are the model's object numbers; a crane move's actor is the crane's number.
/// </summary>
public sealed record YardChange(YardChangeKind Kind, int Actor, int Object, int Tile, YardPlace Place, int Holder, int Quarters)
{
    /// <summary>The trucks that delivered as the move settled, each with the trailer it towed.</summary>
    public IReadOnlyList<(int Truck, int Trailer)> Delivered { get; init; } = [];
}
