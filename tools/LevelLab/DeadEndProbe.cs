namespace LevelLab;

/// <summary>
/// Finds the moves after which a level cannot be won any more, with the rules model's answers kept for
/// the positions asked about again. A move can lead into a dead end only when it cannot be taken back:
/// a drag can (drag the vehicle back), unless it delivers; an action is taken back when one more action
/// (after a touch that selects, if need be) brings every object back where it was.
/// </summary>
internal sealed class DeadEndProbe(YardModel model)
{
    private readonly Dictionary<YardState, List<(LevelMove Move, YardState Next)>> _moves = [];
    private readonly Dictionary<YardState, bool> _dead = [];

    /// <summary>Every move from a position with the position it leads to.</summary>
    public List<(LevelMove Move, YardState Next)> Moves(YardState state)
    {
        if (!_moves.TryGetValue(state, out var list))
        {
            list = [.. model.Successors(state)];
            if (_moves.Count < 20_000)
            {
                _moves[state] = list;
            }
        }

        return list;
    }

    /// <summary>Whether a move does work: anything but a touch that only selects a vehicle.</summary>
    public bool IsWork(YardState state, LevelMove move) => model.ActorOf(state, move) is not null;

    /// <summary>Whether a move leads from a position where the level could be won into one where it cannot.</summary>
    public bool IsDeadEnd(YardState state, LevelMove move, YardState next)
    {
        if (model.IsWon(next) || CanTakeBack(state, move, next))
        {
            return false;
        }

        if (!_dead.TryGetValue(next, out bool dead))
        {
            dead = YardSolver.CanStillWin(model, next, LevelRating.DEAD_END_BUDGET) == YardOutcome.Unsolvable;
            _dead[next] = dead;
        }

        return dead;
    }

    /// <summary>Whether the position before a move can be had again by one more move (after a selection, if need be), selections aside.</summary>
    public bool CanTakeBack(YardState before, LevelMove move, YardState after)
    {
        if (move.Kind == LevelMoveKind.Drag && model.Delivered(after) == model.Delivered(before))
        {
            return true;
        }

        string goal = Placement(before);
        var starts = new List<YardState> { after };
        foreach (var (option, next) in Moves(after))
        {
            if (!IsWork(after, option))
            {
                starts.Add(next);
            }
        }

        foreach (var start in starts)
        {
            foreach (var (option, next) in Moves(start))
            {
                if (IsWork(start, option) && Placement(next) == goal)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// How many dead-end positions lie within <see cref="LevelRating.NEAR_START"/> moves of the start:
    /// touches that only select a vehicle cost nothing, so a dead end behind a selection is found too.
    /// </summary>
    public int DeadEndsNearStart()
    {
        var depth = new Dictionary<YardState, int> { [model.Start] = 0 };
        var queue = new List<YardState> { model.Start };
        var dead = new HashSet<YardState>();
        for (int i = 0; i < queue.Count && depth.Count < LevelRating.NEAR_START_POSITIONS; i++)
        {
            var state = queue[i];
            int at = depth[state];
            foreach (var (move, next) in Moves(state))
            {
                bool work = IsWork(state, move);
                int cost = at + (work ? 1 : 0);
                if (work && IsDeadEnd(state, move, next))
                {
                    dead.Add(next);
                    continue;
                }

                if (cost <= LevelRating.NEAR_START && !model.IsWon(next) && (!depth.TryGetValue(next, out int seen) || seen > cost))
                {
                    depth[next] = cost;

                    // A free move goes to the front of what is left to see, so the depths stay right.
                    if (work)
                    {
                        queue.Add(next);
                    }
                    else
                    {
                        queue.Insert(i + 1, next);
                    }
                }
            }
        }

        return dead.Count;
    }

    /// <summary>Where everything stands in a position, the selection left out.</summary>
    private string Placement(YardState state) => model.Describe(state).Replace(" selected", string.Empty, StringComparison.Ordinal);
}
