using Engine;
using Game.Tests.LevelFlow;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.Aids;

/// <summary>Stars, the best result of each level across restarts, and playing a won level again.</summary>
public sealed class ResultsTests
{
    /// <summary>
    /// The recorded solution has exactly three moves, which is where the list's "best 3" comes from
    /// further down; changing the solution means changing that text too.
    /// </summary>
    private const string OTHER = """
        { "tiles": [".", ".", ".", "F"],
          "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" } ],
          "solution": [ { "touch": [0, 3] }, { "touch": [0, 2] }, { "drag": [0, 3], "to": [0, 1] } ] }
        """;

    /// <summary>
    /// The limit for two stars depends on par: with par 9, 12 moves still earn two and 13 earn one,
    /// while with par 3 the step lies between 5 and 6. A hint brings even a par result down to one
    /// star, a missing par gives two stars at 30 moves, and a skip gives none.
    /// </summary>
    public static TheoryData<bool, int, int?, bool, int> Thresholds => new()
    {
        { false, 9, 9, false, 3 },
        { false, 8, 9, false, 3 },
        { false, 11, 9, false, 2 },
        { false, 12, 9, false, 2 },
        { false, 13, 9, false, 1 },
        { false, 5, 3, false, 2 },
        { false, 6, 3, false, 1 },
        { false, 9, 9, true, 1 },
        { false, 30, null, false, 2 },
        { true, 0, 9, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Stars_follow_the_moves_against_par(bool skipped, int moves, int? par, bool hinted, int stars) =>
        Assert.Equal(stars, Stars.For(new LevelOutcome(skipped, moves, par, hinted)));

    [Theory]
    [InlineData(false, 9, 9, false, "")]
    [InlineData(false, 11, 9, false, "★★★ in 9 moves or fewer")]
    [InlineData(false, 13, 9, false, "★★ in 12 moves or fewer")]
    [InlineData(false, 9, 9, true, "A hint showed a move: one star at most")]
    [InlineData(true, 0, 9, false, "A skipped level earns no stars")]
    public void The_result_says_why_stars_were_withheld(bool skipped, int moves, int par, bool hinted, string why) =>
        Assert.Equal(why, Stars.WhyWithheld(new LevelOutcome(skipped, moves, par, hinted)));

    [Fact]
    public void The_best_result_survives_a_restart_and_a_worse_one_does_not_replace_it()
    {
        using var folder = new DataFolder();
        var level = AidsWorld.Read(AidsWorld.TWO_DOCKS, "two-docks.json");
        var shortest = YardSolver.Solve(new YardModel(level)).Moves!;
        using (var world = new AidsWorld([level, level], folder.Path, RulesAdvisor.For))
        {
            // Par comes from the rules off the frame; a player is never quicker than they are on a board this small.
            world.WaitForAdvice();
            foreach (var move in shortest)
            {
                world.Player.Play(move);
            }

            world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen");
            Assert.Equal(Stars.Text(3), world.Session.LabelText("Panel/StarsLabel"));
            Assert.Equal($"Moves {shortest.Count} · Par {shortest.Count}", world.Session.LabelText("Panel/ResultMovesLabel"));
            Assert.Equal(ResultScreen.WON_HEADING, world.Session.LabelText("Panel/Ribbon/Heading"));
        }

        using (var world = new AidsWorld([level, level], folder.Path, RulesAdvisor.For))
        {
            Assert.Equal(new LevelBest(3, shortest.Count, true), LevelResults.Best("two-docks.json"));

            // The same level once more, this time skipped: no star, and the kept best stays.
            world.Tap("SkipButton");
            world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen");
            Assert.Equal(Stars.Text(0), world.Session.LabelText("Panel/StarsLabel"));
            Assert.Equal(ResultScreen.SKIPPED_HEADING, world.Session.LabelText("Panel/Ribbon/Heading"));
            Assert.Equal("Skipped", world.Session.LabelText("Panel/ResultMovesLabel"));
        }

        using var again = new AidsWorld([level, level], folder.Path, RulesAdvisor.For, waitForPlay: false);
        Assert.Equal(new LevelBest(3, shortest.Count, true), LevelResults.Best("two-docks.json"));
    }

    [Fact]
    public void A_won_level_played_again_from_the_list_pays_nothing_and_keeps_the_current_level()
    {
        var first = AidsWorld.Read(OTHER, "first.json");
        var second = AidsWorld.Read(AidsWorld.TWO_DOCKS, "second.json");
        using var world = new AidsWorld([first, second, second], null, RulesAdvisor.For);

        // The first level won in its recorded moves, the second skipped.
        // Par comes from the rules off the frame; a player is never quicker than they are on a board this small.
        world.WaitForAdvice();
        foreach (var move in first.Solution)
        {
            world.Player.Play(move);
        }

        ClaimAndWaitForMain(world);
        world.Session.Tap("TapToStart");
        world.WaitForPlay();
        world.Tap("SkipButton");
        ClaimAndWaitForMain(world);
        int coins = Saves.SoftCurrency.Value;
        Assert.Equal(3, Saves.CurrentLevel.Value);

        world.Tap("LevelsButton");
        world.Session.WaitForScreen(ScreenTypes.Levels);
        var list = (WonLevelsScreen)world.Session.Gui.ActiveScreen!;
        Assert.Equal([0, 1], list.Shown);
        Assert.Equal(Stars.Text(3), world.Session.LabelText("Level0/Stars"));
        Assert.Equal("best 3", world.Session.LabelText("Level0/Moves"));
        Assert.Equal(Stars.Text(0), world.Session.LabelText("Level1/Stars"));

        // Played again, the first level is won once more; the result pays nothing and the progression stays.
        world.Tap("Level0");
        world.WaitForPlay();
        Assert.True(Level.Instance!.IsReplay);
        Assert.Equal(MainScreen.LevelText(1), world.Session.LabelText("LevelPlate/LevelLabel"));

        // Par comes from the rules off the frame; a player is never quicker than they are on a board this small.
        world.WaitForAdvice();
        foreach (var move in first.Solution)
        {
            world.Player.Play(move);
        }

        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen");
        Assert.Null(GameObject.Find("ClaimAdsButton"));
        world.Tap("ContinueButton");
        world.Session.WaitForScreen(ScreenTypes.Main);
        Assert.Equal(coins, Saves.SoftCurrency.Value);
        Assert.Equal(3, Saves.CurrentLevel.Value);
        Assert.Equal(0, world.Session.CountLog("Log Event: level_finish\nlevel_num : 3 "));
        Assert.False(Level.Instance!.IsReplay);
    }

    /// <summary>
    /// Expects the level to be ending already: it waits for the result, leaves it through
    /// ContinueButton and lets the main screen run for 0.2 seconds before the caller taps again.
    /// </summary>
    private static void ClaimAndWaitForMain(AidsWorld world)
    {
        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen");
        world.Tap("ContinueButton");
        world.Session.WaitForScreen(ScreenTypes.Main);
        world.Host.RunSeconds(0.2);
    }
}
