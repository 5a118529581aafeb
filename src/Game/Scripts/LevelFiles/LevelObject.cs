/// <summary>
/// One vehicle or obstacle of a level file with its editor fields. Fields that do not apply to the
/// kind keep their defaults (the reader refuses them in the file).
/// </summary>
public sealed record LevelObject(LevelObjectKind Kind, TileCoord At, LevelFacing Facing)
{
    /// <summary>A trailer's starting cargo (container, ball, pallet or sand heap), or none.</summary>
    public LevelObjectKind? Cargo { get; init; }

    /// <summary>A container that starts locked as though it had ridden on a trailer.</summary>
    public bool Locked { get; init; }

    /// <summary>A pit's filler height (the height at which a filler rests in it); null keeps the pit's own.</summary>
    public float? FillerHeight { get; init; }

    /// <summary>Which model an inert object shows.</summary>
    public string? Model { get; init; }

    /// <summary>Where the object is given in its file.</summary>
    public int Line { get; init; }
}
