using System.Globalization;
using System.Numerics;

/// <summary>A tile of a board by its column (x, from the left) and row (z, from the bottom).</summary>
public readonly record struct TileCoord(int X, int Z)
{
    /// <summary>The tile centre on the ground plane: tiles are one unit apart.</summary>
    public Vector3 WorldPosition => new(X, 0f, Z);

    public TileCoord Step(LevelFacing facing) => facing switch
    {
        LevelFacing.Up => new(X, Z + 1),
        LevelFacing.Down => new(X, Z - 1),
        LevelFacing.Left => new(X - 1, Z),
        _ => new(X + 1, Z),
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Z})");
}

/// <summary>Where an object's front points: up is +z (away from the player), right is +x.</summary>
public enum LevelFacing
{
    Up,
    Right,
    Down,
    Left,
}

/// <summary>Everything a level file can place on a tile.</summary>
public enum LevelObjectKind
{
    Truck,
    Loader,
    Tractor,
    Crane,
    Container,
    Trailer,
    Flatbed,
    Pallet,
    Pit,
    SandHeap,
    StonesHeap,
    Ball,
    Wall,
    Inert,
}

public static class LevelFacingExtensions
{
    /// <summary>The yaw in degrees about the vertical axis that turns +z to this facing.</summary>
    public static float Yaw(this LevelFacing facing) => (int)facing * 90f;

    public static LevelFacing Opposite(this LevelFacing facing) => (LevelFacing)(((int)facing + 2) % 4);

    public static bool IsVertical(this LevelFacing facing) => facing is LevelFacing.Up or LevelFacing.Down;

    public static bool IsVehicle(this LevelObjectKind kind) =>
        kind is LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor or LevelObjectKind.Crane;
}

/// <summary>One tile of the board; a finish tile is where trucks deliver containers.</summary>
public sealed record LevelTile(TileCoord Coord, bool IsFinish);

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

    /// <summary>Which model an inert object shows.</summary>
    public string? Model { get; init; }

    /// <summary>Where the object is given in its file.</summary>
    public int Line { get; init; }
}

public enum LevelMoveKind
{
    /// <summary>Press on the vehicle standing on <see cref="LevelMove.From"/>, drag it to <see cref="LevelMove.To"/> and let go.</summary>
    Drag,

    /// <summary>Touch the tile <see cref="LevelMove.From"/> (a lit tile acts, a vehicle there is selected).</summary>
    Touch,
}

/// <summary>One player move of a recorded solution.</summary>
public sealed record LevelMove(LevelMoveKind Kind, TileCoord From, TileCoord To)
{
    public int Line { get; init; }

    public override string ToString() => Kind == LevelMoveKind.Drag ? $"drag {From} to {To}" : $"touch {From}";
}

/// <summary>A level file read into plain records: the board, what stands on it, and the recorded solution.</summary>
public sealed class LevelFile
{
    private readonly Dictionary<TileCoord, LevelTile> _tiles;

    public LevelFile(string fileName, string title, IReadOnlyList<LevelTile> tiles, IReadOnlyList<LevelObject> objects, IReadOnlyList<LevelMove> solution)
    {
        FileName = fileName;
        Title = title;
        Tiles = tiles;
        Objects = objects;
        Solution = solution;
        _tiles = tiles.ToDictionary(t => t.Coord);
        Width = tiles.Count == 0 ? 0 : tiles.Max(t => t.Coord.X) + 1;
        Depth = tiles.Count == 0 ? 0 : tiles.Max(t => t.Coord.Z) + 1;
    }

    /// <summary>The file's name as the manifest gives it.</summary>
    public string FileName { get; }

    public string Title { get; }

    /// <summary>The tiles from the top row to the bottom one, each row from left to right.</summary>
    public IReadOnlyList<LevelTile> Tiles { get; }

    public IReadOnlyList<LevelObject> Objects { get; }

    public IReadOnlyList<LevelMove> Solution { get; }

    /// <summary>Columns from x = 0 to the rightmost tile.</summary>
    public int Width { get; }

    /// <summary>Rows from z = 0 to the top row.</summary>
    public int Depth { get; }

    public bool HasTile(TileCoord coord) => _tiles.ContainsKey(coord);

    public bool IsFinish(TileCoord coord) => _tiles.TryGetValue(coord, out var tile) && tile.IsFinish;

    public IEnumerable<LevelTile> FinishTiles => Tiles.Where(t => t.IsFinish);

    /// <summary>Finds the object standing on a tile, or null.</summary>
    public LevelObject? ObjectAt(TileCoord coord) => Objects.FirstOrDefault(o => o.At == coord);

    public override string ToString() => FileName;
}

/// <summary>What is wrong in a level file and where: the file, the line and column, and the path of the value.</summary>
public sealed record LevelProblem(string File, int Line, int Column, string Path, string Message)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{File} line {Line}, column {Column}{(Path.Length > 0 && Path != "$" ? $" ({Path})" : string.Empty)}: {Message}");
}
