/*
 * Exercises the level lab through `Lab.Run` and, for finer questions, through the solver, rating,
 * likeness, generator and machine-proof classes directly. A command test writes level files and
 * often a manifest into a temporary folder of its own, runs the command in process, and then
 * asserts the exit code, the captured text and sometimes the file left behind. Level text that
 * must be inspected is read back with `LevelFileReader`, so a file the lab wrote has to be
 * readable by the lab too. In the level texts a position is [x, z], and the tile rows run from the
 * highest z down, so the last row is z = 0. Several tests lean on named shipped levels and on
 * their recorded ratings, and change their result when those files are rated anew.
 */
using System.Globalization;
using System.Text.Json;
using LevelLab;

namespace Game.Tests.Tools;

/// <summary>The level lab's commands, run in process on small level files and on the shipped levels.</summary>
public sealed class LevelLabTests : IDisposable
{
    /// <summary>
    /// The recorded solution touches the truck and stops, so it does not win; tests that need a
    /// winning file replace that one touch with three moves. They match it as literal text, so its
    /// spacing matters. The `//` line and the comma after the last property are part of the test as
    /// well: the reader must accept both, and the commands that rewrite the file must keep the
    /// comment.
    /// </summary>
    private const string OPEN_LANE = """
        {
          // One truck, one trailer, one dock.
          "title": "Open lane",
          "tiles": [".", ".", ".", "F"],
          "objects": [
            { "kind": "truck", "at": [0, 3], "facing": "up" },
            { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" }
          ],
          "solution": [
            { "touch": [0, 3] }
          ],
        }
        """;

    /// <summary>
    /// xunit constructs the class anew for each test case, every `InlineData` row included, so no
    /// case sees the levels or the manifest of another one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("levellab-").FullName;

