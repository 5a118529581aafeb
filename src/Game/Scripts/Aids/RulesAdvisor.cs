/// <summary>
/// Advice from the rules model: the position is the level's start with the played moves applied, and a
/// breadth-first search from it finds the shortest way to a win (its length and first move), or proves
/// that none is left. A search that outgrows its budget answers that it cannot tell.
/// </summary>
public sealed class RulesAdvisor(LevelFile level, int maxPositions = 2_000_000) : IMoveAdvisor
{
    private readonly YardModel _model = new(level);

    /// <summary>The advisor of a level, or null when the rules do not play every object on it.</summary>
    public static IMoveAdvisor? For(LevelFile level) => YardModel.Plays(level) ? new RulesAdvisor(level) : null;

    public MoveAdvice Advise(IReadOnlyList<LevelMove> played, CancellationToken cancel)
    {
        var (state, problem) = YardSolver.Replay(_model, played);
        if (problem is not null)
        {
            return MoveAdvice.Unknown("the moves made do not fit the rules: " + problem);
        }

        var seen = new Dictionary<string, (string? Parent, LevelMove? Move)> { [state.Key] = (null, null) };
        var queue = new Queue<YardState>();
        queue.Enqueue(state);
        while (queue.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var current = queue.Dequeue();
            if (_model.IsWon(current))
            {
                int length = 0;
                LevelMove? first = null;
                for (string? key = current.Key; key is not null && seen[key].Move is { } move; key = seen[key].Parent)
                {
                    length++;
                    first = move;
                }

                return new MoveAdvice(AdviceKind.Winnable, length, first);
            }

            foreach (var (move, next) in _model.Successors(current))
            {
                if (seen.TryAdd(next.Key, (current.Key, move)))
                {
                    queue.Enqueue(next);
                }
            }

            if (seen.Count > maxPositions)
            {
                return MoveAdvice.Unknown($"more than {maxPositions} positions to search");
            }
        }

        return new MoveAdvice(AdviceKind.DeadEnd, -1, null);
    }
}
