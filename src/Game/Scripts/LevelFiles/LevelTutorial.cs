/// <summary>The tutorial of a level file: its steps in order and the tiles that report a target arriving.</summary>
public sealed record LevelTutorial(IReadOnlyList<LevelTutorialStep> Steps, IReadOnlyList<LevelTutorialTile> Tiles);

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
