/// <summary>How a level ended for the player: won in some moves (with or without a hint that showed a move), or skipped.</summary>
public sealed record LevelOutcome(bool Skipped, int Moves, int? Par, bool HintShowedMove);

/// <summary>
/// The stars of a result, all thresholds in one place:
/// <list type="bullet">
/// <item>three stars for a win in par moves or fewer (par: the proven shortest solution);</item>
/// <item>two stars for a win within <see cref="TwoStarSlack"/> moves above par: a quarter of par, at least two moves;</item>
/// <item>one star for any other win;</item>
/// <item>at most one star once a hint has shown a move of the level;</item>
/// <item>no star for a skipped level.</item>
/// </list>
/// Without a known par a win earns two stars (one after a hint).
/// </summary>
public static class Stars
{
    public const int MAX = 3;

    /// <summary>How many moves above par still earn two stars.</summary>
    public static int TwoStarSlack(int par) => Math.Max(2, (par + 3) / 4);

    public static int For(LevelOutcome outcome)
    {
        if (outcome.Skipped)
        {
            return 0;
        }

        int stars = outcome.Par switch
        {
            null => 2,
            { } par when outcome.Moves <= par => 3,
            { } par when outcome.Moves <= par + TwoStarSlack(par) => 2,
            _ => 1,
        };
        return outcome.HintShowedMove ? Math.Min(stars, 1) : stars;
    }

    /// <summary>Filled and empty stars as text: "★★☆".</summary>
    public static string Text(int stars) => new string('★', Math.Clamp(stars, 0, MAX)) + new string('☆', MAX - Math.Clamp(stars, 0, MAX));
}
