/*
 * Plays levels in the whole game through AidsWorld and checks what the aids on the game screen
 * show: hints, the dead-end warning, the move counter and par. A test plays a move, waits for the
 * board to rest and for the rules to answer, and then reads labels, objects and log events.
 * Expected move counts come from YardSolver, while ScriptedRules replaces the real rules where the
 * moment of a warning has to be fixed.
 */
using Velkor.UI;

namespace Game.Tests.Aids;

/// <summary>Hints in steps and the dead-end warning, asked for through the game screen's buttons.</summary>
public sealed class HintTests
{
    /// <summary>
    /// Numbers of solution moves played before the hints take over. The solution has ten, so even 9
    /// leaves something to hint at.
    /// </summary>
    public static TheoryData<int> SolutionPrefixes => [0, 2, 3, 5, 6, 9];

    [Theory]
    [MemberData(nameof(SolutionPrefixes))]
    public void Hints_followed_move_by_move_win_in_the_fewest_moves_from_a_position_of_the_solution(int played)
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        foreach (var move in world.Level.Solution.Take(played))
        {
            world.Player.Play(move);
        }

        world.WaitForRest();
        var model = new YardModel(world.Level);
        // Replays the moves the game recorded through the model and solves from the state they
        // lead to, so the minimum belongs to the position actually on the board.
        int shortest = YardSolver.Solve(model, YardSolver.Replay(model, world.History.Moves).State).Distance!.Value;
        int followed = 0;
        while (world.Session.Shown == ScreenTypes.Game)
        {
            world.WaitForAdvice();
            // The first tap gives only the number of moves left; the move itself and the hand
            // appear on the second.
            world.Tap("HintButton");
            Assert.Equal(PlayerAidsPanel.MovesLeftText(shortest - followed), world.Session.LabelText("Aids/HintPlate/HintLabel"));
            Assert.Null(world.Panel.ShownMove);

            world.Tap("HintButton");
            var shown = world.Panel.ShownMove;
            Assert.NotNull(shown);
            Assert.True(EngineObjectActive("HintHand"));
            world.Player.Play(shown);
            followed++;
            // The winning move leaves the game screen instead of coming back to rest there, so
            // either outcome ends the wait.
            world.Host.RunUntil(() => world.History.IsAtRest || world.Session.Shown != ScreenTypes.Game, 300);
            Assert.True(followed <= shortest, $"the hints took more than the {shortest} moves left");
        }

