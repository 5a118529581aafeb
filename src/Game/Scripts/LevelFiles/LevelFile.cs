/// <summary>A level file read into plain records: the board, what stands on it, and the recorded solution.</summary>
public sealed class LevelFile
{
    private readonly Dictionary<TileCoord, LevelTile> _tiles;

    public LevelFile(string fileName, string title, IReadOnlyList<LevelTile> tiles, IReadOnlyList<LevelObject> objects, IReadOnlyList<LevelMove> solution, double? rating = null, int? shortest = null)
    {
        Rating = rating;
        Shortest = shortest;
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

    /// <summary>The level's tutorial; null for a level that has none.</summary>
    public LevelTutorial? Tutorial { get; init; }

    /// <summary>The level lab's difficulty score, when the file carries one.</summary>
    public double? Rating { get; }

    /// <summary>The proven shortest solution in player moves, as the level lab recorded it, when the file carries one.</summary>
    public int? Shortest { get; }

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
