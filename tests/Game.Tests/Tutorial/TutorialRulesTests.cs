using Engine;
using Game.Tests.Aids;

namespace Game.Tests.Tutorial;

/// <summary>
/// The rules model keeps to a tutorial's steps, so that its shortest solution of a tutorial level is
/// one the game lets a player make; tutorial obstacles and chains of hint markers in a level file.
/// </summary>
public sealed partial class TutorialTests
{
    // The lane to the dock is closed by a tutorial obstacle; the first step wants the side truck driven to
    // the top before anything else, the second the hitch, after which the obstacle goes. Without the steps
    // the yard takes three moves (select, hitch, drive), and that line breaks the first step.
    private const string DETOUR = """
        {
          "tiles": ["..", "..", "..", "..", "F "],
          "objects": [
            { "kind": "trailer", "at": [0, 3], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [0, 2], "facing": "down" },
            { "kind": "wall", "at": [0, 1], "tutorial": true },
            { "kind": "truck", "at": [1, 1], "facing": "up" }
          ],
          "tutorial": {
            "steps": [
              { "name": "drive", "start": "level_start", "end": "target_reached", "action": "move", "hint": { "drag": [1, 1], "to": [1, 4] } },
              { "name": "hitch", "start": "target_reached", "end": "trailer_attached", "action": "attach", "hint": { "touch": [0, 3] } }
            ],
            "tiles": [ { "at": [1, 4], "target": [1, 1], "step": 1 } ],
            "markers": [ [[1, 4], [1, 3]] ]
          }
        }
        """;

    private static readonly LevelMove[] StepBreakingLine =
    [
        new(LevelMoveKind.Touch, new(0, 2), new(0, 2)),
        new(LevelMoveKind.Touch, new(0, 3), new(0, 3)),
        new(LevelMoveKind.Drag, new(0, 2), new(0, 0)),
    ];

    [Fact]
    public void The_rules_models_shortest_solution_keeps_to_the_steps_and_wins_in_the_game()
    {
        var level = LevelFileReader.Read("detour.json", DETOUR).Level!;
        var model = new YardModel(level);
        var solved = YardSolver.Solve(model);
        Assert.Equal(YardOutcome.Solved, solved.Outcome);
        Assert.Equal(
            [new(LevelMoveKind.Drag, new(1, 1), new(1, 4)), .. StepBreakingLine],
            solved.Moves!.Select(m => new LevelMove(m.Kind, m.From, m.To)));

        // The line that ignores the first step: the hitch is dark while only driving is allowed.
        var (_, problem) = YardSolver.Replay(model, StepBreakingLine);
        Assert.Contains("move 2", problem, StringComparison.Ordinal);
        Assert.Contains("tutorial holds the vehicles to move", problem, StringComparison.Ordinal);

        // Dragging toward the dock before the hitch meets the obstacle, which stands until the tutorial ends.
        Assert.Contains("can go only 0 tile(s)", YardSolver.Replay(model, [solved.Moves![0], solved.Moves[1], new(LevelMoveKind.Drag, new(0, 2), new(0, 1))]).Problem, StringComparison.Ordinal);

        using var rig = Boot(level);
        var host = rig.Host;
        var player = new LevelPlayer(host);
        var markers = EngineObject.FindObjectsOfType<global::Tutorial>(includeInactive: true).OrderBy(m => m.gameObject.Name).ToList();
        Assert.Equal([true, false], markers.Select(m => m.gameObject.ActiveSelf));
        var wall = EngineObject.FindObjectsOfType<ObstacleBase>().Single(o => o.ObstacleType == ObstacleType.Tutorial);

        player.Play(solved.Moves[0]);

        // The side truck came onto the first marker's tile: the chain moved on to the second.
        Assert.Equal([false, true], markers.Select(m => m.gameObject.ActiveSelf));
        player.Play(solved.Moves[1]);
        player.Play(solved.Moves[2]);

        // The hitch moves the chain on past its end, and ends the tutorial, which takes the obstacle away.
        Assert.Equal([false, false], markers.Select(m => m.gameObject.ActiveSelf));
        Assert.False(EngineObject.Exists(wall));
        player.Play(solved.Moves[3]);
        host.WaitFor(() => Velkor.UI.GUIManager.Instance!.ActiveScreen is ResultScreen, "the result screen");
        Assert.Contains("Aaaaaaaa", host.Log);
    }

