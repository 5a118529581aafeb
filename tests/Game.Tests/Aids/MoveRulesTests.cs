/*
 * Drives boards through pointer events and compares full text snapshots to show what counts as a
 * move. The first test plays each recorded move, undoes it and plays it again; the second drags a
 * selected truck where the rules refuse to let it go. Both rely on AidsWorld for the snapshots and
 * on its history for the move count and position, and wait for the board to rest before reading
 * either.
 */
using Velkor.UI;

namespace Game.Tests.Aids;

/// <summary>Moves as the board's rules judge them, played through pointer events on the game screen.</summary>
public sealed class MoveRulesTests
{
    /// <summary>
    /// Every kind of move in one yard: a truck hitches, tows and unhitches its trailer (column 0), a
    /// loader lifts a pallet, drives and puts it down (column 2), a tractor scoops sand, drives and pours
    /// it into a pit (column 4), and a crane swings a container (at the top right).
    /// </summary>
    private const string EVERY_KIND = """
        {
          "tiles": [ "......", "......", "......", "......", "......", "......", ".....F" ],
          "objects": [
            { "kind": "truck", "at": [0, 3], "facing": "up" },
            { "kind": "trailer", "at": [0, 2], "facing": "up" },
            { "kind": "loader", "at": [2, 0], "facing": "up" },
            { "kind": "pallet", "at": [2, 1] },
            { "kind": "tractor", "at": [4, 0], "facing": "up" },
            { "kind": "sandHeap", "at": [4, 1] },
            { "kind": "pit", "at": [4, 3] },
            { "kind": "crane", "at": [4, 5] },
            { "kind": "container", "at": [5, 5] }
          ],
          "solution": [
            { "touch": [0, 3] }, { "touch": [0, 2] }, { "drag": [0, 3], "to": [0, 5] }, { "touch": [0, 4] },
            { "touch": [2, 0] }, { "touch": [2, 1] }, { "drag": [2, 0], "to": [2, 1] }, { "touch": [2, 2] },
            { "touch": [4, 0] }, { "touch": [4, 1] }, { "drag": [4, 0], "to": [4, 2] }, { "touch": [4, 3] },
            { "touch": [4, 6] }
          ]
        }
        """;

    [Fact]
    public void Each_kind_of_move_in_a_row_is_taken_back_by_undo_to_the_board_as_it_stood_before_it()
    {
        using var world = new AidsWorld(EVERY_KIND, fileName: "every-kind.json");
        var kinds = new List<YardChangeKind>();
        var model = new YardModel(world.Level);
        var state = model.Start;
        foreach (var move in world.Level.Solution)
        {
            // The recorded solution runs through the rules model first, each resulting state
            // feeding the next move. A null return means the move was accepted, and its change
            // names the kind.
            Assert.Null(model.Play(state, move, ActionType.None, false, out state, out var change));
            kinds.Add(change!.Kind);
        }

        // The first set is the required one: the solution may hold further kinds, but dropping one
        // of these eight from the level fails here, before anything is played on screen.
        Assert.Superset(
            new HashSet<YardChangeKind> { YardChangeKind.Drive, YardChangeKind.Hitch, YardChangeKind.Unhitch, YardChangeKind.LoaderTake, YardChangeKind.LoaderPut, YardChangeKind.TractorTake, YardChangeKind.TractorPut, YardChangeKind.Crane },
            kinds.ToHashSet());

        var moves = world.Level.Solution;
        for (int i = 0; i < moves.Count; i++)
        {
            // Three views are kept before the move: the described board, the active flags and
            // layers of the objects under the layout, and the position in the history. Undo has to
            // restore all of them.
            string before = AidsWorld.DescribeBoard();
            var flags = AidsWorld.ObjectFlags();
            var position = world.History.Position;
            world.Player.Play(moves[i]);
            world.WaitForRest();
            Assert.True(i + 1 == world.History.MoveCount, $"move {i + 1} ({moves[i]}) was not made");
            // Without a visible change the comparison after undo would pass even if undo did
            // nothing.
            Assert.NotEqual(before, AidsWorld.DescribeBoard());

            world.Tap("UndoButton");
            world.WaitForRest();
            Assert.Equal(i, world.History.MoveCount);
            Assert.Equal(position, world.History.Position);
            string after = AidsWorld.DescribeBoard();
            Assert.True(before == after, $"after undoing move {i + 1} ({moves[i]}, {kinds[i]}):\n{Diff(before, after)}");
            Assert.Equal(flags, AidsWorld.ObjectFlags());

            // The move is made again so that the next one starts from the right board. For i = 2
            // the count goes 2, 3, back to 2 and then 3, which is what the check for i = 3 builds
            // on.
            world.Player.Play(moves[i]);
            world.WaitForRest();
        }

        Assert.Equal(moves.Count, world.History.MoveCount);
        Assert.DoesNotContain(world.Host.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    public static TheoryData<string, TileCoord, TileCoord> RefusedDrags => new()
    {
        // what, the selected truck's tile, where the finger drags it
        { "sideways, across its axis", new TileCoord(1, 3), new TileCoord(2, 3) },
        { "back into the flatbed behind it", new TileCoord(3, 1), new TileCoord(4, 1) },
        { "back into the trailer it has not hitched", new TileCoord(4, 3), new TileCoord(4, 4) },
    };

    [Theory]
    [MemberData(nameof(RefusedDrags))]
    public void A_drag_the_rules_refuse_is_no_move_and_the_truck_bumps_where_it_stood(string what, TileCoord truckAt, TileCoord to)
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        // A touch reads only its From tile, so the same tile is given twice. Selecting the truck
        // is itself a move, hence the count of 1 before the drag.
        world.Player.Play(new LevelMove(LevelMoveKind.Touch, truckAt, truckAt));
        world.WaitForRest();
        Assert.Equal(1, world.History.MoveCount);
        var position = world.History.Position;
        string before = AidsWorld.DescribeBoard();
        var bumps = new List<string>();
        void OnRefused(ITakeable vehicle) => bumps.Add(vehicle.gameObject.Name);
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when the drag throws.
        CarMoveable.OnRefused += OnRefused;
        try
        {
            world.Player.Play(new LevelMove(LevelMoveKind.Drag, truckAt, to));
            world.WaitForRest();
        }
        finally
        {
            CarMoveable.OnRefused -= OnRefused;
        }

        Assert.True(world.History.MoveCount == 1, $"{what}: {world.History.MoveCount} moves");
        Assert.Equal(position, world.History.Position);
        // One drag sends at least two pointer moves, yet the refusal must be reported once.
        Assert.Single(bumps);
        Assert.True(before == AidsWorld.DescribeBoard(), $"{what}:\n{Diff(before, AidsWorld.DescribeBoard())}");

        // Undo has nothing new: it takes back the selection.
        world.Tap("UndoButton");
        world.WaitForRest();
        // The count drops from 1 to 0, which shows that the refused drag left no entry of its own
        // in the history.
        Assert.Equal(0, world.History.MoveCount);
        Assert.Equal(ScreenTypes.Game, world.Session.Shown);
    }

    /// <summary>
    /// Pairs the lines of both snapshots by index, up to the end of the shorter one, and keeps the
    /// pairs that differ, so one changed vehicle reads as one was/now pair.
    /// </summary>
    private static string Diff(string expected, string actual) => string.Join(
        "\n",
        expected.Split('\n').Zip(actual.Split('\n')).Where(p => p.First != p.Second).Select(p => $"was: {p.First}\nnow: {p.Second}"));
}
