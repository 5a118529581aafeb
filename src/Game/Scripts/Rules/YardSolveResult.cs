/// <summary>
/// The answer of a search: the outcome, the shortest winning moves when solved (the first one is the
/// hint, their number the distance to the win), and how many positions the search saw and expanded.
/// </summary>
public sealed record YardSolveResult(YardOutcome Outcome, IReadOnlyList<LevelMove>? Moves, int Positions, int Expanded)
{
    public bool IsSolved => Outcome == YardOutcome.Solved;

    /// <summary>How many moves the shortest win takes, or null when not solved.</summary>
    public int? Distance => Moves?.Count;

    /// <summary>The next move of a shortest win, or null when not solved (or already won).</summary>
    public LevelMove? Hint => Moves is { Count: > 0 } moves ? moves[0] : null;
}
