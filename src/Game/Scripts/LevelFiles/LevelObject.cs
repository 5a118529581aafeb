/// <summary>
/// One vehicle or obstacle of a level file with its editor fields. Fields that do not apply to the
/// kind keep their defaults (the reader refuses them in the file).
/// </summary>
public sealed record LevelObject(LevelObjectKind Kind, TileCoord At, LevelFacing Facing)
{
    /// <summary>
    /// What the object holds at the start, or none: a trailer's load (container, ball, pallet or sand
    /// heap), what a loader's bucket holds (container, ball or pallet), the sand in a tractor's grab, or
    /// what stands on the pallet lying in a pit (container or ball).
    /// </summary>
    public LevelObjectKind? Cargo { get; init; }

    /// <summary>A pit's filler at the start: a pallet lying in it (the pit's tile is then passable), or none.</summary>
    public LevelObjectKind? Filler { get; init; }

    /// <summary>A container that starts locked as though it had ridden on a trailer.</summary>
    public bool Locked { get; init; }

    /// <summary>A pit's filler height (the height at which a filler rests in it); null keeps the pit's own.</summary>
    public float? FillerHeight { get; init; }

    /// <summary>A wall or inert object that stands only while the level's tutorial leads: it goes when the last step ends.</summary>
    public bool TutorialOnly { get; init; }

    /// <summary>Which model an inert object shows.</summary>
    public string? Model { get; init; }

    /// <summary>Where the object is given in its file.</summary>
    public int Line { get; init; }
}
