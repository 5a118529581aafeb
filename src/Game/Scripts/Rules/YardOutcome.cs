/// <summary>What a search over a level's positions found.</summary>
public enum YardOutcome
{
    /// <summary>A shortest winning line was found.</summary>
    Solved,

    /// <summary>Every reachable position was seen and none wins: proven unsolvable.</summary>
    Unsolvable,

    /// <summary>The position budget ran out first: nothing is known.</summary>
    Unknown,
}
