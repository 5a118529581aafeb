using System.Text;

namespace LevelLab;

/// <summary>
/// When two levels are the same puzzle to a player, whatever their board size, their title or the way they
/// are turned or mirrored:
/// <list type="bullet">
/// <item><see cref="Layout"/>: the same pieces in the same places relative to a dock (with the tiles that
/// lead onto it), the rest of the board left out;</item>
/// <item><see cref="Moves"/>: for a recorded solution of <see cref="MIN_MOVES"/> moves or more, the same
/// sequence of drag vectors and touches.</item>
/// </list>
/// Each is a text that is the same for a level and for every level like it: the least of its forms over
/// every dock and the eight turns and mirror images.
/// </summary>
internal static class LevelLikeness
{
    /// <summary>Solutions shorter than this are too short to say that two levels share an idea.</summary>
    public const int MIN_MOVES = 8;

    /// <summary>The pieces relative to the dock, in the least of their forms.</summary>
    public static string Layout(LevelFile level)
    {
        string? least = null;
        foreach (var dock in level.FinishTiles)
        {
            for (int form = 0; form < 8; form++)
            {
                string key = LayoutKey(level, dock.Coord, form);
                if (least is null || string.CompareOrdinal(key, least) < 0)
                {
                    least = key;
                }
            }
        }

        return least ?? LayoutKey(level, new TileCoord(0, 0), 0);
    }

    /// <summary>The solution's drag vectors and touches in the least of their forms; null for a solution shorter than <see cref="MIN_MOVES"/>.</summary>
    public static string? Moves(LevelFile level)
    {
        if (level.Solution.Count < MIN_MOVES)
        {
            return null;
        }

        string? least = null;
        for (int form = 0; form < 8; form++)
        {
            var sb = new StringBuilder();
            foreach (var move in level.Solution)
            {
                if (move.Kind == LevelMoveKind.Touch)
                {
                    sb.Append("t ");
                }
                else
                {
                    var v = Map(new TileCoord(move.To.X - move.From.X, move.To.Z - move.From.Z), form);
                    sb.Append('d').Append(v.X).Append(',').Append(v.Z).Append(' ');
                }
            }

            string key = sb.ToString();
            if (least is null || string.CompareOrdinal(key, least) < 0)
            {
                least = key;
            }
        }

        return least;
    }

    /// <summary>
    /// One form of the layout seen from one dock: every object (kind, place, facing, cargo, filler, lock)
    /// and every finish tile with its neighbouring tiles, placed relative to the dock and turned or
    /// mirrored (0 as it is, 1 and 2 mirrored, 3 turned half round, 4–7 the same with rows and columns swapped).
    /// </summary>
    private static string LayoutKey(LevelFile level, TileCoord dock, int form)
    {
        string Place(TileCoord c)
        {
            var m = Map(new TileCoord(c.X - dock.X, c.Z - dock.Z), form);
            return $"{m.X},{m.Z}";
        }

        var pieces = new List<string>();
        foreach (var finish in level.FinishTiles)
        {
            pieces.Add("dock@" + Place(finish.Coord));
            for (int f = 0; f < 4; f++)
            {
                var next = finish.Coord.Step((LevelFacing)f);
                if (level.HasTile(next) && !level.IsFinish(next))
                {
                    pieces.Add("road@" + Place(next));
                }
            }
        }

        foreach (var o in level.Objects)
        {
            var sb = new StringBuilder().Append(o.Kind).Append('@').Append(Place(o.At));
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

            pieces.Add(sb.ToString());
        }

        pieces.Sort(StringComparer.Ordinal);
        return string.Join(' ', pieces);
    }

    private static bool HasFacing(LevelObjectKind kind) =>
        kind is LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor or LevelObjectKind.Trailer or LevelObjectKind.Flatbed or LevelObjectKind.Crane;

    /// <summary>Where a step goes in a form.</summary>
    private static TileCoord Map(TileCoord c, int form)
    {
        int x = (form & 1) != 0 ? -c.X : c.X;
        int z = (form & 2) != 0 ? -c.Z : c.Z;
        return form >= 4 ? new TileCoord(z, x) : new TileCoord(x, z);
    }

    /// <summary>Which way a facing points in a form.</summary>
    private static LevelFacing Turn(LevelFacing facing, int form)
    {
        var m = Map(new TileCoord(0, 0).Step(facing), form);
        return (m.X, m.Z) switch
        {
            (0, 1) => LevelFacing.Up,
            (0, -1) => LevelFacing.Down,
            (-1, 0) => LevelFacing.Left,
            _ => LevelFacing.Right,
        };
    }
}
