/*
 * Lets the game play a level by its own hints in a headless host and checks the text of the
 * result. PlayByHints boots the level with a replay session, runs the host until that session has
 * a result, and returns it.
 */
using Engine.Hosting;

namespace Game.Tests.Aids;

/// <summary>The replay that plays a level by the game's own hints, through the pointer, headless.</summary>
public sealed class HintReplayTests
{
    [Fact]
    public void Playing_by_the_hints_wins_a_level_it_never_saw_in_the_fewest_moves()
    {
        var level = AidsWorld.Read(AidsWorld.TWO_DOCKS, "unseen.json");
        var result = PlayByHints(level);
        // The solver works out the expected count from the same level, so editing the layout needs
        // no new number here.
        int shortest = YardSolver.Solve(new YardModel(level)).Distance!.Value;
        Assert.True(result.Won, result.ToString());
        Assert.Equal($"Hints won: unseen.json in {shortest} moves", result.ToString());
    }

    [Fact]
    public void Without_a_hint_the_replay_fails_at_the_first_move_with_the_reason()
    {
        var level = AidsWorld.Read(AidsWorld.TWO_DOCKS, "unseen.json");
        var result = PlayByHints(level, withRules: false);
        Assert.StartsWith("Hints failed at move 1: the rules do not play this level", result.ToString(), StringComparison.Ordinal);
    }

    private static ReplayResult PlayByHints(LevelFile level, bool withRules = true)
    {
        using var host = new HeadlessHost();
        if (!withRules)
        {
            // Replaced before BootLevel, so the level starts with no advisor and the replay has no
            // hint for move 1.
            MoveAdvisors.Factory = _ => null;
        }

        var session = new ReplaySession(new HintMoves(level.FileName), level.FileName);
        GameStartup.BootLevel(level, session);
        host.WaitFor(() => session.Result is not null, "the replay to end", 70 * 60);
        return session.Result!;
    }
}
