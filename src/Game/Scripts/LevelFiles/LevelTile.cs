/// <summary>One tile of the board; a finish tile is where trucks deliver containers.</summary>
public sealed record LevelTile(TileCoord Coord, bool IsFinish);
