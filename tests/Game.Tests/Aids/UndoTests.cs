/*
 * Plays levels through pointer input and checks that undo and restart bring back earlier states of
 * the board. A test builds an AidsWorld from level JSON, plays moves from the level's own
 * solution, waits for rest, and compares the text of DescribeBoard taken before and after.
 * MoveCount, Position and the object flags are compared as well, since two boards can read alike
 * while the history or the objects differ. The waits matter: undo is refused while something still
 * moves, so a tap that comes too early would leave the board as it is.
 */
using Engine;
using Velkor.UI;

namespace Game.Tests.Aids;

/// <summary>Undo and restart, played through pointer events on the game screen.</summary>
public sealed class UndoTests
{
    /// <summary>A tractor lifts sand and pours it into a pit, a loader lifts a pallet and puts it into the other pit.</summary>
    private const string SAND_AND_PALLET = """
        {
          "tiles": [ "......", "......", "......", "......", "......", "......", "  F" ],
          "objects": [
            { "kind": "trailer", "at": [2, 6], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [2, 5], "facing": "down" },
            { "kind": "pit", "at": [2, 3] },
            { "kind": "pit", "at": [2, 1] },
            { "kind": "tractor", "at": [5, 3], "facing": "left" },
            { "kind": "sandHeap", "at": [4, 3] },
            { "kind": "loader", "at": [0, 1], "facing": "right" },
            { "kind": "pallet", "at": [1, 1] },
            { "kind": "wall", "at": [3, 2] }
          ],
          "solution": [
            { "touch": [2, 5] }, { "touch": [2, 6] }, { "touch": [5, 3] }, { "touch": [4, 3] },
            { "drag": [5, 3], "to": [3, 3] }, { "touch": [2, 3] }, { "touch": [0, 1] }, { "touch": [1, 1] },
            { "drag": [0, 1], "to": [1, 1] }, { "touch": [2, 1] }, { "drag": [2, 5], "to": [2, 0] }
          ]
        }
        """;

    /// <summary>A tractor scoops sand, a crane turns it toward the pit, and it pours.</summary>
    private const string CRANE_TURNS_TRACTOR = """
        {
          "tiles": [ ".....", ".....", ".....", ".....", ".....", "   F " ],
          "objects": [
            { "kind": "truck", "at": [3, 5], "facing": "up" },
            { "kind": "trailer", "at": [3, 4], "facing": "up", "cargo": "container" },
            { "kind": "sandHeap", "at": [3, 3] },
            { "kind": "tractor", "at": [3, 2], "facing": "up" },
            { "kind": "pit", "at": [3, 1] },
            { "kind": "crane", "at": [2, 2] },
            { "kind": "wall", "at": [4, 1] }
          ],
          "solution": [
            { "touch": [3, 2] }, { "touch": [3, 3] }, { "touch": [2, 1] }, { "touch": [2, 1] },
            { "touch": [3, 1] }, { "touch": [3, 5] }, { "touch": [3, 4] }, { "drag": [3, 5], "to": [3, 1] }
          ]
        }
        """;

    /// <summary>
    /// The two levels above add pouring, pallet and crane moves to those of TWO_DOCKS. Each string
    /// becomes a separate run of the theory, so a failure points to one level.
    /// </summary>
    public static TheoryData<string> Levels => [AidsWorld.TWO_DOCKS, SAND_AND_PALLET, CRANE_TURNS_TRACTOR];

