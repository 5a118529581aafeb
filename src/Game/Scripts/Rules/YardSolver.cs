/// <summary>Breadth-first search over yard states: the shortest list of player moves that wins.</summary>
public static class YardSolver
{
    public sealed record Result(IReadOnlyList<LevelMove>? Moves, int StatesSeen);

    public static Result Solve(YardModel model, int maxStates = 2_000_000)
    {
        var start = model.Start;
        var seen = new Dictionary<string, (string? Parent, LevelMove? Move)> { [start.Key] = (null, null) };
        var queue = new Queue<YardState>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            if (model.IsWon(state))
            {
                var moves = new List<LevelMove>();
                for (string? key = state.Key; key is not null && seen[key].Move is { } move; key = seen[key].Parent)
                {
                    moves.Add(move);
                }

                moves.Reverse();
                return new Result(moves, seen.Count);
            }

            foreach (var (move, next) in model.Successors(state))
            {
                string key = next.Key;
                if (seen.TryAdd(key, (state.Key, move)))
                {
                    queue.Enqueue(next);
                }
            }

            if (seen.Count > maxStates)
            {
                break;
            }
        }

        return new Result(null, seen.Count);
    }

    /// <summary>Plays a recorded solution; returns the first move that fails or the final state.</summary>
    public static (YardState State, string? Problem) Replay(YardModel model, IEnumerable<LevelMove> moves)
    {
        var state = model.Start;
        int index = 0;
        foreach (var move in moves)
        {
            index++;
            if (model.Apply(state, move, out var next) is { } problem)
            {
                return (state, $"move {index} ({move}, line {move.Line}): {problem}");
            }

            state = next;
        }

        return (state, null);
    }
}
