using System.Globalization;

namespace LevelLab;

/// <summary>
/// How hard a level is, from figures measured with the rules model:
/// <list type="bullet">
/// <item><see cref="Shortest"/>: moves of the shortest solution;</item>
/// <item><see cref="Positions"/>: positions the breadth-first search sees before it finds that solution;</item>
/// <item><see cref="ForcedShare"/>: the share of the shortest solution's moves made where only one
/// vehicle (or crane) can do anything besides the one that made the last move;</item>
/// <item><see cref="DeadEndMoves"/>: moves open along the shortest solution that lead into a dead end, a
/// position from which the level cannot be won any more (only a move that cannot be taken back can);</item>
/// <item><see cref="Kinds"/>: how many kinds of vehicle (truck, loader, tractor, crane) do work in it.</item>
/// </list>
/// The score: the shortest solution, counting forced moves half, plus twice the tens-logarithm of the
/// positions, plus up to six for dead-end moves, plus two for each vehicle kind beyond the first;
/// rounded to one decimal.
/// </summary>
internal sealed record LevelRating(int Shortest, int Positions, double ForcedShare, int DeadEndMoves, int Kinds, IReadOnlyList<LevelMove> Path)
{
    /// <summary>Positions a search may see to prove that one move leads into a dead end (a dead end it cannot prove so quickly counts as open).</summary>
    public const int DEAD_END_BUDGET = 1_000;

    /// <summary>The score, rounded to one decimal.</summary>
    public double Score
    {
        get
        {
            double forcedMoves = ForcedShare * Shortest;
            double score = Shortest - (forcedMoves / 2) + (2 * Math.Log10(Math.Max(1, Positions)))
                + (6.0 * DeadEndMoves / (DeadEndMoves + 6)) + (2 * Math.Max(0, Kinds - 1));
            return Math.Round(score, 1, MidpointRounding.AwayFromZero);
        }
    }

    public string ScoreText => Score.ToString("0.0", CultureInfo.InvariantCulture);

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"rating {ScoreText}: shortest {Shortest}, {Positions} positions, {ForcedShare:P0} forced, {DeadEndMoves} dead-end moves, {Kinds} vehicle kind(s)");

    /// <summary>Rates a level; null with a reason when it cannot be won or the search budget runs out.</summary>
    public static LevelRating? Measure(YardModel model, int budget, out string? problem)
    {
        var solved = YardSolver.Solve(model, budget);
        if (solved.Outcome != YardOutcome.Solved)
        {
            problem = solved.Outcome == YardOutcome.Unknown ? $"unknown: no solution within {solved.Positions} positions" : $"unsolvable: all {solved.Positions} reachable positions seen";
            return null;
        }

        problem = null;
        return Measure(model, solved);
    }

    /// <summary>Rates a level along the shortest solution the solver found.</summary>
    public static LevelRating Measure(YardModel model, YardSolveResult solved)
    {
        var path = solved.Moves!;
        var kinds = new HashSet<LevelObjectKind>();
        int forced = 0;
        int deadEnds = 0;
        var state = model.Start;
        TileCoord? lastActor = null;
        foreach (var move in path)
        {
            var actors = new HashSet<TileCoord>();
            foreach (var (option, next) in model.Successors(state))
            {
                if (option.From != lastActor)
                {
                    actors.Add(option.From);
                }

                if (!CanReturn(model, next, state) && YardSolver.CanStillWin(model, next, DEAD_END_BUDGET) == YardOutcome.Unsolvable)
                {
                    deadEnds++;
                }
            }

            if (actors.Count <= 1)
            {
                forced++;
            }

            if (model.ActorOf(state, move) is { } kind)
            {
                kinds.Add(kind);
            }

            _ = model.Apply(state, move, out var after);
            lastActor = move.Kind == LevelMoveKind.Drag ? move.To : move.From;
            state = after;
        }

        int shortest = path.Count;
        return new LevelRating(shortest, solved.Positions, shortest == 0 ? 0 : (double)forced / shortest, deadEnds, Math.Max(1, kinds.Count), path);
    }

    private static bool CanReturn(YardModel model, YardState from, YardState to)
    {
        foreach (var (_, next) in model.Successors(from))
        {
            if (next == to)
            {
                return true;
            }
        }

        return false;
    }
}
