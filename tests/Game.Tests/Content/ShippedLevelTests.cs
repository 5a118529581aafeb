/*
 * Checks the level files copied beside the tests: the manifest against the folder, the shape of
 * each level, and that each level can be won. The two theories take their names from
 * ShippedLevels; the shape check reads the file afresh, while the win check takes the level, model
 * and solver answer that SolvedLevels works out once per run. The last test needs no shipped file:
 * it builds two tiny levels inline and pins the answers of the solver, on which the win check
 * leans.
 */
namespace Game.Tests.Content;

/// <summary>The content check: every shipped level reads cleanly, is built the way the game needs, and can be won.</summary>
public sealed class ShippedLevelTests
{
    public static TheoryData<string> Levels => ShippedLevels.All;

    [Fact]
    public void The_manifest_ships_three_tutorial_levels_and_a_pool_and_every_file_is_listed()
    {
        var manifest = ShippedLevels.Manifest;
        Assert.True(manifest.Tutorial.Count >= 3, "at least three tutorial levels");
        Assert.True(manifest.Pool.Count >= 12, $"at least twelve pool levels, found {manifest.Pool.Count}");
        var listed = ShippedLevels.Names.ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        // The manifest is a .json file in the same folder, so it is taken out before the
        // comparison. Both sides are sorted because the folder gives no fixed order; a file nobody
        // lists fails here just as a listed name without a file does.
        var files = Directory.GetFiles(ShippedLevels.Folder, "*.json").Select(Path.GetFileName).Where(n => n != LevelManifest.FILE_NAME);
        Assert.Equal(files.Order(), listed.Order());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_reads_cleanly_and_its_finish_tiles_are_docks(string name)
    {
        var level = ShippedLevels.Read(name);
        Assert.NotEmpty(level.Solution);
        Assert.NotEmpty(level.FinishTiles);
        foreach (var finish in level.FinishTiles)
        {
            // Only the four side neighbours count, not diagonals: the end of a one-wide lane has 1
            // and passes, a tile in the middle of the lane has 2 and fails.
            int neighbours = new[] { LevelFacing.Up, LevelFacing.Right, LevelFacing.Down, LevelFacing.Left }.Count(f => level.HasTile(finish.Coord.Step(f)));
            Assert.True(neighbours == 1, $"{name}: the finish tile {finish.Coord} has {neighbours} neighbouring tiles; a dock has one");
            Assert.Null(level.ObjectAt(finish.Coord));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_is_won_by_its_recorded_solution_and_the_solver_agrees(string name)
    {
        var (level, model, solved) = SolvedLevels.Of(name);
        Assert.True(model.Goals > 0, $"{name} has no container to deliver");

        var (state, problem) = YardSolver.Replay(model, level.Solution);
        Assert.True(problem is null, $"{name}: {problem}");
        Assert.True(model.IsWon(state), $"{name}: the recorded solution delivers {model.Delivered(state)} of {model.Goals} containers");

        Assert.Equal(YardOutcome.Solved, solved.Outcome);
        // The recorded solution need not be the shortest, only within four moves of it: with a
        // shortest of 10, 14 passes and 15 fails. The outcome is asserted first because Moves is
        // null when a level is unsolvable.
        Assert.True(
            level.Solution.Count <= solved.Moves!.Count + 4,
            $"{name}: the recorded solution takes {level.Solution.Count} moves, the shortest {solved.Moves.Count}: {string.Join("; ", solved.Moves)}");
    }

    [Fact]
    public void The_solver_finds_the_shortest_win_and_refuses_what_the_rules_forbid()
    {
        // A towing truck reverses one tile less than the free run behind its trailer.
        var level = LevelFileReader.Read("reverse.json", """
            {
              "tiles": [".", ".", ".", ".", "F"],
              "objects": [
                { "kind": "truck", "at": [0, 4], "facing": "up" },
                { "kind": "trailer", "at": [0, 3], "facing": "up", "cargo": "container" },
                { "kind": "wall", "at": [0, 1] }
              ]
            }
            """).Level!;
        var model = new YardModel(level);
        // The last string is row 0, so the finish is (0, 0). The wall at (0, 1) closes the
        // one-wide column between it and the trailer.
        var unsolvable = YardSolver.Solve(model);
        Assert.Equal(YardOutcome.Unsolvable, unsolvable.Outcome);
        Assert.Null(unsolvable.Moves);
        // The drag asks for two tiles, from row 4 to row 2, which would put the trailer on the
        // wall at (0, 1); the replay must name the one tile that is free.
        var (_, problem) = YardSolver.Replay(model, [
            new LevelMove(LevelMoveKind.Touch, new(0, 4), new(0, 4)),
            new LevelMove(LevelMoveKind.Touch, new(0, 3), new(0, 3)),
            new LevelMove(LevelMoveKind.Drag, new(0, 4), new(0, 2)),
        ]);
        Assert.Contains("can go only 1 tile(s) down", problem, StringComparison.Ordinal);

        var open = LevelFileReader.Read("open.json", """
            { "tiles": [".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" } ] }
            """).Level!;
        var solved = YardSolver.Solve(new YardModel(open));
        // The drag takes the truck two tiles down and the trailer with it, from (0, 2) to the
        // finish at (0, 0). A drag of any length is one move.
        Assert.Equal(["touch (0, 3)", "touch (0, 2)", "drag (0, 3) to (0, 1)"], solved.Moves!.Select(m => m.ToString()));
        // Two positions are too few to reach the win, and giving up must read as Unknown, not as
        // proof that no solution exists.
        Assert.Equal(YardOutcome.Unknown, YardSolver.Solve(new YardModel(open), maxPositions: 2).Outcome);
    }
}
