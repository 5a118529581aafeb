namespace LevelLab;

/// <summary>
/// Proves that a board with loaders, tractors or cranes needs each of them: without the machine on the
/// board the level cannot be won (every reachable position seen, with at least <see cref="BUDGET"/>
/// positions), and with it standing idle (its drags, actions and swings left out) no win lies within the
/// shortest solution's number of moves, so every shortest solution uses it. A search that runs out of
/// budget proves nothing, and the machine counts as not needed.
/// </summary>
internal static class MachineProof
{
    /// <summary>The fewest positions a search for a proof may see.</summary>
    public const int BUDGET = 2_000_000;

    /// <summary>The machine kinds a proof is about.</summary>
    public static readonly LevelObjectKind[] Machines = [LevelObjectKind.Loader, LevelObjectKind.Tractor, LevelObjectKind.Crane];

    /// <summary>The machine kinds that stand on a level.</summary>
    public static LevelObjectKind[] On(LevelFile level) => [.. Machines.Where(k => level.Objects.Any(o => o.Kind == k))];

    /// <summary>Why one of the level's machines is not proven needed, or null when each one is.</summary>
    public static string? Unneeded(LevelFile level, int shortest, int budget)
    {
        foreach (var kind in On(level))
        {
            string name = LevelFileReader.NameOf(kind);
            // A machine that holds a container at the start carries a goal: the board needs it.
            var without = Without(level, kind);
            var model = new YardModel(without);
            var solved = model.Goals < new YardModel(level).Goals ? new YardSolveResult(YardOutcome.Unsolvable, null, 0, 0) : YardSolver.Solve(model, Math.Max(budget, BUDGET));
            if (solved.Outcome != YardOutcome.Unsolvable)
            {
                return solved.IsSolved
                    ? $"it can be won without the {name} in {solved.Moves!.Count} moves"
                    : $"no proof within {solved.Positions} positions that it cannot be won without the {name}";
            }

            var (outcome, moves) = SolveIdle(new YardModel(level), kind, shortest, Math.Max(budget, BUDGET));
            if (outcome == YardOutcome.Unknown)
            {
                return $"no proof within {Math.Max(budget, BUDGET)} positions that every shortest solution uses the {name}";
            }

            if (outcome == YardOutcome.Solved)
            {
                return $"a solution of {moves} moves leaves the {name} idle";
            }
        }

        return null;
    }

    /// <summary>The level with every object of a kind taken off the board, with what it holds.</summary>
    public static LevelFile Without(LevelFile level, LevelObjectKind kind) =>
        new(level.FileName, level.Title, level.Tiles, [.. level.Objects.Where(o => o.Kind != kind)], [], level.Rating, level.Shortest) { Tutorial = level.Tutorial };

    /// <summary>
    /// A breadth-first search up to <paramref name="depth"/> moves that never lets a machine of the kind
    /// work: Solved with the win's length, or Unsolvable when there is no win within that many moves.
    /// </summary>
    public static (YardOutcome Outcome, int Moves) SolveIdle(YardModel model, LevelObjectKind idle, int depth, int budget)
    {
        var seen = new HashSet<YardState> { model.Start };
        var layer = new List<YardState> { model.Start };
        for (int moves = 1; layer.Count > 0 && moves <= depth; moves++)
        {
            var next = new List<YardState>();
            foreach (var state in layer)
            {
                foreach (var (move, after) in model.Successors(state))
                {
                    if (model.ActorOf(state, move) == idle || !seen.Add(after))
                    {
                        continue;
                    }

                    if (model.IsWon(after))
                    {
                        return (YardOutcome.Solved, moves);
                    }

                    if (seen.Count > budget)
                    {
                        return (YardOutcome.Unknown, 0);
                    }

                    next.Add(after);
                }
            }

            layer = next;
        }

        return (YardOutcome.Unsolvable, 0);
    }
}