    /// <summary>
    /// xunit calls this after each case, failed ones too. Deleting recursively is needed because
    /// the generator test makes subfolders.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Check_passes_over_every_shipped_level()
    {
        // The shipped levels were solved once for the whole test run; the check takes those answers.
        var output = new StringWriter();
        // The fourth argument hands over the solved answers; the `Run` helper below leaves it out,
        // which is why this test calls `Lab.Run` itself.
        int code = Lab.Run(["check"], output, new StringWriter(), Content.SolvedLevels.Proofs);
        // `Assert.True` with the output as its message shows the failing level's line, where
        // `Assert.Equal` would show two numbers.
        Assert.True(code == Lab.SOLVED, output.ToString());
        Assert.Contains("levels pass.", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Check_names_a_level_whose_recorded_solution_no_longer_wins()
    {
        // The check finds its levels through this manifest, which lists bare file names relative
        // to the folder given with `--levels`.
        File.WriteAllText(Path.Combine(_folder, LevelManifest.FILE_NAME), """{ "tutorial": ["open.json"], "pool": [] }""");
        File.WriteAllText(Path.Combine(_folder, "open.json"), OPEN_LANE);
        var (code, output, _) = Run("check", "--levels", _folder);
        // For `check` this code means that a level failed; for `solve` it means that a level was
        // proven to have no solution.
        Assert.Equal(Lab.UNSOLVABLE, code);
        Assert.Contains("FAIL open.json: the recorded solution delivers 0 of 1 containers", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Solve_prints_the_shortest_solution_and_writes_it_into_a_copy_that_keeps_the_rest_of_the_file()
    {
        string level = Write("open.json", OPEN_LANE);
        string copy = Path.Combine(_folder, "solved.json");
        // With `--out` the result goes to the copy. The input still holds its one-touch solution,
        // so the three moves found can only come from the search.
        var (code, output, _) = Run("solve", level, "--out", copy);
        Assert.Equal(Lab.SOLVED, code);
        // `TrimEnd` drops the final line break, which would otherwise leave an empty last entry
        // and break the exact comparison of the moves below.
        var lines = output.TrimEnd().Split(Environment.NewLine);
        // The move count is fixed by the level, but the number of positions depends on how the
        // search goes about its work, so any number is accepted there.
        Assert.Matches(@"^Shortest: 3 moves, \d+ positions$", lines[0]);
        // The dock is at (0, 0). Dragging from (0, 3) to (0, 1) is a shift of two tiles down, and
        // the same shift brings the trailer from (0, 2) onto the dock.
        Assert.Equal(["""{ "touch": [0, 3] }""", """{ "touch": [0, 2] }""", """{ "drag": [0, 3], "to": [0, 1] }"""], lines[1..]);

        string written = File.ReadAllText(copy);
        Assert.Contains("// One truck, one trailer, one dock.", written, StringComparison.Ordinal);
        var read = LevelFileReader.Read("solved.json", written);
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        // Exactly three moves must be in the copy: the old single touch has to be replaced, not
        // kept in front of the new ones.
        Assert.Equal(["touch (0, 3)", "touch (0, 2)", "drag (0, 3) to (0, 1)"], read.Level!.Solution.Select(m => m.ToString()));
        var model = new YardModel(read.Level);
        // Replaying from the written file proves that the moves survive the round trip through
        // text and still win, not merely that they look right.
        Assert.True(model.IsWon(YardSolver.Replay(model, read.Level.Solution).State));
    }

    [Fact]
    public void Solve_adds_a_solution_to_a_file_that_has_none()
    {
        // There is no `solution` property to replace here, so the command has to insert one into
        // an object that ends straight after `objects`.
        string level = Write("bare.json", """
            { "tiles": [".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" } ] }
            """);
        string copy = Path.Combine(_folder, "solved.json");
        Assert.Equal(Lab.SOLVED, Run("solve", level, "--out", copy).Code);
        var read = LevelFileReader.Read("solved.json", File.ReadAllText(copy));
        Assert.Equal(3, read.Level!.Solution.Count);
    }

    /// <summary>
    /// In the first row a wall at (0, 1) closes the one-tile-wide lane between the trailer and the
    /// dock, and a budget of 1000 is enough to search everything. The second row is the open lane,
    /// solvable in 3 moves, with a budget of 2: running out must be reported as unknown, since it
    /// proves nothing about the level.
    /// </summary>
    [Theory]
    [InlineData("""{ "tiles": [".", ".", ".", ".", "F"], "objects": [ { "kind": "truck", "at": [0, 4], "facing": "up" }, { "kind": "trailer", "at": [0, 3], "facing": "up", "cargo": "container" }, { "kind": "wall", "at": [0, 1] } ] }""", "1000", Lab.UNSOLVABLE, "unsolvable: all")]
    [InlineData("""{ "tiles": [".", ".", ".", "F"], "objects": [ { "kind": "truck", "at": [0, 3], "facing": "up" }, { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" } ] }""", "2", Lab.UNKNOWN, "unknown: no solution within")]
    public void Solve_tells_a_proven_dead_level_from_a_search_that_ran_out_of_budget(string json, string budget, int expected, string message)
    {
        var (code, output, _) = Run("solve", Write("level.json", json), "--budget", budget);
        Assert.Equal(expected, code);
        Assert.StartsWith(message, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Solve_refuses_a_broken_file_with_its_line_and_column()
    {
        // "lorry" is not a known kind and stands on the second line of this text. The raw string
        // drops the common indentation but keeps the line breaks, so the reported line is 2.
        string level = Write("broken.json", """
            { "tiles": [".", "F"],
              "objects": [ { "kind": "lorry", "at": [0, 1] } ] }
            """);
        var (code, _, error) = Run("solve", level);
        Assert.Equal(Lab.REFUSED, code);
        // The complaint is expected on the error writer, not among the results. The column is left
        // open, so the test pins the line alone.
        Assert.Contains("broken.json line 2, column", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// On Unix, opening a named pipe that has no writer blocks. A command that opened the path
    /// before looking at what it is would hang this test instead of failing an assertion.
    /// </summary>
    [Theory]
    [InlineData("named pipe")]
    [InlineData("device")]
    public void Solve_refuses_what_is_not_a_regular_file_without_reading_it(string kind)
    {
        string level = Path.Combine(_folder, "odd.json");
        OddFiles.Make(kind, level);
        var (code, _, error) = Run("solve", level);
        Assert.Equal(Lab.REFUSED, code);
        Assert.Contains("odd.json: is not a regular file", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Rate_writes_the_same_rating_and_shortest_every_time_and_check_refuses_a_stale_one()
    {
        // `rate` is given the full winning solution here. If the text of `OPEN_LANE` changes so
        // that the touch no longer matches, `Replace` silently returns the lane unchanged.
        string level = Write("open.json", OPEN_LANE.Replace("""{ "touch": [0, 3] }""", """{ "touch": [0, 3] }, { "touch": [0, 2] }, { "drag": [0, 3], "to": [0, 1] }""", StringComparison.Ordinal));
        Assert.Equal(Lab.SOLVED, Run("rate", level).Code);
        string once = File.ReadAllText(level);
        // The second run starts from a file that already has a rating and a shortest count, so it
        // must overwrite them with identical text; adding a second pair or formatting them
        // differently would show up in the comparison.
        Assert.Equal(Lab.SOLVED, Run("rate", level).Code);
        Assert.Equal(once, File.ReadAllText(level));

        var read = LevelFileReader.Read("open.json", once);
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        Assert.Equal(3, read.Level!.Shortest);
        Assert.InRange(read.Level.Rating!.Value, 1, 10);
        Assert.Contains("// One truck, one trailer, one dock.", once, StringComparison.Ordinal);

        File.WriteAllText(Path.Combine(_folder, LevelManifest.FILE_NAME), """{ "tutorial": ["open.json"], "pool": [] }""");
        // The untouched file has to pass first. That way the failure after the next edit can be
        // put down to the changed number and nothing else.
        Assert.Equal(Lab.SOLVED, Run("check", "--levels", _folder).Code);
        // Lowers the recorded count from 3 to 2 by matching the exact text `rate` writes. If that
        // format changes, nothing is replaced, the check passes and the assertion on the code
        // fails.
        File.WriteAllText(level, once.Replace("\"shortest\": 3", "\"shortest\": 2", StringComparison.Ordinal));
        var (code, output, _) = Run("check", "--levels", _folder);
        Assert.Equal(Lab.UNSOLVABLE, code);
        Assert.Contains("are out of date", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Rating_rises_with_a_longer_and_more_searched_solution()
    {
        var lane = Rate(OPEN_LANE);
        var yard = Rate(File.ReadAllText(Path.Combine(Lab.ShippedFolder, "pool-05.json")));
        Assert.True(yard.Shortest > lane.Shortest && yard.Positions > lane.Positions);
        Assert.True(yard.Score > lane.Score, $"{yard.Summary} vs {lane.Summary}");
        // The lane holds a truck and a trailer, yet counts as one kind.
        Assert.Equal(1, lane.Kinds);
    }

    /// <summary>
    /// The dock at (2, 0) has no tile on either side, so the trailer must come through (2, 1),
    /// which is an open pit. The tractor carries the one load of sand on the board, and on its way
    /// there lies the pit at (1, 1), already filled with a pallet. Sand poured into that one is
    /// gone, and the pit before the dock stays open.
    /// </summary>
    private const string WRONG_PIT = """
        { "title": "Wrong pit",
          "tiles": ["...", "...", "...", "  F"],
          "objects": [
            { "kind": "tractor", "at": [0, 1], "facing": "right", "cargo": "sandHeap" },
            { "kind": "pit", "at": [1, 1], "filler": "pallet" },
            { "kind": "pit", "at": [2, 1] },
            { "kind": "truck", "at": [2, 2], "facing": "down" },
            { "kind": "trailer", "at": [2, 3], "facing": "down", "cargo": "container" }
          ] }
        """;

    [Fact]
    public void A_dead_end_behind_a_selection_counts_though_no_move_along_the_solution_leads_into_one()
    {
        // Touching the tractor and then its lit tile pours the only sand into the pit it could drive over.
        var model = new YardModel(LevelFileReader.Read("wrong-pit.json", WRONG_PIT).Level!);
        // Looks two moves deep. The first `Where` keeps moves that have no actor, which are mere
        // selections; from the position after one of them, some move that does have an actor must
        // lead to a position from which winning is proven impossible. `Unsolvable` is asked for by
        // name, so a search that ends in any other outcome does not count as a dead end.
        bool behindSelection = model.Successors(model.Start)
            .Where(s => model.ActorOf(model.Start, s.Move) is null)
            .Any(s => model.Successors(s.Next).Any(w => model.ActorOf(s.Next, w.Move) is not null && YardSolver.CanStillWin(model, w.Next) == YardOutcome.Unsolvable));
        Assert.True(behindSelection);

        var rating = LevelRating.Measure(model, YardSolver.DEFAULT_BUDGET, out _)!;
        // The two counts differ on purpose: no step along the solution has a losing move beside
        // it, so `DeadEndMoves` is 0, while `DeadEndsNearStart` must look past the selection and
        // find the trap shown above.
        Assert.Equal(0, rating.DeadEndMoves);
        Assert.True(rating.DeadEndsNearStart >= 1, rating.Summary);
        Assert.Equal(1, rating.Irreversible);
    }

    [Fact]
    public void A_short_level_with_a_trap_rates_above_a_long_forced_shuffle()
    {
        var trap = LevelRating.Measure(new YardModel(ShippedLevel("crane-12.json")), YardSolver.DEFAULT_BUDGET, out _)!;
        var shuffle = LevelRating.Measure(new YardModel(ShippedLevel("gen-hard-1080.json")), YardSolver.DEFAULT_BUDGET, out _)!;
        Assert.True(trap.DeadEndsNearStart >= 1, trap.Summary);
        // Holds length in check as a factor of the rating: the shuffle takes more than eight times
        // as many moves and must still score lower than the short level with a trap.
        Assert.True(shuffle.Shortest > 8 * trap.Shortest && shuffle.Score < trap.Score, $"{shuffle.Summary} vs {trap.Summary}");
    }

    [Fact]
    public void Rate_explain_prints_each_feature_with_its_share_and_leaves_the_file_alone()
    {
        // Works on a copy in the temporary folder, so a command that wrote in spite of `--explain`
        // would not damage the shipped level.
        string level = Write("crane.json", File.ReadAllText(Path.Combine(Lab.ShippedFolder, "crane-12.json")));
        string before = File.ReadAllText(level);
        var (code, output, _) = Run("rate", "--explain", level);
        Assert.Equal(Lab.SOLVED, code);
        Assert.Equal(before, File.ReadAllText(level));
        var rated = LevelFileReader.Read("crane.json", before).Level!;
        // The explained rating must equal the one recorded in the file. The invariant culture
        // keeps the decimal point on machines whose own culture writes a comma.
        Assert.StartsWith($"crane.json: rating {rated.Rating!.Value.ToString("0.0", CultureInfo.InvariantCulture)}", output, StringComparison.Ordinal);
        // After the heading line, each line is split into name, share in points and percentage.
        // The name is matched lazily, so the padding behind it is left to `\s+` and the names can
        // be compared exactly.
        var shares = output.Split('\n').Skip(1).Where(l => l.Length > 0).Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^  (.+?)\s+(\d+\.\d)\s+(\d+) %")).ToList();
        Assert.All(shares, m => Assert.True(m.Success));
        Assert.Equal(["dead ends near the start", "dead-end moves along the way", "moves that cannot be taken back", "choices at each step", "search", "length", "machines"], shares.Select(m => m.Groups[1].Value));
        // Seven shares, each rounded to one decimal, can be off by 0.05 each, or 7 × 0.05 = 0.35
        // together.
        Assert.InRange(shares.Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)), rated.Rating.Value - 0.35, rated.Rating.Value + 0.35);
        // Seven whole percentages can be off by half a percent each, 3.5 in all. The sum is a
        // whole number, so it lies between 97 and 103.
        Assert.InRange(shares.Sum(m => int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)), 97, 103);
    }

    [Theory]
    [InlineData("Trucks", 5, 6)]
    [InlineData("Loader", 7, 6)]
    [InlineData("Tractor", 2, 6)]
    public void Generate_makes_the_same_checked_boards_for_the_same_seeds(string chapter, int seed, int minMoves)
    {
        // Against no listed levels, so that a board that happens to repeat a shipped one is made too.
        Directory.CreateDirectory(Path.Combine(_folder, "none"));
        // An empty manifest stands in for the shipped list, which is what generated boards are
        // compared with to turn away repeats.
        File.WriteAllText(Path.Combine(_folder, "none", LevelManifest.FILE_NAME), """{ "tutorial": [], "pool": [] }""");
        // Runs the generator into a fresh subfolder and returns the texts of its files in path
        // order. The folder must hold nothing but boards at that moment, as everything in it is
        // read.
        string[] Generate(string into)
        {
            var (code, output, error) = Run("generate", "--chapter", chapter, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--count", "3", "--min-moves", minMoves.ToString(CultureInfo.InvariantCulture), "--levels", Path.Combine(_folder, "none"), "--out", Path.Combine(_folder, into));
            Assert.True(code == Lab.SOLVED, output + error);
            return [.. Directory.GetFiles(Path.Combine(_folder, into)).Order().Select(File.ReadAllText)];
        }

        var first = Generate("a");
        // Same seeds, two folders: texts are compared rather than paths, so any randomness not
        // derived from the seed shows here.
        Assert.Equal(first, Generate("b"));

        // Listed as a pool, which goes from the lowest rating to the highest.
        var names = Directory.GetFiles(Path.Combine(_folder, "a")).OrderBy(p => LevelFileReader.ReadFile(p, "made.json").Level!.Rating).Select(Path.GetFileName).ToList();
        // Must come after both the reading of `first` and the listing of `names`, or the manifest
        // would be taken for a board. From here on the folder is a valid level folder, used by the
        // check just below and by the last run as the list to compare against.
        File.WriteAllText(Path.Combine(_folder, "a", LevelManifest.FILE_NAME), JsonSerializer.Serialize(new { tutorial = Array.Empty<string>(), pool = names }));
        var (checkCode, checkOutput, _) = Run("check", "--levels", Path.Combine(_folder, "a"));
        Assert.True(checkCode == Lab.SOLVED, checkOutput);

        var generator = new LevelGenerator(Enum.Parse<Chapter>(chapter), minMoves, 300_000);
        foreach (string text in first)
        {
            var level = LevelFileReader.Read("made.json", text).Level!;
            Assert.True(level.Shortest >= minMoves, text);
            var board = LevelGenerator.Board.From(level);
            // Minimality is tested against the recorded shortest count, which the check above has
            // just confirmed to be up to date.
            Assert.True(generator.IsMinimal(board, level.Shortest!.Value), $"an object could be taken out without changing the shortest solution: {text}");
        }

        // Once those boards are listed levels, the same seeds make nothing new against them.
        var (againCode, again, _) = Run("generate", "--chapter", chapter, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--count", "3", "--min-moves", minMoves.ToString(CultureInfo.InvariantCulture), "--levels", Path.Combine(_folder, "a"), "--out", Path.Combine(_folder, "c"));
        // Keeping no board at all is reported with the same code as an unsolvable level. The
        // reason printed must name a listed board, which shows that the seeds were dropped for
        // likeness and not for some other fault.
        Assert.Equal(Lab.UNSOLVABLE, againCode);
        Assert.Contains("Kept 0 of 3 seeds.", again, StringComparison.Ordinal);
        Assert.Contains(": like yard-", again, StringComparison.Ordinal);
    }

    /// <summary>
    /// Relative to the dock at (0, 0), the truck is at (0, 2), the trailer at (1, 1) and the wall
    /// at (2, 2). Trailer and wall lie on the diagonal, so swapping x and z moves the truck alone,
    /// though facings swap as well.
    /// </summary>
    private const string CORNER = """
        { "title": "Corner", "tiles": ["...", "...", "F.."],
          "objects": [ { "kind": "truck", "at": [0, 2], "facing": "down" }, { "kind": "trailer", "at": [1, 1], "facing": "right", "cargo": "container" }, { "kind": "wall", "at": [2, 2] } ] }
        """;

    /// <summary>
    /// The five equal rows are: objects reordered; mirrored left to right; turned by half; x and z
    /// swapped, so the truck goes from (0, 2) to (2, 0) and faces left instead of down; and shifted
    /// by two columns on a larger board, where holes left of the dock keep it open from the same
    /// two sides. Each unequal row changes one thing: the truck's facing, the trailer's cargo, the
    /// dock's place, the wall's place, or the tiles beside the dock.
    /// </summary>
    [Theory]
    [InlineData("""{ /* another title, the objects in another order */ "title": "Other", "tiles": ["...", "...", "F.."], "objects": [ { "kind": "wall", "at": [2, 2] }, { "kind": "trailer", "at": [1, 1], "facing": "right", "cargo": "container" }, { "kind": "truck", "at": [0, 2], "facing": "down" } ] }""", true)]
    [InlineData("""{ "tiles": ["...", "...", "..F"], "objects": [ { "kind": "truck", "at": [2, 2], "facing": "down" }, { "kind": "trailer", "at": [1, 1], "facing": "left", "cargo": "container" }, { "kind": "wall", "at": [0, 2] } ] }""", true)]
    [InlineData("""{ "tiles": ["..F", "...", "..."], "objects": [ { "kind": "truck", "at": [2, 0], "facing": "up" }, { "kind": "trailer", "at": [1, 1], "facing": "left", "cargo": "container" }, { "kind": "wall", "at": [0, 0] } ] }""", true)]
    [InlineData("""{ "tiles": ["...", "...", "F.."], "objects": [ { "kind": "truck", "at": [2, 0], "facing": "left" }, { "kind": "trailer", "at": [1, 1], "facing": "up", "cargo": "container" }, { "kind": "wall", "at": [2, 2] } ] }""", true)]
    [InlineData("""{ /* a larger board, the dock further right: the same pieces around it */ "tiles": ["......", "......", "......", ".....", "  F.."], "objects": [ { "kind": "truck", "at": [2, 2], "facing": "down" }, { "kind": "trailer", "at": [3, 1], "facing": "right", "cargo": "container" }, { "kind": "wall", "at": [4, 2] } ] }""", true)]
    [InlineData("""{ "tiles": ["...", "...", "F.."], "objects": [ { "kind": "truck", "at": [0, 2], "facing": "up" }, { "kind": "trailer", "at": [1, 1], "facing": "right", "cargo": "container" }, { "kind": "wall", "at": [2, 2] } ] }""", false)]
    [InlineData("""{ "tiles": ["...", "...", "F.."], "objects": [ { "kind": "truck", "at": [0, 2], "facing": "down" }, { "kind": "trailer", "at": [1, 1], "facing": "right" }, { "kind": "wall", "at": [2, 2] } ] }""", false)]
    [InlineData("""{ "tiles": ["...", "...", ".F."], "objects": [ { "kind": "truck", "at": [0, 2], "facing": "down" }, { "kind": "trailer", "at": [1, 1], "facing": "right", "cargo": "container" }, { "kind": "wall", "at": [2, 2] } ] }""", false)]
    [InlineData("""{ "tiles": ["...", "...", "F.."], "objects": [ { "kind": "truck", "at": [0, 2], "facing": "down" }, { "kind": "trailer", "at": [1, 1], "facing": "right", "cargo": "container" }, { "kind": "wall", "at": [2, 1] } ] }""", false)]
    [InlineData("""{ /* the same pieces, but the dock is entered from one side only */ "tiles": ["...", "...", "F  "], "objects": [ { "kind": "truck", "at": [0, 2], "facing": "down" }, { "kind": "trailer", "at": [1, 1], "facing": "right", "cargo": "container" }, { "kind": "wall", "at": [2, 2] } ] }""", false)]
    public void Pieces_in_the_same_places_relative_to_the_dock_are_one_layout_turned_mirrored_or_on_any_board(string json, bool same)
    {
        var corner = LevelFileReader.Read("corner.json", CORNER).Level!;
        var read = LevelFileReader.Read("other.json", json);
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        Assert.Equal(same, LevelLikeness.Layout(read.Level!) == LevelLikeness.Layout(corner));
    }

    /// <summary>
    /// The first drag is (0, -2). Row one has the same vector from another start and touches
    /// another tile: alike. Row two drags (2, 0), a quarter turn: alike. Row three drags (0, -3),
    /// and row four swaps drag and touch: both differ. Row five repeats row one with 6 moves, which
    /// is too short to be compared.
    /// </summary>
    [Theory]
    [InlineData("""{ "drag": [0, 3], "to": [0, 1] }, { "touch": [2, 2] }""", """{ "drag": [4, 4], "to": [4, 2] }, { "touch": [0, 0] }""", 8, true)]
    [InlineData("""{ "drag": [0, 3], "to": [0, 1] }, { "touch": [2, 2] }""", """{ "drag": [1, 1], "to": [3, 1] }, { "touch": [0, 0] }""", 8, true)]
    [InlineData("""{ "drag": [0, 3], "to": [0, 1] }, { "touch": [2, 2] }""", """{ "drag": [4, 4], "to": [4, 1] }, { "touch": [0, 0] }""", 8, false)]
    [InlineData("""{ "drag": [0, 3], "to": [0, 1] }, { "touch": [2, 2] }""", """{ "touch": [0, 0] }, { "drag": [4, 4], "to": [4, 2] }""", 8, false)]
    [InlineData("""{ "drag": [0, 3], "to": [0, 1] }, { "touch": [2, 2] }""", """{ "drag": [4, 4], "to": [4, 2] }, { "touch": [0, 0] }""", 6, false)]
    public void Long_solutions_with_the_same_drag_vectors_and_touches_turned_or_mirrored_are_alike(string one, string other, int length, bool same)
    {
        // Each pair is two moves, so a length of 8 repeats it four times; an odd length would be
        // rounded down. The board has no objects, because the comparison works on the recorded
        // moves and they need not be playable.
        static LevelFile WithMoves(string pair, int length)
        {
            string moves = string.Join(", ", Enumerable.Repeat(pair, length / 2));
            return LevelFileReader.Read("moves.json", $$"""{ "tiles": [".....", ".....", ".....", ".....", "F...."], "objects": [], "solution": [ {{moves}} ] }""").Level!;
        }

        var (a, b) = (LevelLikeness.Moves(WithMoves(one, length)), LevelLikeness.Moves(WithMoves(other, length)));
        Assert.Equal(length >= LevelLikeness.MIN_MOVES, a is not null);
        // Too short a solution gives null on both sides, and two nulls are equal in C#. The null
        // test keeps two short solutions from counting as alike.
        Assert.Equal(same, a is not null && a == b);
    }

    [Fact]
    public void Check_names_a_listed_level_that_repeats_another_one()
    {
        File.WriteAllText(Path.Combine(_folder, LevelManifest.FILE_NAME), """{ "tutorial": ["open.json", "long.json"], "pool": ["again.json"] }""");
        // `again.json` differs from this text in its title alone, whereas `long.json` is the same
        // lane one tile longer. Distances to the dock therefore matter: the first is a repeat, the
        // second is not.
        string solved = OPEN_LANE.Replace("""{ "touch": [0, 3] }""", """{ "touch": [0, 3] }, { "touch": [0, 2] }, { "drag": [0, 3], "to": [0, 1] }""", StringComparison.Ordinal);
        Write("open.json", solved);
        Write("long.json", """
            { "tiles": [".", ".", ".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 4], "facing": "up" }, { "kind": "trailer", "at": [0, 3], "facing": "up", "cargo": "container" } ],
              "solution": [ { "touch": [0, 4] }, { "touch": [0, 3] }, { "drag": [0, 4], "to": [0, 1] } ] }
            """);
        Write("again.json", solved.Replace("Open lane", "Lane again", StringComparison.Ordinal));
        string[] files = ["open.json", "long.json", "again.json"];
        // Rating all three first leaves the repeated layout as the one thing for the check to
        // object to; unrated or stale files would blur which rule failed.
        Assert.Equal(Lab.SOLVED, Run(["rate", .. files.Select(f => Path.Combine(_folder, f))]).Code);
        var (code, output, _) = Run("check", "--levels", _folder);
        Assert.Equal(Lab.UNSOLVABLE, code);
        Assert.Contains("ok   open.json", output, StringComparison.Ordinal);
        Assert.Contains("ok   long.json", output, StringComparison.Ordinal);
        Assert.Contains("FAIL again.json: laid out like open.json", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_refuses_a_pool_that_is_not_listed_from_the_lowest_rating_up()
    {
        Write("open.json", OPEN_LANE.Replace("""{ "touch": [0, 3] }""", """{ "touch": [0, 3] }, { "touch": [0, 2] }, { "drag": [0, 3], "to": [0, 1] }""", StringComparison.Ordinal));
        Write("crane.json", File.ReadAllText(Path.Combine(Lab.ShippedFolder, "crane-12.json")));
        // The crane level is copied together with its recorded rating, so the lane is the one that
        // still needs rating.
        Assert.Equal(Lab.SOLVED, Run("rate", Path.Combine(_folder, "open.json")).Code);
        File.WriteAllText(Path.Combine(_folder, LevelManifest.FILE_NAME), """{ "tutorial": [], "pool": ["open.json", "crane.json"] }""");
        Assert.Equal(Lab.SOLVED, Run("check", "--levels", _folder).Code);
        // Same two files, with the order reversed and nothing else changed. The complaint falls on
        // the later entry, the one whose rating drops.
        File.WriteAllText(Path.Combine(_folder, LevelManifest.FILE_NAME), """{ "tutorial": [], "pool": ["crane.json", "open.json"] }""");
        var (code, output, _) = Run("check", "--levels", _folder);
        Assert.Equal(Lab.UNSOLVABLE, code);
        Assert.Contains("FAIL open.json: listed in the pool after crane.json, whose rating", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Row one: the loader comes back in the fourth level after its lesson, one too late for the
    /// three that are looked at. Row two: it comes back at once, and null means the check must
    /// pass. Row three: a rating falls within one chapter. Row four: a new chapter starts at 28.1,
    /// which is not below the bound of 21.9. The numbers are those of the shipped files, so rating
    /// them anew means updating these rows.
    /// </summary>
    [Theory]
    [InlineData("tutorial-3.json camp-trucks-5010.json camp-trucks-5015.json pool-08.json loader-02.json", "tutorial-3.json", "the loader this lesson shows comes back in none of the next 3 levels")]
    [InlineData("camp-trucks-5015.json tutorial-3.json loader-02.json", null, null)]
    [InlineData("loader-03.json loader-02.json", "loader-02.json", "falls below the 20.5 of loader-03.json before it in the loader chapter")]
    [InlineData("camp-trucks-5010.json camp-trucks-5015.json camp-trailers-5027.json", "camp-trailers-5027.json", "the trailers chapter starts at rating 28.1, not below the 21.9")]
    public void Check_keeps_the_ordered_list_in_chapters_that_rise_and_lessons_whose_machine_comes_back(string list, string? failing, string? reason)
    {
        string[] names = list.Split(' ');
        foreach (string name in names)
        {
            File.Copy(Path.Combine(Lab.ShippedFolder, name), Path.Combine(_folder, name));
        }

        File.WriteAllText(Path.Combine(_folder, LevelManifest.FILE_NAME), JsonSerializer.Serialize(new { tutorial = names, pool = Array.Empty<string>() }));
        var (code, output, _) = Run("check", "--levels", _folder);
        // A single comparison covers both kinds of row: solved when no failing file is given,
        // anything else when one is.
        Assert.True((code == Lab.SOLVED) == (failing is null), output);
        if (failing is not null)
        {
            // The reason that starts with "falls" has its opening words, with the level's own
            // rating, put in front here; the other reasons follow the file name directly.
            Assert.Contains($"FAIL {failing}: {(reason!.StartsWith("falls", StringComparison.Ordinal) ? "its rating 20 " : string.Empty)}{reason}", output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Minimising_takes_out_every_object_the_solution_does_without()
    {
        // The wall and the far truck stand where no solution goes; the blocking truck must move.
        var level = LevelFileReader.Read("spare.json", """
            { "tiles": ["...", "...", "...", " F"],
              "objects": [
                { "kind": "trailer", "at": [1, 3], "facing": "down", "cargo": "container" },
                { "kind": "truck", "at": [1, 2], "facing": "down" },
                { "kind": "truck", "at": [1, 1], "facing": "right" },
                { "kind": "wall", "at": [0, 3] },
                { "kind": "truck", "at": [2, 3], "facing": "up" }
              ] }
            """).Level!;
        var generator = new LevelGenerator(Chapter.Trucks, 1, 100_000);
        var board = LevelGenerator.Board.From(level);
        // The full board's shortest count is the yardstick for what follows: an object can go when
        // the board without it still has this count.
        int shortest = YardSolver.Solve(new YardModel(level)).Moves!.Count;
        Assert.False(generator.IsMinimal(board, shortest));
        var minimal = generator.Minimise(board, shortest);
        Assert.True(generator.IsMinimal(minimal, shortest));
        // The truck at (1, 1) stays because it stands in the column to the dock at (1, 0), and
        // taking it out would shorten the solution. What remains keeps the order of the file.
        Assert.Equal(["Trailer (1, 3)", "Truck (1, 2)", "Truck (1, 1)"], minimal.Objects.Select(o => $"{o.Kind} ({o.X}, {o.Z})"));
    }

    /// <summary>
    /// The rows build on one another: an empty second trailer turns the trucks board into a
    /// trailers one, and a flatbed beside that trailer outranks it. Pit and tractor make a tractor
    /// level, while crane, loader and flatbed together count as mixed rather than as the chapter of
    /// any one of them.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "trailer", "at": [0, 1], "facing": "up", "cargo": "container" }, { "kind": "truck", "at": [0, 2], "facing": "up" }""", "trucks")]
    [InlineData("""{ "kind": "trailer", "at": [0, 1], "facing": "up", "cargo": "container" }, { "kind": "truck", "at": [0, 2], "facing": "up" }, { "kind": "trailer", "at": [1, 1], "facing": "up" }""", "trailers")]
    [InlineData("""{ "kind": "trailer", "at": [0, 1], "facing": "up", "cargo": "container" }, { "kind": "truck", "at": [0, 2], "facing": "up" }, { "kind": "trailer", "at": [1, 1], "facing": "up" }, { "kind": "flatbed", "at": [1, 2], "facing": "up" }""", "flatbeds")]
    [InlineData("""{ "kind": "trailer", "at": [0, 1], "facing": "up", "cargo": "container" }, { "kind": "truck", "at": [0, 2], "facing": "up" }, { "kind": "pit", "at": [1, 1] }, { "kind": "tractor", "at": [1, 2], "facing": "down", "cargo": "sandHeap" }""", "tractor")]
    [InlineData("""{ "kind": "container", "at": [0, 1] }, { "kind": "crane", "at": [1, 1] }, { "kind": "loader", "at": [1, 2], "facing": "down" }, { "kind": "flatbed", "at": [0, 2], "facing": "up" }""", "mixed")]
    public void A_level_counts_in_the_chapter_of_the_newest_thing_it_brings(string objects, string chapter)
    {
        var read = LevelFileReader.Read("level.json", $$"""{ "tiles": ["..", "..", "F."], "objects": [ {{objects}} ] }""");
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        Assert.Equal(chapter, ChartCommand.ChapterOf(read.Level!));
    }

    // A crane lifts the container out of its corner for the loader, which puts it on the trailer; the
    // tractor fills the pit on the way to the dock.
    private const string THREE_MACHINES = """
        { "tiles": ["......", " .....", " .....", "......", "......", "  F"],
          "objects": [
            { "kind": "trailer", "at": [2, 5], "facing": "down" }, { "kind": "truck", "at": [2, 4], "facing": "down" },
            { "kind": "loader", "at": [5, 5], "facing": "left" }, { "kind": "container", "at": [4, 3] },
            { "kind": "crane", "at": [4, 4], "facing": "up" }, { "kind": "pit", "at": [2, 1] },
            { "kind": "tractor", "at": [5, 1], "facing": "left", "cargo": "sandHeap" },
            { "kind": "inert", "at": [5, 4] }, { "kind": "wall", "at": [3, 4] }, { "kind": "truck", "at": [4, 5], "facing": "right" } ] }
        """;

    /// <summary>
    /// The unchanged board needs all its machines. Without the pit, the tractor has nothing it must
    /// fill. With the container already on the loader, no crane is needed to fetch it from its
    /// corner.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("""{ "kind": "pit", "at": [2, 1] },""", "", "it can be won without the tractor")]
    [InlineData("""{ "kind": "loader", "at": [5, 5], "facing": "left" }, { "kind": "container", "at": [4, 3] },""", """{ "kind": "loader", "at": [5, 5], "facing": "left", "cargo": "container" },""", "it can be won without the crane")]
    public void A_board_with_several_machines_is_proven_to_need_each_one(string? part, string? changed, string? unneeded)
    {
        string text = part is null ? THREE_MACHINES : THREE_MACHINES.Replace(part, changed, StringComparison.Ordinal);
        // Guards the replacement: should the board's text be reformatted, `Replace` would find
        // nothing and the row would quietly test the unchanged board.
        Assert.Equal(part is null, text == THREE_MACHINES);
        var level = LevelFileReader.Read("three.json", text).Level!;
        int shortest = YardSolver.Solve(new YardModel(level)).Moves!.Count;
        // The same list is expected in all rows, since the edits leave the three machines on the
        // board and merely make one superfluous. The order is that of `MachineProof`, not of the
        // file, where the crane precedes the tractor.
        Assert.Equal([LevelObjectKind.Loader, LevelObjectKind.Tractor, LevelObjectKind.Crane], MachineProof.On(level));
        // Null means that no machine could be spared. The shortest count is computed from the
        // edited text, so it belongs to the board being tested.
        string? why = MachineProof.Unneeded(level, shortest, 300_000);
        if (unneeded is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.StartsWith(unneeded, why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_draft_keeps_its_holes_and_docks_in_the_file_it_writes()
    {
        var level = LevelFileReader.Read("yard.json", """
            { "tiles": ["  ...", ". ...", ".....", "F  F "],
              "objects": [ { "kind": "trailer", "at": [0, 2], "facing": "down", "cargo": "container" }, { "kind": "truck", "at": [0, 1], "facing": "down" }, { "kind": "pallet", "at": [3, 2] } ] }
            """).Level!;
        var board = LevelGenerator.Board.From(level);
        Assert.True(board.Irregular);
        // These are the x positions of the two F tiles in the bottom row.
        Assert.Equal([0, 3], board.Docks);
        var again = LevelFileReader.Read("again.json", board.Text(null, null)).Level!;
        // Tiles are compared as sorted text of place and dock mark, so the order in which the two
        // files list them does not matter. The layout comparison that follows covers the objects.
        Assert.Equal(level.Tiles.Select(t => $"{t.Coord}{t.IsFinish}").Order(), again.Tiles.Select(t => $"{t.Coord}{t.IsFinish}").Order());
        Assert.Equal(LevelLikeness.Layout(level), LevelLikeness.Layout(again));
    }

    private static LevelFile ShippedLevel(string name) => LevelFileReader.ReadFile(Path.Combine(Lab.ShippedFolder, name), name).Level!;

    /// <summary>
    /// Measures level text directly, without the `rate` command, so no file is needed and none is
    /// written.
    /// </summary>
    private static LevelRating Rate(string json)
    {
        var level = LevelFileReader.Read("rated.json", json).Level!;
        return LevelRating.Measure(new YardModel(level), YardSolver.DEFAULT_BUDGET, out _)!;
    }

    /// <summary>
    /// Keeps results and complaints in separate writers, so a test can tell which of the two a
    /// message went to.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Lab.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Returns the full path for use as a command argument; manifests take the bare name instead.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
