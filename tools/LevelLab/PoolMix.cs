using System.Globalization;

namespace LevelLab;

/// <summary>
/// What the pool holds, against what a pool worth dealing should: levels that need loader, tractor and
/// crane together, levels that need two machine kinds, each obstacle kind, yards that are not rectangles,
/// several docks, several containers, and dead ends a player can walk into from the start.
/// </summary>
internal sealed record PoolMix(int Levels, IReadOnlyList<(string What, int Count, int Aim)> Lines)
{
    /// <summary>The obstacle kinds counted, with what counts as one on a board.</summary>
    public static readonly (string Name, Func<LevelObject, bool> Holds)[] Obstacles =
    [
        ("pallets", o => o.Kind == LevelObjectKind.Pallet || o.Cargo == LevelObjectKind.Pallet || o.Filler == LevelObjectKind.Pallet),
        ("stone heaps", o => o.Kind == LevelObjectKind.StonesHeap),
        ("balls", o => o.Kind == LevelObjectKind.Ball || o.Cargo == LevelObjectKind.Ball),
        ("walls", o => o.Kind == LevelObjectKind.Wall),
        ("flatbeds", o => o.Kind == LevelObjectKind.Flatbed),
        ("pits", o => o.Kind == LevelObjectKind.Pit),
        ("sand heaps", o => o.Kind == LevelObjectKind.SandHeap || o.Cargo == LevelObjectKind.SandHeap),
        ("inert objects", o => o.Kind == LevelObjectKind.Inert),
    ];

    /// <summary>Counts the mix of a pool; <paramref name="deadEnd"/> tells whether a level has a dead end reachable from the start.</summary>
    public static PoolMix Of(IReadOnlyList<LevelFile> pool, Func<LevelFile, bool> deadEnd)
    {
        int n = pool.Count;
        int Share(int part) => (int)Math.Ceiling(n / (double)part);
        var machines = pool.Select(l => MachineProof.On(l).Length).ToList();
        var lines = new List<(string, int, int)>
        {
            ("need loader, tractor and crane together", machines.Count(m => m == 3), 40),
            ("need two machine kinds", machines.Count(m => m == 2), 60),
        };
        foreach (var (name, holds) in Obstacles)
        {
            lines.Add(("hold " + name, pool.Count(l => l.Objects.Any(holds)), 15));
        }

        lines.Add(("irregular yards (holes, notches, L shapes)", pool.Count(IsIrregular), Share(5)));
        lines.Add(("two docks or more", pool.Count(l => l.FinishTiles.Count() >= 2), Share(10)));
        lines.Add(("two containers or more", pool.Count(l => Containers(l) >= 2), Share(6)));
        int[] dead = new int[n];
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i => dead[i] = deadEnd(pool[i]) ? 1 : 0);
        lines.Add(("a dead end reachable from the start", dead.Sum(), Share(5)));
        return new PoolMix(n, lines);
    }

    /// <summary>Whether the yard (the tiles but the docks) leaves out tiles of the rectangle around it.</summary>
    public static bool IsIrregular(LevelFile level)
    {
        var yard = level.Tiles.Where(t => !t.IsFinish).Select(t => t.Coord).ToList();
        if (yard.Count == 0)
        {
            return false;
        }

        int area = (yard.Max(c => c.X) - yard.Min(c => c.X) + 1) * (yard.Max(c => c.Z) - yard.Min(c => c.Z) + 1);
        return yard.Count < area;
    }

    /// <summary>How many containers a level holds, loose, on trailers, in buckets or on pallets in pits.</summary>
    public static int Containers(LevelFile level) => level.Objects.Count(o => o.Kind == LevelObjectKind.Container || o.Cargo == LevelObjectKind.Container);

    /// <summary>Whether a level has a dead end a player can walk into: near the start (selections free) or along its shortest solution.</summary>
    public static bool HasDeadEnd(LevelFile level)
    {
        if (!YardModel.Plays(level, out _))
        {
            return false;
        }

        var rating = LevelRating.Measure(new YardModel(level), YardSolver.DEFAULT_BUDGET, out _);
        return rating is { } r && (r.DeadEndsNearStart > 0 || r.DeadEndMoves > 0);
    }

    /// <summary>One line per figure: the count, the share of the pool and the aim.</summary>
    public IEnumerable<string> Text() => Lines.Select(l => string.Create(CultureInfo.InvariantCulture,
        $"Pool mix, {l.What}: {l.Count} of {Levels} ({(Levels == 0 ? 0 : 100.0 * l.Count / Levels):0}%), aim {l.Aim}: {(l.Count >= l.Aim ? "met" : "not met")}"));
}
