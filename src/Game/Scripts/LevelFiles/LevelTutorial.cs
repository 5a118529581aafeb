/// <summary>The tutorial of a level file: its steps in order and the tiles that report a target arriving.</summary>
public sealed record LevelTutorial(IReadOnlyList<LevelTutorialStep> Steps, IReadOnlyList<LevelTutorialTile> Tiles)
{
    /// <summary>
    /// Chains of hint markers, each a list of tiles: the first marker of a chain shows at the start; a
    /// truck hitching, or anything arriving on the shown marker's tile, moves the chain on to the next
    /// marker, a truck unhitching moves it back.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<TileCoord>> Markers { get; init; } = [];
}

/// <summary>
/// One step: the game actions that start and end it (comma-separated identifiers), the one kind of
/// action every vehicle is held to while it runs, the line of text it shows and the move its hand shows.
/// </summary>
public sealed record LevelTutorialStep(string Name, string Start, string End, ActionType Action, string Text, LevelMove? Hint)
{
    public int Line { get; init; }
}

/// <summary>A tile that reports "target_reached" when the object that stood on <see cref="Target"/> at the start arrives, during step <see cref="Step"/> (from 1).</summary>
public sealed record LevelTutorialTile(TileCoord At, TileCoord Target, int Step)
{
    public int Line { get; init; }
}
