using System.Text;

namespace LevelLab;

/// <summary>
/// What a level's board is, whatever way it is turned or mirrored: its tiles and finish tiles and every
/// object with its kind, tile, facing, cargo and filler, in a form that is the same for a board, its
/// mirror images and the board turned by quarter turns. Titles, comments, solutions and the looks of
/// inert objects are left out: two levels with the same shape are the same puzzle to a player.
/// </summary>
internal static class LevelShape
{
    /// <summary>The shape of a level: the least of its eight turned and mirrored forms.</summary>
    public static string Of(LevelFile level)
    {
        string? least = null;
        for (int form = 0; form < 8; form++)
        {
            string key = Key(level, form);
            if (least is null || string.CompareOrdinal(key, least) < 0)
            {
                least = key;
            }
        }

        return least!;
    }

    /// <summary>How a level with the same shape as another one relates to it, for a message.</summary>
    public static string Relation(LevelFile level, LevelFile other)
    {
        string target = Key(other, 0);
        for (int form = 0; form < 8; form++)
        {
            if (Key(level, form) == target)
            {
                return form switch
                {
                    0 => "the same board as",
                    1 or 2 => "the mirror image of",
                    3 => "turned half round, the same board as",
                    _ => "turned a quarter round or mirrored on a diagonal, the same board as",
                };
            }
        }

        return "the same board as";
    }

    /// <summary>
    /// One form of the board: 0 as it is, 1 mirrored left to right, 2 mirrored top to bottom, 3 turned
    /// half round, 4–7 the same four with rows and columns swapped. Tiles move so that the board starts
    /// at column and row 0.
    /// </summary>
    private static string Key(LevelFile level, int form)
    {
        var placed = level.Tiles.Select(t => Map(t.Coord, form)).ToList();
        int minX = placed.Count == 0 ? 0 : placed.Min(c => c.X);
        int minZ = placed.Count == 0 ? 0 : placed.Min(c => c.Z);
        string Tile(TileCoord c)
        {
            var m = Map(c, form);
            return $"{m.X - minX},{m.Z - minZ}";
        }

        var tiles = level.Tiles.Select(t => Tile(t.Coord) + (t.IsFinish ? "F" : ".")).Order(StringComparer.Ordinal);
        var objects = level.Objects.Select(o =>
        {
            var sb = new StringBuilder().Append(o.Kind).Append('@').Append(Tile(o.At));
            if (HasFacing(o.Kind))
            {
                sb.Append('>').Append(Turn(o.Facing, form));
            }

            if (o.Cargo is { } cargo)
            {
                sb.Append('+').Append(cargo);
            }

            if (o.Filler is { } filler)
            {
                sb.Append('_').Append(filler);
            }

            if (o.Locked)
            {
                sb.Append('!');
            }

            return sb.ToString();
        }).Order(StringComparer.Ordinal);
        return string.Join(' ', tiles) + " | " + string.Join(' ', objects);
    }

    private static bool HasFacing(LevelObjectKind kind) =>
        kind is LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor or LevelObjectKind.Trailer or LevelObjectKind.Flatbed or LevelObjectKind.Crane;

    /// <summary>Where a tile goes in a form (before the board is moved back to column and row 0).</summary>
    private static TileCoord Map(TileCoord c, int form)
    {
        int x = (form & 1) != 0 ? -c.X : c.X;
        int z = (form & 2) != 0 ? -c.Z : c.Z;
        return form >= 4 ? new TileCoord(z, x) : new TileCoord(x, z);
    }

    /// <summary>Which way a facing points in a form.</summary>
    private static LevelFacing Turn(LevelFacing facing, int form)
    {
        var step = new TileCoord(0, 0).Step(facing);
        var m = Map(step, form);
        return (m.X, m.Z) switch
        {
            (0, 1) => LevelFacing.Up,
            (0, -1) => LevelFacing.Down,
            (-1, 0) => LevelFacing.Left,
            _ => LevelFacing.Right,
        };
    }
}
