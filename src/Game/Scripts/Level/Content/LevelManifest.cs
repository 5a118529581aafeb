using Engine;

/// <summary>
/// The list of shipped levels (Content/Levels/levels.json): the tutorial levels in the order they are
/// played, then the pool from which later levels are drawn.
/// </summary>
public sealed record LevelManifest(IReadOnlyList<string> Tutorial, IReadOnlyList<string> Pool)
{
    public const string FILE_NAME = "levels.json";

    /// <summary>Where the shipped level files lie, below the game's own folder.</summary>
    public static string DefaultFolder => Path.Combine(Application.DataPath, "Content", "Levels");

    /// <summary>The entries of the list that were left out, each with its place and reason.</summary>
    public IReadOnlyList<LevelProblem> Skipped { get; init; } = [];

    /// <summary>A plain file name: no folder part, no parent reference, no control or reserved character.</summary>
    public static bool IsFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= 255
        && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) < 0
        && !name.Any(char.IsControl)
        && !name.Any(char.IsSurrogate);

    public static (LevelManifest? Manifest, LevelProblem? Problem) Read(string text, string fileName = FILE_NAME)
    {
        JsonTree root;
        try
        {
            root = JsonTree.Parse(text);
        }
        catch (JsonTreeException e)
        {
            return (null, new LevelProblem(fileName, e.Line, e.Column, string.Empty, e.Message));
        }

        if (root.Kind != JsonTreeKind.Object)
        {
            return (null, new LevelProblem(fileName, root.Line, root.Column, root.Path, "the manifest must be an object with \"tutorial\" and \"pool\""));
        }

        foreach (var member in root.Members)
        {
            if (member.Key is not ("tutorial" or "pool"))
            {
                return (null, new LevelProblem(fileName, member.Value.Line, member.Value.Column, member.Value.Path, $"the manifest has no field \"{member.Key}\"; its fields are tutorial, pool"));
            }
        }

        var lists = new List<string>[2];
        var skipped = new List<LevelProblem>();
        string[] names = ["tutorial", "pool"];
        for (int i = 0; i < names.Length; i++)
        {
            lists[i] = [];
            var node = root[names[i]];
            if (node is null)
            {
                continue;
            }

            if (node.Kind != JsonTreeKind.Array)
            {
                return (null, new LevelProblem(fileName, node.Line, node.Column, node.Path, $"\"{names[i]}\" must be a list of level file names"));
            }

            foreach (var item in node.Items)
            {
                // A bad entry is left out alone; the other levels of the list stay playable.
                if (item.Kind != JsonTreeKind.String || !IsFileName(item.Text))
                {
                    skipped.Add(new LevelProblem(fileName, item.Line, item.Column, item.Path, "a level is named by its file name in the levels folder, such as \"pool-01.json\"; this entry is skipped"));
                    continue;
                }

                lists[i].Add(item.Text!);
            }
        }

        return (new LevelManifest(lists[0], lists[1]) { Skipped = skipped }, null);
    }
}

/// <summary>
/// The shipped levels, read and checked: every level file of the manifest that reads cleanly, in
/// manifest order. A file with a problem is left out with one log line that names the file, the place
/// in it and what is wrong, and the game goes on with the others.
/// </summary>
public sealed class LevelLibrary
{
    private LevelLibrary(IReadOnlyList<LevelFile> tutorial, IReadOnlyList<LevelFile> pool, IReadOnlyList<LevelProblem> problems)
    {
        Tutorial = tutorial;
        Pool = pool;
        Problems = problems;
    }

    public IReadOnlyList<LevelFile> Tutorial { get; }

    public IReadOnlyList<LevelFile> Pool { get; }

    /// <summary>The first problem of each file that was left out (and of the manifest, if it could not be read).</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    public IEnumerable<LevelFile> All => Tutorial.Concat(Pool);

    /// <summary>Reads the manifest and every level it names from a folder (by default the shipped one).</summary>
    public static LevelLibrary Load(string? folder = null)
    {
        folder ??= LevelManifest.DefaultFolder;
        var problems = new List<LevelProblem>();
        string manifestPath = Path.Combine(folder, LevelManifest.FILE_NAME);
        LevelManifest? manifest;
        try
        {
            if (new FileInfo(manifestPath) is { Exists: true, Length: > LevelFileReader.MaxFileBytes } big)
            {
                throw new IOException($"the file is {big.Length} bytes long; the level list may have at most {LevelFileReader.MaxFileBytes}");
            }

            (manifest, var problem) = LevelManifest.Read(File.ReadAllText(manifestPath));
            if (problem is not null)
            {
                problems.Add(problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            manifest = null;
            problems.Add(new LevelProblem(LevelManifest.FILE_NAME, 0, 0, string.Empty, "the level list cannot be read: " + e.Message));
        }

        if (manifest is null)
        {
            Debug.LogError("Levels: no level list: " + problems[0]);
            return new LevelLibrary([], [], problems);
        }

        foreach (var skip in manifest.Skipped)
        {
            problems.Add(skip);
            Debug.LogError("Level skipped: " + skip);
        }

        return new LevelLibrary(ReadAll(folder, manifest.Tutorial, problems), ReadAll(folder, manifest.Pool, problems), problems);
    }

    private static List<LevelFile> ReadAll(string folder, IReadOnlyList<string> names, List<LevelProblem> problems)
    {
        var levels = new List<LevelFile>();
        foreach (var name in names)
        {
            var result = LevelFileReader.ReadFile(Path.Combine(folder, name), name);
            if (result.Level is { } level)
            {
                levels.Add(level);
                continue;
            }

            var first = result.Problems[0];
            problems.Add(first);
            string more = result.Problems.Count > 1 ? $" (and {result.Problems.Count - 1} more)" : string.Empty;
            Debug.LogError($"Level skipped: {first}{more}");
        }

        return levels;
    }
}

/// <summary>The game's levels as the progression plays them: the layout template of every shipped level that reads cleanly.</summary>
public static class LevelContent
{
    public static LevelCatalog LoadCatalog(string? folder = null)
    {
        var library = LevelLibrary.Load(folder);
        return new LevelCatalog(BuildAll(library.Tutorial), BuildAll(library.Pool));
    }

    private static List<LevelLocation> BuildAll(IEnumerable<LevelFile> levels)
    {
        var layouts = new List<LevelLocation>();
        foreach (var level in levels)
        {
            try
            {
                layouts.Add(LevelLayoutBuilder.Build(level));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                Debug.LogError($"Level skipped: {level.FileName}: its layout could not be built: {e.Message}");
            }
        }

        return layouts;
    }
}
