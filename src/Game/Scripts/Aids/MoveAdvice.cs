using Engine;

/// <summary>What the rules say about a position of a level.</summary>
public enum AdviceKind
{
    /// <summary>The level can be won from here: in <see cref="MoveAdvice.MovesLeft"/> moves at best, starting with <see cref="MoveAdvice.Next"/>.</summary>
    Winnable,

    /// <summary>No sequence of moves wins the level from here any more.</summary>
    DeadEnd,

    /// <summary>The rules cannot tell: the level has something they do not know, the moves do not fit them, or the search ran out of room.</summary>
    Unknown,
}

/// <summary>The answer for one position: whether it can still be won, how many moves that takes at best, and the first of them.</summary>
public sealed record MoveAdvice(AdviceKind Kind, int MovesLeft, LevelMove? Next, string? Reason = null)
{
    public static MoveAdvice Unknown(string reason) => new(AdviceKind.Unknown, -1, null, reason);
}

/// <summary>
/// The rules of one level, asked about positions: a position is the level's start with the player's
/// moves played on it, in the level file's terms. Called off the game thread; it must not touch the scene.
/// </summary>
public interface IMoveAdvisor
{
    MoveAdvice Advise(IReadOnlyList<LevelMove> played, CancellationToken cancel);
}

/// <summary>Where the game gets the rules of a level from.</summary>
public static class MoveAdvisors
{
    // Each runtime asks its own advisor (tests put a stand-in here).
    private static readonly PerRuntime<State> Held = new(() => new State());

    /// <summary>Makes the advisor of a level file, or null when the rules do not play that level.</summary>
    public static Func<LevelFile, IMoveAdvisor?> Factory
    {
        get => Held.Value.Factory;
        set => Held.Value.Factory = value;
    }

    /// <summary>The advisor of a level file; null when there is none or the rules refuse the level.</summary>
    public static IMoveAdvisor? For(LevelFile? level)
    {
        if (level is null)
        {
            return null;
        }

        try
        {
            return Factory(level);
        }
        catch (NotSupportedException e)
        {
            Engine.Debug.Log($"Hints and par are off for {level.FileName}: {e.Message}");
            return null;
        }
    }

    private sealed class State
    {
        public Func<LevelFile, IMoveAdvisor?> Factory { get; set; } = RulesAdvisor.For;
    }
}
