/// <summary>
/// Advice from the rules model: the position is the level's start with the played moves applied, and
/// the solver's shortest win from it gives the moves left and the next one, or proves a dead end. A
/// search that outgrows the solver's budget answers that it cannot tell.
/// </summary>
public sealed class RulesAdvisor(LevelFile level, int maxPositions = YardSolver.DEFAULT_BUDGET) : IMoveAdvisor
{
    private readonly YardModel _model = new(level);

    /// <summary>The advisor of a level, or null when the rules do not play every object on it.</summary>
    public static IMoveAdvisor? For(LevelFile level)
    {
        if (!YardModel.Plays(level, out string? problem))
        {
            Engine.Debug.Log($"Hints and par are off for {level.FileName}: {problem}");
            return null;
        }

        return new RulesAdvisor(level);
    }

    public MoveAdvice Advise(IReadOnlyList<LevelMove> played, CancellationToken cancel)
    {
        var (state, problem) = YardSolver.Replay(_model, played);
        if (problem is not null)
        {
            return MoveAdvice.Unknown("the moves made do not fit the rules: " + problem);
        }

        cancel.ThrowIfCancellationRequested();
        var result = YardSolver.Solve(_model, state, maxPositions, cancel);
        return result.Outcome switch
        {
            YardOutcome.Solved => new MoveAdvice(AdviceKind.Winnable, result.Distance ?? 0, result.Hint),
            YardOutcome.Unsolvable => new MoveAdvice(AdviceKind.DeadEnd, -1, null),
            _ => MoveAdvice.Unknown($"more than {maxPositions} positions to search"),
        };
    }
}