        Assert.Equal(shortest, followed);
        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen");
        // The fallback of -1 makes the check fail if the result screen is of another type.
        Assert.Equal(1, world.Session.Gui.GetScreen(ScreenTypes.Result) is ResultScreen result ? result.StarsShown : -1);
        // Each move took two taps on the hint button, and each tap logs one event.
        Assert.Equal(2 * followed, world.Session.CountLog("Log Event: level_hint\nlevel_num : 1 "));
    }

    /// <summary>The crane can set the tractor down before either pit; its only sand belongs in the truck's lane.</summary>
    private const string WRONG_PIT = """
        {
          "tiles": [ ".....", ".....", ".....", ".....", ".....", "   F " ],
          "objects": [
            { "kind": "truck", "at": [3, 5], "facing": "up" },
            { "kind": "trailer", "at": [3, 4], "facing": "up", "cargo": "container" },
            { "kind": "sandHeap", "at": [3, 3] },
            { "kind": "tractor", "at": [3, 2], "facing": "up" },
            { "kind": "pit", "at": [3, 1] },
            { "kind": "pit", "at": [1, 1] },
            { "kind": "crane", "at": [2, 2] },
            { "kind": "wall", "at": [4, 1] }
          ],
          "solution": [
            { "touch": [3, 2] }, { "touch": [3, 3] }, { "touch": [1, 2] }, { "touch": [1, 2] }, { "touch": [1, 1] }
          ]
        }
        """;

    /// <summary>
    /// Uses the real rules. The warning must be absent before each of the five moves, including the
    /// last, and present once that one has been played.
    /// </summary>
    [Fact]
    public void Sand_poured_into_the_wrong_pit_is_reported_as_a_dead_end_after_the_pour_and_not_before()
    {
        using var world = new AidsWorld(WRONG_PIT, fileName: "wrong-pit.json");
        var moves = world.Level.Solution;
        for (int i = 0; i < moves.Count; i++)
        {
            world.WaitForAdvice();
            // One more frame lets the panel take in the answer that has just arrived; without it
            // the check could read the state before it.
            world.Host.RunFrame();
            Assert.False(EngineObjectActive("DeadEnd"), $"a dead end was reported before move {i + 1}");
            world.Player.Play(moves[i]);
            world.WaitForRest();
        }

        world.WaitForAdvice();
        world.Host.RunFrame();
        Assert.True(EngineObjectActive("DeadEnd"));
        Assert.Equal(PlayerAidsPanel.DEAD_END_TEXT, world.Session.LabelText("Aids/DeadEnd/DeadEndLabel"));
    }

    [Fact]
    public void A_dead_end_is_reported_after_the_move_that_causes_it_and_not_before()
    {
        // Rules that call every position after the third move a dead end.
        var rules = new ScriptedRules(played => played.Count >= 3 ? new MoveAdvice(AdviceKind.DeadEnd, -1, null) : new MoveAdvice(AdviceKind.Winnable, 9, null));
        var level = AidsWorld.Read(AidsWorld.TWO_DOCKS, "two-docks.json");
        using var world = new AidsWorld([level], null, _ => rules);
        var moves = level.Solution;
        // The scripted rules see 0, 1 and 2 played moves at these checks and answer winnable; the
        // third move brings the count to 3 and the dead end.
        for (int i = 0; i < 3; i++)
        {
            world.WaitForAdvice();
            Assert.False(EngineObjectActive("DeadEnd"), $"a dead end was reported before move {i + 1}");
            world.Player.Play(moves[i]);
        }

        world.WaitForAdvice();
        world.Host.RunFrame();
        Assert.True(EngineObjectActive("DeadEnd"));
        Assert.Equal(1, world.Session.CountLog("Log Event: level_dead_end\nlevel_num : 1 \nmoves : 3 "));

        // Its own undo takes the move back, and the warning goes.
        world.WaitForRest();
        // The undo brings the count back to 2, for which the scripted rules answer winnable again.
        world.Tap("DeadEndUndoButton");
        world.WaitForRest();
        world.WaitForAdvice();
        world.Host.RunFrame();
        Assert.False(EngineObjectActive("DeadEnd"));
        Assert.Equal(2, world.History.MoveCount);
        Assert.Equal(1, world.Session.CountLog("Log Event: level_undo\nlevel_num : 1 "));
    }

    /// <summary>
    /// With withRules false the factory yields no advisor, so there is no number of moves left to
    /// show and nothing to hint.
    /// </summary>
    [Fact]
    public void Without_rules_for_a_level_the_counter_shows_moves_only_and_the_hint_is_off()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS, withRules: false);
        world.Player.Play(world.Level.Solution[0]);
        world.WaitForRest();
        world.Host.RunFrame();
        Assert.Equal("Moves 1", world.Session.LabelText("Aids/CounterPlate/MovesLabel"));
        Assert.False(Engine.GameObject.Find("HintButton")!.GetComponent<Engine.Button>()!.Interactable);
    }

    [Fact]
    public void Par_stated_in_the_file_is_shown_and_corrected_when_the_rules_prove_another()
    {
        // Puts a shortest value in front of the only "tiles" key, which keeps the JSON valid.
        string json = AidsWorld.TWO_DOCKS.Replace("\"tiles\"", "\"shortest\": 4, \"tiles\"", StringComparison.Ordinal);
        using var world = new AidsWorld(json);
        int shortest = YardSolver.Solve(new YardModel(world.Level)).Distance!.Value;
        Assert.Equal(4, world.Level.Shortest);
        world.WaitForAdvice();
        // The file's 4 serves until the rules have answered; then the solver's distance takes its
        // place and the difference is logged once.
        Assert.Equal(shortest, world.Advice.Par);
        Assert.Equal(1, world.Session.CountLog("Warning: two-docks.json: the file gives the shortest solution as 4 moves"));
    }

    /// <summary>
    /// False both when no such object is found and when it is found but inactive.
    /// </summary>
    private static bool EngineObjectActive(string name) => Engine.GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// The answer depends on the list of played moves alone, so the same position gets the same
    /// advice whenever it is asked for.
    /// </summary>
    private sealed class ScriptedRules(Func<IReadOnlyList<LevelMove>, MoveAdvice> answer) : IMoveAdvisor
    {
        public MoveAdvice Advise(IReadOnlyList<LevelMove> played, CancellationToken cancel) => answer(played);
    }
}
