/*
 * Checks how level files and the level list are read, and what is reported when they are wrong.
 * LevelFileReader turns text into a level or into problems that carry a line, a column and a path;
 * LevelLibrary loads a folder through its list and leaves out the entries that fail. Good is the
 * one sound sample, used whole, cut short and as a file on disk. The tests that write files create
 * a HeadlessHost first and work in its data folder, and the library's log lines are read from that
 * host.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests.LevelFiles;

public sealed class LevelFileReaderTests
{
    private const string Good = """
        {
          // a comment, as designers leave them
          "title": "Sample",
          "tiles": [
            "...",
            "...",
            " F.",
          ],
          "objects": [
            { "kind": "truck", "at": [1, 2], "facing": "down" },
            { "kind": "trailer", "at": [0, 2], "facing": "left", "cargo": "container" },
            { "kind": "inert", "at": [2, 1], "model": "cones" },
            { "kind": "pit", "at": [0, 1], "fillerHeight": -0.2 },
            { "kind": "loader", "at": [2, 2], "cargo": "pallet" },
            { "kind": "tractor", "at": [1, 1], "facing": "left", "cargo": "sandHeap" },
            { "kind": "pit", "at": [2, 0], "filler": "pallet", "cargo": "ball" },
          ],
          "solution": [
            { "drag": [1, 2], "to": [1, 0] },
            { "touch": [0, 2] },
          ],
        }
        """;

    [Fact]
    public void A_good_file_reads_into_records_with_rows_counted_from_the_bottom()
    {
        var result = LevelFileReader.Read("sample.json", Good);
        Assert.Empty(result.Problems);
        var level = result.Level!;
        Assert.Equal("Sample", level.Title);
        Assert.Equal((3, 3), (level.Width, level.Depth));
        // Nine cells less the space at the start of the last row, which is a hole.
        Assert.Equal(8, level.Tiles.Count);
        // The last row of text is row 0, so the F in " F." stands at (1, 0) and the space before
        // it at (0, 0).
        Assert.True(level.IsFinish(new TileCoord(1, 0)));
        Assert.False(level.HasTile(new TileCoord(0, 0)));
        Assert.Equal(
            [
                new LevelObject(LevelObjectKind.Truck, new(1, 2), LevelFacing.Down) { Line = 10 },
                new LevelObject(LevelObjectKind.Trailer, new(0, 2), LevelFacing.Left) { Cargo = LevelObjectKind.Container, Line = 11 },
                new LevelObject(LevelObjectKind.Inert, new(2, 1), LevelFacing.Up) { Model = "cones", Line = 12 },
                new LevelObject(LevelObjectKind.Pit, new(0, 1), LevelFacing.Up) { FillerHeight = -0.2f, Line = 13 },
                new LevelObject(LevelObjectKind.Loader, new(2, 2), LevelFacing.Up) { Cargo = LevelObjectKind.Pallet, Line = 14 },
                new LevelObject(LevelObjectKind.Tractor, new(1, 1), LevelFacing.Left) { Cargo = LevelObjectKind.SandHeap, Line = 15 },
                new LevelObject(LevelObjectKind.Pit, new(2, 0), LevelFacing.Up) { Filler = LevelObjectKind.Pallet, Cargo = LevelObjectKind.Ball, Line = 16 },
            ],
            level.Objects);
        Assert.Equal([LevelMoveKind.Drag, LevelMoveKind.Touch], level.Solution.Select(m => m.Kind));
        Assert.Equal(new TileCoord(1, 0), level.Solution[0].To);
    }

    /// <summary>
    /// Exactly one problem is expected of each text, even where a second could be named: "..#" also
    /// lacks a finish tile, and the 1025 empty objects are refused by their count alone. Lines
    /// count from 1 and point at the value at fault, so two clashing objects give the line of the
    /// second, and the text cut off after its third line break gives 4; the file refused for its
    /// size gives 0. The limit cases stand one past the edge: 65 rows, F plus 64 dots for a width
    /// of 65, and 1025 objects.
    /// </summary>
    public static TheoryData<string, string, int, string> BadFiles => new()
    {
        // name, text, expected line, expected words in the message
        { "not JSON", "{ \"tiles\": [\"...\" ", 1, "not valid JSON" },
        { "cut off", "{\n  \"tiles\": [\"..F\"],\n  \"objects\": [\n", 4, "not valid JSON" },
        { "not an object", "[1, 2]", 1, "must hold an object" },
        { "no tiles", "{ \"objects\": [] }", 1, "\"tiles\" is missing" },
        { "bad tile char", "{ \"tiles\": [\"..#\"] }", 1, "unknown tile '#'" },
        { "unknown kind", "{ \"tiles\": [\"..F\"],\n \"objects\": [\n { \"kind\": \"submarine\", \"at\": [0, 0] } ] }", 3, "unknown kind \"submarine\"" },
        { "two vehicles", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"truck\", \"at\": [0, 0] },\n { \"kind\": \"loader\", \"at\": [0, 0] } ] }", 3, "two vehicles on one tile (0, 0)" },
        { "two objects", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"wall\", \"at\": [1, 0] },\n { \"kind\": \"truck\", \"at\": [1, 0] } ] }", 3, "two objects on one tile (1, 0)" },
        { "outside the board", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"truck\", \"at\": [3, 0] } ] }", 2, "tile (3, 0) is outside the board" },
        { "on a hole", "{ \"tiles\": [\". F\"], \"objects\": [\n { \"kind\": \"wall\", \"at\": [1, 0] } ] }", 2, "tile (1, 0) is outside the board" },
        { "move outside", "{ \"tiles\": [\"..F\"], \"solution\": [\n { \"drag\": [0, 0], \"to\": [0, 5] } ] }", 2, "tile (0, 5) is outside the board" },
        { "diagonal drag", "{ \"tiles\": [\"..\", \".F\"], \"solution\": [\n { \"drag\": [0, 0], \"to\": [1, 1] } ] }", 2, "not a straight line" },
        { "bad facing", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"truck\", \"at\": [0, 0], \"facing\": \"north\" } ] }", 2, "\"facing\" must be" },
        { "field of another kind", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"truck\", \"at\": [0, 0], \"cargo\": \"container\" } ] }", 2, "a truck has no field \"cargo\"" },
        { "bad cargo", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"trailer\", \"at\": [0, 0], \"cargo\": \"truck\" } ] }", 2, "\"cargo\" must be" },
        { "sand on a loader", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"loader\", \"at\": [0, 0], \"cargo\": \"sandHeap\" } ] }", 2, "sand is the tractor's" },
        { "a ball on a tractor", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"tractor\", \"at\": [0, 0], \"cargo\": \"ball\" } ] }", 2, "can only be \"sandHeap\"" },
        { "a ball filling a pit", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"pit\", \"at\": [0, 0], \"filler\": \"ball\" } ] }", 2, "\"filler\" can only be \"pallet\"" },
        { "sand filling a pit", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"pit\", \"at\": [0, 0], \"filler\": \"sandHeap\" } ] }", 2, "\"filler\" can only be \"pallet\"" },
        { "pit cargo without a pallet", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"pit\", \"at\": [0, 0],\n \"cargo\": \"container\" } ] }", 3, "give the pit \"filler\": \"pallet\"" },
        { "two fillers", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"pit\", \"at\": [0, 0], \"filler\": [\"pallet\", \"pallet\"] } ] }", 2, "a pit holds one filler, not 2" },
        { "a filler named twice", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"pit\", \"at\": [0, 0], \"filler\": \"pallet\",\n \"filler\": \"pallet\" } ] }", 3, "\"filler\" is given twice" },
        { "half a coordinate", "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"wall\", \"at\": [0.5, 0] } ] }", 2, "two whole numbers" },
        { "no finish tile", "{ \"tiles\": [\"...\",\n \"...\"] }", 1, "no finish tile" },
        { "too many rows", "{ \"tiles\": [" + string.Join(",", Enumerable.Repeat("\"F\"", 65)) + "] }", 1, "a board may have at most 64" },
        { "too wide", "{ \"tiles\": [\n \"F" + new string('.', 64) + "\"] }", 2, "at most 64 tiles wide" },
        { "too many objects", "{ \"tiles\": [\"F.\"], \"objects\": [\n" + string.Join(",", Enumerable.Repeat("{}", 1025)) + "] }", 1, "at most 1024" },
        { "too large", "{ \"title\": \"" + new string('x', (1 << 20) + 1) + "\" }", 0, "a level file may have at most" },
        { "rating not a number", "{ \"tiles\": [\"..F\"],\n \"rating\": \"hard\" }", 2, "\"rating\" must be a number from 0 to" },
        { "negative rating", "{ \"tiles\": [\"..F\"],\n \"rating\": -3 }", 2, "\"rating\" must be a number from 0 to" },
        { "shortest not whole", "{ \"tiles\": [\"..F\"],\n \"shortest\": 4.5 }", 2, "\"shortest\" must be a whole number" },
        { "named twice", "{ \"tiles\": [\"..F\"],\n \"tiles\": [\"..\"] }", 2, "\"tiles\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_place_and_what_is_wrong(string name, string text, int line, string words)
    {
        var result = LevelFileReader.Read("bad.json", text);
        Assert.Null(result.Level);
        // Assert.Single returns the lone problem and fails on none as well as on two, so a
        // follow-on error reported beside the first would break this.
        var problem = Assert.Single(result.Problems);
        Assert.True(problem.Message.Contains(words, StringComparison.Ordinal), $"{name}: {problem}");
        Assert.Equal(line, problem.Line);
        Assert.StartsWith("bad.json line ", problem.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Cut_off_and_odd_files_give_problems_never_a_crash()
    {
        // Every cut of Good from no characters up to all but the last, so the text breaks off
        // inside strings, numbers, the comment and brackets alike.
        var texts = Enumerable.Range(0, Good.Length).Select(n => Good[..n]).ToList();
        // Further texts a parser can stumble over, among them a number beyond the range of a
        // double, lone surrogates in a value and in a name, and 500 nested arrays.
        texts.AddRange([
            "{ \"tiles\": [\"...\"], \"objects\": [ { \"kind\": \"wall\", \"at\": [1e400, 0] } ] }",
            "{ \"tiles\": [\"\\uD800\"] }",
            "{ \"\\uDC00\": 1 }",
            new string('[', 500),
            "\u0000\u00ff garbage",
            string.Empty,
        ]);
        foreach (var text in texts)
        {
            var result = LevelFileReader.Read("odd.json", text);
            // An exception from Read fails the test by itself; this adds that a refusal must say
            // why, so no text may come back neither valid nor with a problem.
            Assert.True(result.IsValid || result.Problems.Count > 0, text);
        }
    }

    [Fact]
    public void A_problem_names_the_path_of_the_value()
    {
        var result = LevelFileReader.Read("bad.json", "{ \"tiles\": [\"..F\"], \"objects\": [\n {\"kind\": \"wall\", \"at\": [0, 0]},\n {\"kind\": \"truck\", \"at\": [9, 0]} ] }");
        var problem = Assert.Single(result.Problems);
        Assert.Equal("objects[1].at", problem.Path);
        // Line and column count from 1. The value begins at its opening bracket, which is the 26th
        // character of the third line, while the index in the path counts from 0, so the second
        // object is objects[1].
        Assert.Equal("bad.json line 3, column 26 (objects[1].at): tile (9, 0) is outside the board", problem.ToString());
    }

    [Fact]
    public void The_game_skips_a_bad_level_with_one_log_line_and_keeps_the_others()
    {
        using var host = new HeadlessHost();
        host.ExpectError("Level skipped: broken.json");
        host.ExpectError("Level skipped: missing.json");
        string folder = Path.Combine(host.DataFolder, "levels");
        Directory.CreateDirectory(folder);
        // The list names missing.json, which is never written, and broken.json, whose second line
        // holds an unknown kind. The good files stand before them and in the other list, so a
        // failure must neither undo what was loaded nor stop what follows.
        File.WriteAllText(Path.Combine(folder, LevelManifest.FILE_NAME), """{ "tutorial": ["a.json", "broken.json", "missing.json"], "pool": ["b.json"] }""");
        File.WriteAllText(Path.Combine(folder, "a.json"), Good);
        File.WriteAllText(Path.Combine(folder, "b.json"), Good);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"tiles\": [\"..F\"], \"objects\": [\n { \"kind\": \"submarine\", \"at\": [0, 0] } ] }");

        var library = LevelLibrary.Load(folder);

        Assert.Equal(["a.json"], library.Tutorial.Select(l => l.FileName));
        Assert.Equal(["b.json"], library.Pool.Select(l => l.FileName));
        var lines = host.Log.Where(l => l.Contains("Level skipped", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // Only the part before the first semicolon is compared, so the rest of the line may change
        // freely; a line without one makes the slice throw. Column 12 is the opening quote of
        // "submarine".
        Assert.Equal("Error: Level skipped: broken.json line 2, column 12 (objects[0].kind): unknown kind \"submarine\"", lines[0][..lines[0].IndexOf(";", StringComparison.Ordinal)]);
        Assert.Contains("missing.json", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_entry_of_the_level_list_is_skipped_alone_and_a_broken_list_leaves_no_levels()
    {
        using var host = new HeadlessHost();
        host.ExpectError("this entry is skipped");
        host.ExpectError("Levels: no level list");
        string folder = Path.Combine(host.DataFolder, "levels");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), Good);
        // Four of the five tutorial entries have to go: a path that climbs out of the folder, a
        // name with a NUL character, a number and a name inside a subfolder. The same file may
        // stand in both lists.
        File.WriteAllText(Path.Combine(folder, LevelManifest.FILE_NAME), "{ \"tutorial\": [\"../../etc/passwd\", \"a\\u0000.json\", \"a.json\", 7, \"sub/a.json\"], \"pool\": [\"a.json\"] }");

        var library = LevelLibrary.Load(folder);

        Assert.Equal(["a.json"], library.Tutorial.Select(l => l.FileName));
        Assert.Equal(["a.json"], library.Pool.Select(l => l.FileName));
        Assert.Equal(4, host.Log.Count(l => l.StartsWith("Error: Level skipped: levels.json line 1", StringComparison.Ordinal) && l.EndsWith("this entry is skipped", StringComparison.Ordinal)));

        // Now the list itself breaks off, so nothing is loaded although a.json is still in the
        // folder.
        File.WriteAllText(Path.Combine(folder, LevelManifest.FILE_NAME), "{ \"tutorial\": [\"a.json\" ");
        Assert.Empty(LevelLibrary.Load(folder).All);
        Assert.Single(host.Log, l => l.StartsWith("Error: Levels: no level list: levels.json line 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "huge.json");
        using (var file = File.Create(path))
        {
            // Sets the size alone, one byte past the limit, with no level text in the file.
            file.SetLength(LevelFileReader.MaxFileBytes + 1);
        }

        var problem = Assert.Single(LevelFileReader.ReadFile(path).Problems);

        Assert.Equal($"huge.json line 0, column 0: the file is {LevelFileReader.MaxFileBytes + 1} bytes long; a level file may have at most {LevelFileReader.MaxFileBytes}", problem.ToString());
    }
}