    /// <summary>
    /// Undoes and replays a move before going on to the next, so every move but the last is undone
    /// from the exact position the solution reaches. With the 11 moves of SAND_AND_PALLET the loop
    /// runs ten times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Undo_after_each_kind_of_move_puts_the_board_and_its_registries_back_exactly(string json)
    {
        using var world = new AidsWorld(json);
        var moves = world.Level.Solution;
        // The last move is left out because it ends the level and brings up the result screen; it
        // is played after the loop.
        for (int i = 0; i < moves.Count - 1; i++)
        {
            string before = AidsWorld.DescribeBoard();
            var position = world.History.Position;
            var flags = AidsWorld.ObjectFlags();
            world.Player.Play(moves[i]);
            world.WaitForRest();
            Assert.Equal(i + 1, world.History.MoveCount);
            // Without this check, a move that changed nothing would let the comparison after the
            // undo pass although nothing had been taken back.
            Assert.NotEqual(before, AidsWorld.DescribeBoard());

            world.Tap("UndoButton");
            world.WaitForRest();
            Assert.Equal(i, world.History.MoveCount);
            Assert.True(before == AidsWorld.DescribeBoard(), $"after undoing move {i + 1} ({moves[i]}):\n{Diff(before, AidsWorld.DescribeBoard())}");
            var flagsNow = AidsWorld.ObjectFlags();
            Assert.Equal(position, world.History.Position);
            // SequenceEqual needs the same flags in the same order. The message lists just the
            // pairs that differ.
            Assert.True(flags.SequenceEqual(flagsNow), $"move {i + 1}: " + string.Join(" | ", flags.Zip(flagsNow).Where(p => p.First != p.Second)));

            // The board that came back plays on like the one that was there.
            world.Player.Play(moves[i]);
            // The replay brings the count back to i + 1, which the next round relies on when it
            // expects one move more.
            world.WaitForRest();
        }

        world.Player.Play(moves[^1]);
        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen", 300);
        Assert.Equal(moves.Count, world.History.MoveCount);
        Assert.DoesNotContain(world.Host.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs the lines of both texts by index and keeps the unequal pairs. Zip ends with the
    /// shorter text, so surplus lines don't show here; the assertion itself compares the whole
    /// strings.
    /// </summary>
    private static string Diff(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        return string.Join("\n", a.Zip(b).Where(p => p.First != p.Second).Select(p => $"was: {p.First}\nnow: {p.Second}"));
    }

    /// <summary>
    /// Keeps a description of the start and of the board after each of five moves, then undoes them
    /// one by one and compares backwards through that list.
    /// </summary>
    [Fact]
    public void Undo_goes_back_move_by_move_to_the_start_and_across_a_delivery()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        var boards = new List<string> { AidsWorld.DescribeBoard() };
        foreach (var move in world.Level.Solution.Take(5))
        {
            world.Player.Play(move);
            world.WaitForRest();
            boards.Add(AidsWorld.DescribeBoard());
        }

        // One container left, against two at the start, proves that a delivery lies within the
        // five moves, so the undos below have to cross it.
        Assert.Single(ObstaclesController.Instance!.GetContainers());
        // The last entry is the board now standing, so the first undo must lead to the one before
        // it: with six entries, i runs from 4 down to 0.
        for (int i = boards.Count - 2; i >= 0; i--)
        {
            world.Tap("UndoButton");
            world.WaitForRest();
            Assert.Equal(boards[i], AidsWorld.DescribeBoard());
        }

        Assert.Equal(2, ObstaclesController.Instance!.GetContainers().Count);
        Assert.False(world.History.CanUndo);
        // A tap with an empty history must leave the start board as it is.
        world.Tap("UndoButton");
        world.WaitForRest();
        Assert.Equal(boards[0], AidsWorld.DescribeBoard());
    }

    [Fact]
    public void Undo_waits_until_nothing_moves()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        world.Player.Play(world.Level.Solution[0]);
        world.WaitForRest();

        // The hitch runs for half a second: undo is refused meanwhile and works once it is done.
        world.Host.RunSeconds(0.15);
        // Starts the second move by a bare tap and runs three frames, which leaves the test in the
        // middle of the motion.
        world.Host.Tap(world.Player.ScreenOf(new TileCoord(1, 4).WorldPosition));
        world.Host.RunFrames(3);
        Assert.False(world.History.IsAtRest);
        Assert.False(world.History.Undo());
        world.WaitForRest();
        // The refused undo took nothing from the history, and the move in progress still counted
        // as the second.
        Assert.Equal(2, world.History.MoveCount);
        Assert.True(world.History.Undo());
    }