    [Fact]
    public void A_drag_that_a_step_starting_on_the_way_would_cut_short_is_refused_by_the_rules_model()
    {
        // The first step ends as the truck passes the tile at z = 2, and the hitching step it starts stops the drag there.
        var level = LevelFileReader.Read("cut.json", """
            { "tiles": [".", ".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 3], "facing": "down" }, { "kind": "trailer", "at": [0, 4], "facing": "down", "cargo": "container" } ],
              "tutorial": {
                "steps": [
                  { "start": "level_start", "end": "target_reached", "action": "move" },
                  { "start": "target_reached", "end": "end_move", "action": "attach" } ],
                "tiles": [ { "at": [0, 2], "target": [0, 3], "step": 1 } ] } }
            """).Level!;
        var model = new YardModel(level);
        var (_, problem) = YardSolver.Replay(model, [new(LevelMoveKind.Drag, new(0, 3), new(0, 1))]);
        Assert.Contains("starts on (0, 2)", problem, StringComparison.Ordinal);

        // The drag to that tile is fine; the release ends the hitching step and the tutorial with it.
        var solved = YardSolver.Solve(model);
        Assert.Equal(YardOutcome.Solved, solved.Outcome);
        Assert.Equal(new LevelMove(LevelMoveKind.Drag, new(0, 3), new(0, 2)), solved.Moves![0] with { Line = 0 });
    }

    [Fact]
    public void A_second_touch_on_the_selected_truck_counts_while_a_tutorial_leads_so_the_rules_model_follows_the_steps()
    {
        // Each release ends a step: the first touch selects the truck, the second (on the truck already selected) moves on to the hitch.
        var level = LevelFileReader.Read("retouch.json", """
            { "tiles": [".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" } ],
              "tutorial": { "steps": [
                { "start": "level_start", "end": "end_move", "action": "move" },
                { "start": "end_move", "end": "end_move", "action": "move" },
                { "start": "end_move", "end": "trailer_attached", "action": "attach" } ] } }
            """).Level!;
        using var rig = Boot(level);
        var player = new LevelPlayer(rig.Host);
        var truck = new LevelMove(LevelMoveKind.Touch, new(0, 3), new(0, 3));
        player.Play(truck);
        player.Play(truck);
        Assert.Equal(3, TutorialController.Instance!.GetCurrentStep());
        var played = BoardHistory.Current!.Moves;
        Assert.Equal(2, played.Count);
        var model = new YardModel(level);
        var (state, problem) = YardSolver.Replay(model, played);
        Assert.Null(problem);
        Assert.Contains("tutorial step 3 of 3 showing", model.Describe(state), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "kind": "wall", "at": [0, 0], "tutorial": true }""", false, "needs a level with a \"tutorial\"")]
    [InlineData("""{ "kind": "inert", "at": [0, 0], "tutorial": "yes" }""", true, "\"tutorial\" must be true or false")]
    [InlineData("""{ "kind": "pallet", "at": [0, 0], "tutorial": true }""", true, "\"tutorial\"")]
    public void A_tutorial_obstacle_is_refused_where_it_cannot_be(string obstacle, bool withTutorial, string reason)
    {
        string text = $$"""
            { "tiles": [".", ".", "F"],
              "objects": [
                {{obstacle}} ] {{(withTutorial ? ", \"tutorial\": { \"steps\": [ { \"start\": \"level_start\", \"end\": \"end_move\", \"action\": \"move\" } ] }" : string.Empty)}} }
            """;
        var read = LevelFileReader.Read("obstacle.json", text);
        Assert.Null(read.Level);
        var problem = Assert.Single(read.Problems);
        Assert.Contains(reason, problem.Message, StringComparison.Ordinal);
        Assert.Equal(3, problem.Line);
    }
}
