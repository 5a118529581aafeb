using System.Globalization;
using System.Text;

namespace LevelLab;

/// <summary>
/// How hard a level is to see through, from figures measured with the rules model. What makes a position
/// hard to read weighs more than how long the solution is:
/// <list type="bullet">
/// <item><see cref="DeadEndsNearStart"/>: positions within <see cref="NEAR_START"/> moves of the start
/// (touches that only select a vehicle are free, so a dead end behind a selection counts) from which the
/// level cannot be won any more;</item>
/// <item><see cref="DeadEndMoves"/>: moves open along the shortest solution that lead into such a dead end;</item>
/// <item><see cref="Irreversible"/>: moves of the shortest solution that cannot be taken back (a pour into
/// a pit, a lift that leaves no way back), deliveries left out;</item>
/// <item><see cref="Choices"/>: how many pieces could do work at each step of the shortest solution, as
/// the mean of log2(1 + pieces);</item>
/// <item><see cref="Positions"/>: positions the breadth-first search sees before it finds the solution;</item>
/// <item><see cref="Shortest"/> and <see cref="ForcedMoves"/>: the length of the shortest solution, and
/// its moves made where only one piece could do anything besides the one that moved last;</item>
/// <item><see cref="Machines"/>: the loader, tractor and crane kinds that do work along it.</item>
/// </list>
/// Each feature gives points (<see cref="Parts"/>); the score is their sum, rounded to one decimal.
/// Length counts through a logarithm, so a long forced shuffle stays below a short level with a trap in it.
/// </summary>
internal sealed record LevelRating(
    int Shortest,
    int Positions,
    int ForcedMoves,
    int DeadEndsNearStart,
    int DeadEndMoves,
    int Irreversible,
    double Choices,
    IReadOnlyList<LevelObjectKind> Machines,
    int Kinds,
    IReadOnlyList<LevelMove> Path)
{
    /// <summary>Positions a search may see to prove that a move leads into a dead end (a dead end it cannot prove so quickly counts as open).</summary>
    public const int DEAD_END_BUDGET = 20_000;

    /// <summary>How many moves (selections free) from the start the search for dead ends looks.</summary>
    public const int NEAR_START = 3;

    /// <summary>The most positions near the start the search for dead ends visits.</summary>
    public const int NEAR_START_POSITIONS = 1_500;

    /// <summary>The share of the shortest solution's moves that are forced.</summary>
    public double ForcedShare => Shortest == 0 ? 0 : (double)ForcedMoves / Shortest;

    /// <summary>Each feature's name, its measure as text, and the points it gives.</summary>
    public IReadOnlyList<(string Feature, string Measure, double Points)> Parts
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            double length = Shortest - (ForcedMoves / 2.0);
            return
            [
                ("dead ends near the start", string.Create(c, $"{DeadEndsNearStart} within {NEAR_START} moves"), 20.0 * DeadEndsNearStart / (DeadEndsNearStart + 2)),
                ("dead-end moves along the way", string.Create(c, $"{DeadEndMoves}"), 10.0 * DeadEndMoves / (DeadEndMoves + 3)),
                ("moves that cannot be taken back", string.Create(c, $"{Irreversible}"), 12.0 * Irreversible / (Irreversible + 2)),
                ("choices at each step", string.Create(c, $"{Choices:0.00} (mean log2 of 1 + pieces that can work)"), 4.0 * Choices),
                ("search", string.Create(c, $"{Positions} positions"), 2.5 * Math.Log10(Math.Max(1, Positions))),
                ("length", string.Create(c, $"{Shortest} moves, {ForcedMoves} forced"), 6.0 * Math.Log(1 + (length / 5))),
                ("machines", Machines.Count == 0 ? "none" : string.Join(", ", Machines.Select(LevelFileReader.NameOf)), 4.0 * Machines.Count),
            ];
        }
    }

    /// <summary>The score, rounded to one decimal.</summary>
    public double Score => Math.Round(Parts.Sum(p => p.Points), 1, MidpointRounding.AwayFromZero);

    public string ScoreText => Score.ToString("0.0", CultureInfo.InvariantCulture);

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"rating {ScoreText}: shortest {Shortest}, {Positions} positions, {ForcedShare:P0} forced, {DeadEndsNearStart} dead ends near the start, {DeadEndMoves} dead-end moves, {Irreversible} moves for good, {Kinds} vehicle kind(s)");

    /// <summary>The features and their share of the rating, one line each.</summary>
    public string Explain()
    {
        var sb = new StringBuilder();
        double total = Math.Max(0.0001, Parts.Sum(p => p.Points));
        sb.Append(CultureInfo.InvariantCulture, $"rating {ScoreText}\n");
        foreach (var (feature, measure, points) in Parts)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  {feature,-32} {points,6:0.0}  {points / total,4:P0}  {measure}\n");
        }

        return sb.ToString();
    }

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
        var probe = new DeadEndProbe(model);
        var kinds = new HashSet<LevelObjectKind>();
        int forced = 0;
        int deadEnds = 0;
        int irreversible = 0;
        double choices = 0;
        var state = model.Start;
        TileCoord? lastActor = null;
        foreach (var move in path)
        {
            var actors = new HashSet<TileCoord>();
            var workers = new HashSet<TileCoord>();
            foreach (var (option, next) in probe.Moves(state))
            {
                if (option.From != lastActor)
                {
                    actors.Add(option.From);
                }

                if (probe.IsWork(state, option))
                {
                    workers.Add(option.From);
                    if (probe.IsDeadEnd(state, option, next))
                    {
                        deadEnds++;
                    }
                }
            }

            forced += actors.Count <= 1 ? 1 : 0;
            choices += Math.Log2(1 + workers.Count);
            if (model.ActorOf(state, move) is { } kind)
            {
                kinds.Add(kind);
            }

            _ = model.Apply(state, move, out var after);
            if (probe.IsWork(state, move) && model.Delivered(after) == model.Delivered(state) && !probe.CanTakeBack(state, move, after))
            {
                irreversible++;
            }

            lastActor = move.Kind == LevelMoveKind.Drag ? move.To : move.From;
            state = after;
        }

        LevelObjectKind[] machines = [.. new[] { LevelObjectKind.Loader, LevelObjectKind.Tractor, LevelObjectKind.Crane }.Where(kinds.Contains)];
        return new LevelRating(path.Count, solved.Positions, forced, probe.DeadEndsNearStart(), deadEnds, irreversible,
            path.Count == 0 ? 0 : choices / path.Count, machines, Math.Max(1, kinds.Count), path);
    }
}
