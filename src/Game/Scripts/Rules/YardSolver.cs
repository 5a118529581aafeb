/// <summary>
/// Breadth-first search over a level's positions, for the level checks, the level lab and the player
/// aids. Every answer comes with a position budget: when it runs out the answer is
/// <see cref="YardOutcome.Unknown"/>, never "unsolvable".
/// <list type="bullet">
/// <item><see cref="Solve(YardModel, int)"/>: the shortest solution from the start.</item>
/// <item><see cref="Solve(YardModel, YardState, int)"/>: from any position; its <see cref="YardSolveResult.Hint"/>
/// is the next move of a shortest win and <see cref="YardSolveResult.Distance"/> the moves left.</item>
/// <item><see cref="CanStillWin"/>: whether the level can still be won from a position (a dead end when not).</item>
/// <item><see cref="Replay"/>: plays a list of moves, reporting the first one the rules refuse.</item>
/// </list>
/// The model is shared; each call uses its own memory, so calls may run on other threads than the game's.
/// </summary>
public static class YardSolver
{
    /// <summary>The default position budget: enough for every shipped level many times over.</summary>
    public const int DEFAULT_BUDGET = 4_000_000;

    public static YardSolveResult Solve(YardModel model, int maxPositions = DEFAULT_BUDGET) => Solve(model, model.Start, maxPositions);

    /// <summary>
    /// The shortest win from a position (in player moves: one drag or one touch). A cancelled search
    /// stops within a few hundred positions with <see cref="OperationCanceledException"/>, so that an
    /// answer nobody waits for any more gives back its memory and its thread at once.
    /// </summary>
    public static YardSolveResult Solve(YardModel model, YardState from, int maxPositions = DEFAULT_BUDGET, CancellationToken cancel = default)
    {
        if (model.IsWon(from))
        {
            return new YardSolveResult(YardOutcome.Solved, [], 1, 0);
        }

        // A position on the last shortest line found needs no search: the rest of that line is a
        // shortest win from it (a shorter one would have made the whole line shorter). Following the
        // hints, or asking for one at the start after par was found, costs nothing.
        if (model.LastSolution is { } last)
        {
            int at = Array.IndexOf(last.States, from);
            if (at >= 0)
            {
                return new YardSolveResult(YardOutcome.Solved, last.Moves[at..], 0, 0);
            }
        }

        var search = new YardSearch(model, from, maxPositions, cancel);
        int won = search.Run();
        if (won >= 0)
        {
            var (states, moves) = Path(model, search.Table, won);
            model.LastSolution = new YardLine(states, moves);
            return new YardSolveResult(YardOutcome.Solved, moves, search.Positions, search.Expanded);
        }

        return new YardSolveResult(search.OverBudget ? YardOutcome.Unknown : YardOutcome.Unsolvable, null, search.Positions, search.Expanded);
    }

    /// <summary>Solved: the level can still be won; Unsolvable: a dead end; Unknown: the budget ran out.</summary>
    public static YardOutcome CanStillWin(YardModel model, YardState from, int maxPositions = DEFAULT_BUDGET) =>
        Solve(model, from, maxPositions).Outcome;

    /// <summary>Plays moves from the start; returns the first move the rules refuse (with its number and line) or the final position.</summary>
    public static (YardState State, string? Problem) Replay(YardModel model, IEnumerable<LevelMove> moves) => Replay(model, model.Start, moves);

    public static (YardState State, string? Problem) Replay(YardModel model, YardState from, IEnumerable<LevelMove> moves)
    {
        var state = from;
        int index = 0;
        foreach (var move in moves)
        {
            index++;
            if (model.IsWon(state))
            {
                return (state, $"move {index} ({move}, line {move.Line}): the level is already won");
            }

            if (model.Apply(state, move, out var next) is { } problem)
            {
                return (state, $"move {index} ({move}, line {move.Line}): {problem}");
            }

            state = next;
        }

        return (state, null);
    }

    /// <summary>
    /// The positions (from the search's start, the win left out) and the moves of the line that reached a
    /// position. The table keeps no moves: each is found again among the moves from the position before.
    /// </summary>
    private static (YardState[] States, LevelMove[] Moves) Path(YardModel model, YardStateTable table, int id)
    {
        var states = new List<YardState>();
        var moves = new List<LevelMove>();
        var scratch = new YardScratch(model);
        for (int i = id; table.Parent(i) >= 0; i = table.Parent(i))
        {
            // The moves from the position before as the search found them: without the drags of the vehicle
            // its own last drag moved, as the search leaves them out.
            int drag = table.Drag(table.Parent(i));
            var parent = table[table.Parent(i)];
            var reached = table[i];
            model.Expand(parent, scratch, drag == YardStateTable.NO_DRAG ? -1 : YardModel.DragCode(0, drag));
            int k = 0;
            while (k < scratch.Count && scratch.States[k] != reached)
            {
                k++;
            }

            if (k == scratch.Count)
            {
                throw new InvalidOperationException("the solver's line holds a position no move reaches");
            }

            moves.Add(model.MoveOf(scratch.Codes[k]));
            states.Add(parent);
        }

        moves.Reverse();
        states.Reverse();
        return ([.. states], [.. moves]);
    }
}
