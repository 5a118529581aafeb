/// <summary>The outcome of reading one level file: the level, or every problem found in it.</summary>
public sealed class LevelReadResult
{
    public LevelReadResult(LevelFile? level, IReadOnlyList<LevelProblem> problems)
    {
        Level = problems.Count == 0 ? level : null;
        Problems = problems;
    }

    /// <summary>The level; null when the file has any problem.</summary>
    public LevelFile? Level { get; }

    public IReadOnlyList<LevelProblem> Problems { get; }

    public bool IsValid => Level is not null;
}