    [Fact]
    public void Restart_asks_only_after_moves_and_brings_back_the_start()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        string start = AidsWorld.DescribeBoard();
        Assert.False(world.History.CanRestart);

        // Plays three moves so that there is something to lose. The first answer, No, must remove
        // the dialog and keep the count at 3; the second, Yes, must set it to 0 and restore the
        // start board.
        foreach (var move in world.Level.Solution.Take(3))
        {
            world.Player.Play(move);
        }

        world.WaitForRest();
        world.Tap("RestartButton");
        Assert.True(GameObject.Find("RestartConfirm")!.ActiveSelf);
        world.Tap("RestartNoButton");
        Assert.Null(GameObject.Find("RestartConfirm"));
        Assert.Equal(3, world.History.MoveCount);

        world.Tap("RestartButton");
        world.Tap("RestartYesButton");
        world.WaitForRest();
        Assert.Equal(0, world.History.MoveCount);
        Assert.Equal(start, AidsWorld.DescribeBoard());
        world.WaitForAdvice();
        world.Host.RunFrame();
        // The expected par comes from solving the level afresh, so the label is checked against
        // the solver's move count and not against the length of the stored solution.
        int par = YardSolver.Solve(new YardModel(world.Level)).Moves!.Count;
        Assert.Equal($"Moves 0 · Par {par}", world.Session.LabelText("Aids/CounterPlate/MovesLabel"));

        // The level plays to its end from the restarted board.
        foreach (var move in world.Level.Solution)
        {
            world.Player.Play(move);
        }

        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen", 300);
    }

    /// <summary>
    /// The sand rises in the pit for a while after the pour; a move started meanwhile and taken back
    /// brings the board back as the rules had it before that move: the pit levelled, its sand settled.
    /// </summary>
    [Fact]
    public void Undo_of_a_move_made_while_the_last_one_settles_lays_the_pit_as_the_pour_leaves_it()
    {
        using var world = new AidsWorld(SAND_AND_PALLET);
        var moves = world.Level.Solution;
        // Moves 0 to 4 bring the tractor, loaded with sand, to (3, 3) beside the pit. Move 5
        // touches the pit at (2, 3) and pours; move 6 touches the loader at (0, 1).
        for (int i = 0; i < 5; i++)
        {
            world.Player.Play(moves[i]);
        }

        // The pour, and straight on to the next move (the loader's tile) while the sand still rises.
        world.WaitForRest();
        world.Host.Tap(world.Player.ScreenOf(moves[5].From.WorldPosition + new System.Numerics.Vector3(0f, 0.3f, 0f)));
        world.Host.RunFrames(3);
        world.WaitForRest();
        // Single demands that exactly one of the two pits holds sand. A height below 1 after
        // WaitForRest shows that the game counts as at rest before the fill has finished rising,
        // which is the situation this test needs.
        var rising = EngineObject.FindObjectsOfType<PitAnimation>().Single(p => p._pit!.IsFilledWithSand)._fill!.transform.LocalScale;
        Assert.True(rising.Y < 1f, $"the sand stood at {rising.Y}");
        var position = world.History.Position;
        world.Host.Tap(world.Player.ScreenOf(moves[6].From.WorldPosition + new System.Numerics.Vector3(0f, 0.3f, 0f)));
        world.WaitForRest();
        Assert.Equal(7, world.History.MoveCount);

        System.Numerics.Vector3? restored = null;
        // Reads the scale at the moment of restoring. Read after the wait, a full pit could also
        // come from the rise having run on by itself. If the event did not fire, the value would
        // stay null and the last assertion would fail.
        world.History.OnRestored += _ => restored = EngineObject.FindObjectsOfType<PitAnimation>().Single(p => p._pit!.IsFilledWithSand)._fill!.transform.LocalScale;
        world.Tap("UndoButton");
        world.WaitForRest();
        Assert.Equal(6, world.History.MoveCount);
        Assert.Equal(position, world.History.Position);
        Assert.Equal(System.Numerics.Vector3.One, restored);
    }
}
