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

    /// <summary>
    /// Why a result has fewer than three stars, in a few words for the result screen ("A hint showed a
    /// move: one star at most", "Par 6: ★★★ in 6 moves or fewer"); empty for three stars.
    /// </summary>
    public static string WhyWithheld(LevelOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        int stars = For(outcome);
        if (outcome.Skipped)
        {
            return "A skipped level earns no stars";
        }

        if (stars >= MAX)
        {
            return string.Empty;
        }

        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (outcome.HintShowedMove)
        {
            return "A hint showed a move: one star at most";
        }

        if (outcome.Par is not { } par)
        {
            return "No par is known for this level";
        }

        return stars == 2
            ? string.Format(invariant, "★★★ in {0} moves or fewer", par)
            : string.Format(invariant, "★★ in {0} moves or fewer", par + TwoStarSlack(par));
    }

    /// <summary>Filled and empty stars as text: "★★☆".</summary>
    public static string Text(int stars) => new string('★', Math.Clamp(stars, 0, MAX)) + new string('☆', MAX - Math.Clamp(stars, 0, MAX));
}
