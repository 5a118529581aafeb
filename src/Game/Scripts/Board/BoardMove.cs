/// <summary>What a move asks of the board: select a vehicle, drive one to a tile, or touch a tile.</summary>
public enum BoardMoveKind
{
    /// <summary>Select the vehicle standing on <see cref="BoardMove.From"/> (refused when its tile is lit: a touch there acts).</summary>
    Select,

    /// <summary>Drive the vehicle standing on <see cref="BoardMove.From"/> along its axis to <see cref="BoardMove.To"/>.</summary>
    Drive,

    /// <summary>Touch the tile <see cref="BoardMove.From"/>: a lit tile acts, a vehicle there is selected.</summary>
    Touch,
}

/// <summary>
/// One move of the player, whatever gave it (the pointer, the keys, a replay): the board's rules decide
/// whether it is allowed and what it does (<see cref="BoardRules.Play"/>).
/// </summary>
public readonly record struct BoardMove(BoardMoveKind Kind, TileCoord From, TileCoord To)
{
    public static BoardMove Select(TileCoord vehicle) => new(BoardMoveKind.Select, vehicle, vehicle);

    public static BoardMove Drive(TileCoord from, TileCoord to) => new(BoardMoveKind.Drive, from, to);

    public static BoardMove Touch(TileCoord tile) => new(BoardMoveKind.Touch, tile, tile);

    /// <summary>The move as a level file writes it (a selection is a touch on the vehicle).</summary>
    public LevelMove ToLevelMove() => Kind == BoardMoveKind.Drive
        ? new LevelMove(LevelMoveKind.Drag, From, To)
        : new LevelMove(LevelMoveKind.Touch, From, From);

    public override string ToString() => Kind switch
    {
        BoardMoveKind.Select => $"select {From}",
        BoardMoveKind.Drive => $"drive {From} to {To}",
        _ => $"touch {From}",
    };
}

/// <summary>How the board answered a move.</summary>
public enum BoardMoveResult
{
    /// <summary>The move was made: the board changed, and the scene shows it.</summary>
    Made,

    /// <summary>The move is allowed but changes nothing (a touch on the vehicle already selected): no move.</summary>
    Unchanged,

    /// <summary>The rules refuse the move: nothing changes, and the vehicle bumps.</summary>
    Refused,

    /// <summary>The vehicle, crane or tile is still busy with what it is doing: try again when it is done.</summary>
    Busy,
}

/// <summary>A tile lit for an action: green for the selected vehicle's action, plain for a crane destination.</summary>
public readonly record struct LitTile(TileCoord Tile, bool Green);

/// <summary>How far a vehicle may be driven: the last tile it reaches ahead (the way it faces) and back.</summary>
public readonly record struct Lane(TileCoord Back, TileCoord Ahead, int TilesBack, int TilesAhead);
