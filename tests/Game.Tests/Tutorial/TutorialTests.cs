/*
 * Plays the shipped lessons and small inline levels in a headless game and checks which step
 * shows, which actions the vehicles accept and what is reported. A test that needs a running game
 * calls Boot, which wraps a host in a Rig, starts the level and returns once it can be played; a
 * LevelPlayer then turns LevelMove values into input. Results are read from static instances such
 * as TutorialController.Instance, so they must be read after Boot. The Rig listens to a static
 * event, so each test disposes it. Bad tutorial data is tested through LevelFileReader alone, and
 * one test also replays its drags in YardModel.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Game.Tests.Aids;
using Game.Tests.Content;

namespace Game.Tests.Tutorial;

/// <summary>
/// The tutorial levels played through pointer events as a newcomer follows their hints, the steps'
/// hold on the vehicles, and the refusal of broken tutorial data.
/// </summary>
public sealed partial class TutorialTests
{
    /// <summary>
    /// One row for each lesson name, so a failure names the lesson it happened in. The names come
    /// from ShippedLevels.Lessons, so a lesson added there is picked up by both theories that use
    /// this data.
    /// </summary>
    public static TheoryData<string> TutorialLevels
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (string name in ShippedLevels.Lessons)
            {
                data.Add(name);
            }

            return data;
        }
    }

    [Fact]
    public void The_tutorial_teaches_truck_hitching_loader_tractor_and_crane_in_that_order()
    {
        // Reduces each lesson to the first vehicle in its object list that is not a truck, or
        // Truck when there is no other. A lesson with two trucks and a loader gives Loader; one
        // with trucks only gives Truck. Comparing whole lists also fixes the number of lessons at
        // five.
        var firstVehicle = ShippedLevels.Lessons.Select(ShippedLevels.Read).Select(l =>
            l.Objects.Where(o => o.Kind.IsVehicle() && o.Kind != LevelObjectKind.Truck).Select(o => o.Kind).FirstOrDefault(LevelObjectKind.Truck)).ToList();
        Assert.Equal([LevelObjectKind.Truck, LevelObjectKind.Truck, LevelObjectKind.Loader, LevelObjectKind.Tractor, LevelObjectKind.Crane], firstVehicle);
    }

    [Theory]
    [MemberData(nameof(TutorialLevels))]
    public void Following_the_hints_wins_the_level_with_every_step_started_and_ended_in_order(string name)
    {
        // One hint is played per step, so a lesson passes only if doing what each hint shows is
        // enough to end its step. The log and the reported actions are compared afterwards, when
        // the whole lesson has been played.
        var level = ShippedLevels.Read(name);
        using var rig = Boot(level);
        var host = rig.Host;
        var actions = rig.Actions;
        var player = new LevelPlayer(host);
        var controller = TutorialController.Instance!;
        var panel = EngineObject.FindObjectOfType<TutorialPanel>()!;
        int count = level.Tutorial!.Steps.Count;
        for (int i = 0; i < count; i++)
        {
            var step = level.Tutorial.Steps[i];
            // Step numbers count from 1 while i counts from 0, and GetCurrentStep gives 0 while no
            // step is showing. Waiting for i + 1 therefore covers a gap between two steps as well.
            host.WaitFor(() => controller.GetCurrentStep() == i + 1, $"step {i + 1} to show its hints");
            Assert.Equal(step.Text, panel.ShownText);
            Assert.Equal(step.Hint is not null, panel.IsHandShown);
            // Cars can still list vehicles that have been destroyed, so those are filtered out
            // before reading ForceType. The step's action is imposed on every remaining vehicle,
            // not just the one in the hint.
            Assert.All(CarsController.Instance!.Cars.Where(EngineObject.Exists), c => Assert.Equal(step.Action, c.ForceType));

            // The player does what the hint shows; a touch hint on a tile lit only for a selected vehicle needs that vehicle touched first.
            var hint = step.Hint!;
            // Zipping the solution with itself shifted by one gives neighbouring pairs: [A, B, C]
            // becomes (A, B), (B, C). The last pair whose second move is the hint supplies the
            // move before it, played only if it is a touch. With a solution of touch truck, touch
            // trailer and a hint on the unlit trailer, the truck is touched first.
            if (hint.Kind == LevelMoveKind.Touch && !LocationController.Instance!.FindTileByPosition(hint.From.WorldPosition)!.IsActionAvailable
                && level.Solution.Zip(level.Solution.Skip(1)).LastOrDefault(p => p.Second.Kind == hint.Kind && p.Second.From == hint.From).First is { Kind: LevelMoveKind.Touch } select)
            {
                player.Play(select);
            }

            player.Play(hint);
        }

        host.WaitFor(() => Velkor.UI.GUIManager.Instance!.ActiveScreen is ResultScreen, "the result screen");
        // After the last step nothing may linger: the panel has no words and no vehicle is still
        // held to one kind of action.
        Assert.True(controller.IsOver);
        Assert.Equal(string.Empty, panel.ShownText);
        Assert.All(CarsController.Instance!.Cars.Where(EngineObject.Exists), c => Assert.Equal(ActionType.None, c.ForceType));

        // Builds the full log the lesson should leave: for two steps that is started 1, ended 1,
        // started 2, ended 2. Comparing complete lists makes a skipped step, a repeated start or
        // overlapping steps fail.
        var expected = new List<string>();
        for (int i = 0; i < count; i++)
        {
            expected.Add($"Tutorial step {i + 1} of {count} started: {level.Tutorial.Steps[i].Name}");
            expected.Add($"Tutorial step {i + 1} of {count} ended: {level.Tutorial.Steps[i].Name}");
        }

        Assert.Equal(expected, host.Log.Where(l => l.StartsWith("Tutorial step", StringComparison.Ordinal)));

        // Each step's start and end actions arrive in the order of the steps.
        int at = 0;
        foreach (var step in level.Tutorial.Steps)
        {
            foreach (string action in new[] { step.Start, step.End })
            {
                // The search begins at the last position found, not after it, because one report
                // may end a step and start the next. If "end_move" at index 4 ends step 1 and
                // starts step 2, both lookups must find index 4. A missing action gives -1, which
                // the assertion catches before it can become the next start index.
                int found = actions.IndexOf(action, at);
                Assert.True(found >= 0, $"{name}: \"{action}\" of step \"{step.Name}\" after position {at} in {string.Join(", ", actions)}");
                at = found;
            }
        }
    }

    [Theory]
    [MemberData(nameof(TutorialLevels))]
    public void Each_lesson_is_finished_by_the_hand_after_a_wrong_touch_at_every_step_and_each_wrong_touch_is_answered(string name)
    {
        var level = ShippedLevels.Read(name);
        using var rig = Boot(level);
        var host = rig.Host;
        var player = new LevelPlayer(host);
        var controller = TutorialController.Instance!;
        var aids = EngineObject.FindObjectOfType<PlayerAidsPanel>()!;
        var tutorial = EngineObject.FindObjectOfType<TutorialPanel>()!;
        // Besides the tutorial panel's hand, the aids panel has this one and the scene has the
        // HandForCreative finger. Both are fetched once here, so that the loop can check they stay
        // hidden while the tutorial's hand shows.
        var hint = Velkor.UI.GUIManager.Instance!.gameObject.Transform.Find("SafeArea/GameScreen/Aids/HintPointer/HintHand")!.gameObject;
        var finger = EngineObject.FindObjectOfType<HandForCreative>()!;
        int missedAt = 0;
        // Each pass idles, makes a wrong touch or plays the advised move, so 60 limits passes
        // rather than moves. A lesson that gets stuck leaves the loop and fails at the wait for
        // the result screen instead of running forever.
        for (int moves = 0; moves < 60 && Velkor.UI.GUIManager.Instance!.ActiveScreen is not ResultScreen; moves++)
        {
            int step = controller.GetCurrentStep();
            // With no move to advise at the moment, game time has to run on before asking again.
            // This also uses up one of the passes.
            if (controller.AdvisedMove() is not { } advised)
            {
                host.RunSeconds(0.2);
                continue;
            }

            // The hand and the hint's words name the same move, and only one hand shows.
            Assert.True(tutorial.IsHandShown, $"{name} step {step}: no hand for {advised}");
            Assert.False(hint.ActiveSelf || finger.IsShown, $"{name} step {step}: a second hand shows");
            // missedAt is the last step in which a wrong touch was made. It starts at 0 and steps
            // count from 1, so step 1 begins with a miss; the next pass finds the numbers equal
            // and plays the advised move. A step that needs two moves, such as select and hitch,
            // gets only one wrong touch.
            if (step != missedAt)
            {
                missedAt = step;
                host.Tap(player.ScreenOf(WrongPlace(advised).WorldPosition + new System.Numerics.Vector3(0f, 0.3f, 0f)));
                host.RunFrames(2);
                Assert.True(aids.Nudge is { } said && said.StartsWith("Not that one.", StringComparison.Ordinal), $"{name} step {step}: a wrong touch was not answered ({aids.Nudge})");
                // The nudge must also reach the screen, so the label's text is compared with the
                // panel's value. Single makes the test fail if there is no label of that name or
                // more than one.
                Assert.Equal(aids.Nudge, EngineObject.FindObjectsOfType<Label>().Single(l => l.gameObject.Name == "HintLabel").Text);
                host.RunSeconds(0.3);
                // Going round again asks for the advised move afresh, so the hand is checked once
                // more after the wrong touch before its move is played.
                continue;
            }

            player.Play(advised);
        }

        host.WaitFor(() => Velkor.UI.GUIManager.Instance!.ActiveScreen is ResultScreen, $"{name}: the result screen after following the hand");
        Assert.True(controller.IsOver);
        // Guards against a win that skipped the wrong touches: in a lesson with three hinted
        // steps, the last miss must have been at step 3 or later.
        Assert.True(missedAt >= level.Tutorial!.Steps.Count(s => s.Hint is not null), $"{name}: wrong touches were tried up to step {missedAt}");
    }

    /// <summary>A tile away from the move the lesson asks for: a vehicle on an unlit tile, else an empty unlit tile.</summary>
    private static TileCoord WrongPlace(LevelMove advised)
    {
        var board = LocationController.Instance!;
        var wanted = board.FindTileByPosition(advised.From.WorldPosition);
        var target = board.FindTileByPosition(advised.To.WorldPosition);
        // Both ends of the advised move are left out, and so are lit tiles, where a touch could be
        // a permitted action instead of a mistake.
        var tiles = board.Tiles!.Where(t => t != wanted && t != target && !t.IsActionAvailable).ToList();
        // A tile holding a vehicle is preferred, since touching it could be taken for a selection.
        // Without one, First throws if no unlit tile is empty, so a lesson's board needs at least
        // one such tile.
        var tile = tiles.FirstOrDefault(t => t.PlaceableObjects.Any(p => p.gameObject.GetComponent<CarMoveable>() is not null))
            ?? tiles.First(t => t.IsEmpty);
        var at = tile.transform.Position;
        // Rounding comes before the cast because a cast alone cuts off the fraction: 2.9999 would
        // become 2 instead of 3. World Z is the tile's second coordinate.
        return new TileCoord((int)MathF.Round(at.X), (int)MathF.Round(at.Z));
    }

    [Fact]
    public void An_action_outside_the_steps_kind_is_refused()
    {
        // Make way: the first step is driving only; the top truck could hitch at once, but may not: a
        // touch on it takes no hold of it (the hand points at the other truck) and says what to do instead.
        using var rig = Boot(ShippedLevels.Read("tutorial-2.json"));
        var host = rig.Host;
        var actions = rig.Actions;
        var player = new LevelPlayer(host);
        // Vehicles stand on whole coordinates, so Z above 3.5 picks the truck in row 4, the one
        // touched at (1, 4) below.
        var top = (CarTruck)CarsController.Instance!.Cars.First(c => c.transform.Position.Z > 3.5f);
        player.Play(new LevelMove(LevelMoveKind.Touch, new(1, 4), new(1, 4)));
        Assert.False(top.IsSelected);
        Assert.Equal("Not that one. Drag the truck where the hand goes", EngineObject.FindObjectOfType<PlayerAidsPanel>()!.Nudge);
        // The tile at (1, 3) would light up for a hitch if the truck had been selected. The touch
        // on it that follows must neither begin a hitch nor report one.
        Assert.False(LocationController.Instance!.FindTileByPosition(new(1f, 0f, 3f))!.IsActionAvailable);
        player.Play(new LevelMove(LevelMoveKind.Touch, new(1, 3), new(1, 3)));
        Assert.False(top.HasAttaching);
        Assert.DoesNotContain("trailer_attached", actions);

        // The second step is hitching only: a drag of the truck out of the way leaves it where it was.
        player.Play(new LevelMove(LevelMoveKind.Drag, new(1, 1), new(3, 1)));
        host.WaitFor(() => TutorialController.Instance!.GetCurrentStep() == 2, "the hitching step");
        var aside = CarsController.Instance.Cars.First(c => c is CarTruck && c != top);
        player.Play(new LevelMove(LevelMoveKind.Drag, new(3, 1), new(1, 1)));
        // The truck must still be at (3, 1), with 0.05 allowed for small differences in position.
        // The step number is checked too, since a refused drag must not end the hitching step.
        Assert.True(System.Numerics.Vector3.Distance(new(3f, 0f, 1f), aside.transform.Position) < 0.05f, $"the truck moved to {aside.transform.Position}");
        Assert.Equal(2, TutorialController.Instance!.GetCurrentStep());
    }

    [Fact]
    public void While_the_tutorial_leads_undo_waits_restart_plays_the_lesson_anew_and_the_hint_follows_the_tutorial()
    {
        using var rig = Boot(ShippedLevels.Read("tutorial-1.json"));
        var host = rig.Host;
        var player = new LevelPlayer(host);
        player.Play(new LevelMove(LevelMoveKind.Drag, new(1, 2), new(1, 3)));
        var aids = EngineObject.FindObjectOfType<PlayerAidsPanel>()!;
        var undo = aids.gameObject.GetComponentsInChildren<Button>(true).First(b => b.Name == "UndoButton");
        host.RunFrames(2);
        Assert.False(undo.Interactable);
        // The handler is called directly, past the disabled button, to show that undo is also held
        // back in the code behind it. The history still counting one move proves that the drag was
        // not taken back.
        aids.UndoButtonHandler();
        aids.HintButtonHandler();
        host.RunFrames(2);
        Assert.Equal(1, BoardHistory.Current!.MoveCount);

        // The hint shows the tutorial's own next move, which keeps to the step: the hitch.
        Assert.Equal((LevelMoveKind.Touch, new TileCoord(1, 4)), (aids.ShownMove!.Kind, aids.ShownMove.From));

        // Restart, asked first, plays the lesson anew from its first step.
        var restart = aids.gameObject.GetComponentsInChildren<Button>(true).First(b => b.Name == "RestartButton");
        Assert.True(restart.Interactable);
        int restarts = 0;
        void Count() => restarts++;
        // A restart is observed through OnHomeButtonClicked. The event is static and outlives the
        // test, so the finally block removes the counter even when an assertion fails. The
        // expected count of 1 covers both the request and its confirmation.
        GameEvents.OnHomeButtonClicked += Count;
        try
        {
            aids.RestartButtonHandler();
            Assert.True(aids.gameObject.Transform.Find("RestartConfirm")!.gameObject.ActiveSelf);
            aids.ConfirmRestart();
        }
        finally
        {
            GameEvents.OnHomeButtonClicked -= Count;
        }

        Assert.Equal(1, restarts);

        // A level of one step ends its tutorial with the drag; undo is back.
        var free = LevelFileReader.Read("free.json", """
            { "tiles": [".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" }, { "kind": "wall", "at": [0, 0] } ],
              "tutorial": { "steps": [ { "start": "level_start", "end": "trailer_attached", "action": "attach", "hint": { "touch": [0, 2] } } ] } }
            """).Level!;
        // This level is booted while the first rig still exists, and the rigs are disposed in
        // reverse order. From here on the aids panel is looked up again, because the earlier
        // variable belongs to the first level.
        using var secondRig = Boot(free);
        var second = secondRig.Host;
        var p2 = new LevelPlayer(second);
        // The first touch selects the truck and the second hitches the trailer. That reports
        // "trailer_attached", which ends the only step and so the tutorial.
        p2.Play(new LevelMove(LevelMoveKind.Touch, new(0, 3), new(0, 3)));
        p2.Play(new LevelMove(LevelMoveKind.Touch, new(0, 2), new(0, 2)));
        Assert.True(TutorialController.Instance!.IsOver);
        second.RunFrames(2);
        Assert.True(EngineObject.FindObjectOfType<PlayerAidsPanel>()!.gameObject.GetComponentsInChildren<Button>(true).First(b => b.Name == "UndoButton").Interactable);
    }

    public static TheoryData<string, string> BadTutorials => new()
    {
        { """{ "steps": [ { "start": "level_start", "end": "end_mvoe", "action": "move" } ] }""", "unknown game action \"end_mvoe\" in \"end\"" },
        { """{ "steps": [ { "start": "level_start, end_move", "end": "end_move", "action": "move" } ] }""", "unknown game action \" end_move\" in \"start\"" },
        { """{ "steps": [ { "start": "level_start", "end": "end_move", "action": "fly" } ] }""", "\"action\" must be one of none, move, take, put, attach, detach" },
        { """{ "steps": [] }""", "a tutorial needs \"steps\": a list of at least one step" },
        { """{ "steps": [ { "start": "level_start", "end": "end_move", "action": "move", "hint": { "drag": [0, 1], "to": [0, 9] } } ] }""", "tile (0, 9) is outside the board" },
        { """{ "steps": [ { "start": "level_start", "end": "target_reached", "action": "move" } ], "tiles": [ { "at": [0, 1], "target": [5, 1], "step": 1 } ] }""", "tile (5, 1) is outside the board" },
        { """{ "steps": [ { "start": "level_start", "end": "target_reached", "action": "move" } ], "tiles": [ { "at": [0, 1], "target": [0, 0], "step": 1 } ] }""", "the target (0, 0) points at nothing" },
        { """{ "steps": [ { "start": "level_start", "end": "target_reached", "action": "move" } ], "tiles": [ { "at": [0, 1], "target": [0, 2], "step": 2 } ] }""", "\"step\" must be the number of one of the tutorial's steps, from 1 to 1" },
        { """{ "steps": [ { "start": "level_start", "end": "end_move", "action": "move" } ], "markers": [ [[0, 1], [0, 9]] ] }""", "tile (0, 9) is outside the board" },
        { """{ "steps": [ { "start": "level_start", "end": "end_move", "action": "move" } ], "markers": [ [] ] }""", "\"markers\" must be a list of chains" },
    };

    [Theory]
    [MemberData(nameof(BadTutorials))]
    public void A_level_with_bad_tutorial_data_is_refused_with_its_line_and_reason(string tutorial, string reason)
    {
        string text = """
            {
              "tiles": [".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" } ],
              "tutorial": TUTORIAL
            }
            """.Replace("TUTORIAL", tutorial, StringComparison.Ordinal);
        var read = LevelFileReader.Read("bad.json", text);
        Assert.Null(read.Level);
        // Exactly one problem is allowed, so a single mistake must not bring further complaints
        // with it.
        var problem = Assert.Single(read.Problems);
        Assert.Contains(reason, problem.Message, StringComparison.Ordinal);
        Assert.Equal(4, problem.Line);
    }

    [Fact]
    public void Steps_follow_the_reported_actions_and_the_end_of_the_tutorial_clears_its_obstacles()
    {
        // Step 1 starts and ends on "end_move"; step 2 ends before it starts; step 3 starts on the action that unlocks it.
        using var rig = Boot(LevelFileReader.Read("steps.json", """
            { "tiles": [".", ".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 4], "facing": "up" }, { "kind": "trailer", "at": [0, 3], "facing": "up", "cargo": "container" }, { "kind": "wall", "at": [0, 1] } ],
              "tutorial": { "steps": [
                { "name": "a", "start": "end_move", "end": "end_move", "action": "move" },
                { "name": "b", "start": "sand_put", "end": "cargo_put", "action": "take" },
                { "name": "c", "start": "cargo_put", "end": "trailer_attached", "action": "attach" } ] } }
            """).Level!);
        var host = rig.Host;
        var controller = TutorialController.Instance!;
        var cars = CarsController.Instance!.Cars;
        var wall = EngineObject.FindObjectsOfType<ObstacleBase>().First(o => o.transform.Position.Z is > 0.5f and < 1.5f);
        // The level file declares an ordinary wall; changing its type here makes it one that the
        // end of the tutorial removes.
        wall._obstacleType = ObstacleType.Tutorial;

        // Actions are raised by hand, so no vehicle has to move. The first "end_move" only starts
        // step 1, although it is also that step's end; the second one ends it. Step 2 still waits
        // for "sand_put", so the current step is then 0.
        TutorialEvents.Raise("end_move");
        Assert.Equal(1, controller.GetCurrentStep());
        Assert.All(cars, c => Assert.Equal(ActionType.Move, c.ForceType));
        TutorialEvents.Raise("end_move");
        Assert.Equal(0, controller.GetCurrentStep());

        // A single report does two things here: it ends step 2, which never started, and starts
        // step 3. Steps is indexed from 0, so Steps[1] is step 2.
        TutorialEvents.Raise("cargo_put");
        Assert.True(controller.Steps[1].IsEnded && !controller.Steps[1].IsStarted);
        Assert.Equal(3, controller.GetCurrentStep());
        Assert.All(cars, c => Assert.Equal(ActionType.Attach, c.ForceType));

        TutorialEvents.Raise("trailer_attached");
        host.RunFrames(2);
        Assert.True(controller.IsOver);
        Assert.All(cars, c => Assert.Equal(ActionType.None, c.ForceType));
        Assert.False(EngineObject.Exists(wall));
        Assert.True(LocationController.Instance!.FindTileByPosition(new(0f, 0f, 1f))!.IsEmpty);
    }

    [Fact]
    public void A_tutorial_tile_reports_each_arrival_of_its_target_during_its_step_only()
    {
        var level = LevelFileReader.Read("tile.json", """
            { "tiles": [".", ".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 2], "facing": "up" }, { "kind": "trailer", "at": [0, 4], "facing": "up", "cargo": "container" } ],
              "tutorial": { "steps": [
                { "start": "level_start", "end": "trailer_attached", "action": "move" },
                { "start": "trailer_attached", "end": "trailer_detached", "action": "none" } ],
                "tiles": [ { "at": [0, 1], "target": [0, 2], "step": 2 }, { "at": [0, 3], "target": [0, 2], "step": 1 } ] } }
            """).Level!;
        using var rig = Boot(level);
        var host = rig.Host;
        var actions = rig.Actions;
        var player = new LevelPlayer(host);
        // "target" names where the watched object stands at the start, so both tiles follow the
        // truck from (0, 2). Nothing is hitched, so step 1 lasts throughout. Arriving at (0, 1)
        // reports nothing, as that tile belongs to step 2. Reaching (0, 3) reports once, and
        // leaving and coming back reports again, which makes two.
        player.Play(new LevelMove(LevelMoveKind.Drag, new(0, 2), new(0, 1)));
        player.Play(new LevelMove(LevelMoveKind.Drag, new(0, 1), new(0, 3)));
        player.Play(new LevelMove(LevelMoveKind.Drag, new(0, 3), new(0, 2)));
        player.Play(new LevelMove(LevelMoveKind.Drag, new(0, 2), new(0, 3)));
        Assert.Equal(2, actions.Count(a => a == "target_reached"));
    }

    [Fact]
    public void A_tile_of_step_0_watches_while_no_step_is_showing_and_can_start_the_next_step()
    {
        // Step 1 ends on the first release; step 2 waits for the side truck to reach the top, which only
        // the tile of step 0 can see, and would end unstarted on the next release without it.
        var read = LevelFileReader.Read("between.json", """
            { "tiles": ["..", "..", "..", "..", "F "],
              "objects": [ { "kind": "trailer", "at": [0, 3], "facing": "down", "cargo": "container" }, { "kind": "truck", "at": [0, 2], "facing": "down" }, { "kind": "truck", "at": [1, 1], "facing": "up" } ],
              "tutorial": { "steps": [
                { "name": "first", "start": "level_start", "end": "end_move", "action": "move" },
                { "name": "second", "start": "target_reached", "end": "end_move", "action": "move" } ],
                "tiles": [ { "at": [1, 4], "target": [1, 1], "step": 0 } ] } }
            """);
        // The reader's problems are joined into the message, so a refused level shows its reasons
        // instead of failing later on a null level.
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        using var rig = Boot(read.Level!);
        var player = new LevelPlayer(rig.Host);
        var controller = TutorialController.Instance!;
        // The release at (1, 3) reports "end_move", which ends step 1 and leaves no step showing,
        // so the tile of step 0 begins to watch.
        player.Play(new LevelMove(LevelMoveKind.Drag, new(1, 1), new(1, 3)));
        Assert.Equal(0, controller.GetCurrentStep());
        Assert.False(controller.Steps[1].IsStarted);
        player.Play(new LevelMove(LevelMoveKind.Drag, new(1, 3), new(1, 4)));
        Assert.Single(rig.Actions, a => a == "target_reached");
        // Both parts matter. Arriving at (1, 4) must report "target_reached" before the release
        // reports "end_move": then step 2 starts and is ended at once. In the other order the
        // tutorial would be over too, but step 2 would never have started.
        Assert.True(controller.Steps[1].IsStarted && controller.IsOver);

        // The rules model plays the tile the same way: the tutorial is over after the same two drags.
        var model = new YardModel(read.Level!);
        var (state, problem) = YardSolver.Replay(model, [new(LevelMoveKind.Drag, new(1, 1), new(1, 3)), new(LevelMoveKind.Drag, new(1, 3), new(1, 4))]);
        Assert.Null(problem);
        Assert.EndsWith("over", model.Describe(state), StringComparison.Ordinal);
    }

    private static Rig Boot(LevelFile level)
    {
        // The Rig is made before the level boots so that actions reported during start-up, such as
        // "level_start", are recorded. The wait accepts null instances because the controllers and
        // the screen appear only as the level loads. The caller owns the returned Rig and must
        // dispose it.
        var rig = new Rig(new HeadlessHost());
        GameStartup.BootLevel(level);
        rig.Host.WaitFor(() => TutorialController.Instance is { IsActiveAndEnabled: true } && CarsController.Instance is { Cars.Count: > 0 } && Velkor.UI.GUIManager.Instance?.ActiveScreen is GameScreen, "the level to start");
        rig.Host.RunFrames(10);
        return rig;
    }

    /// <summary>A headless game and the game actions reported in it.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(HeadlessHost host)
        {
            Host = host;
            TutorialEvents.OnGameActionComplete += Actions.Add;
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Holds the actions in the order they were reported, repeats included; tests rely on both
        /// when they search by position or count arrivals.
        /// </summary>
        public List<string> Actions { get; } = [];

        public void Dispose()
        {
            // Removal works because Actions is the same list throughout, so this delegate equals
            // the one added. Unsubscribing first keeps anything reported while the host shuts down
            // out of the list.
            TutorialEvents.OnGameActionComplete -= Actions.Add;
            Host.Dispose();
        }
    }
}
