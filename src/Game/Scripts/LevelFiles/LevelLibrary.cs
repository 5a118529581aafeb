using Engine;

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

    /// <summary>
    /// Reads the manifest and every level it names from a folder (by default the shipped one). Each problem
    /// goes to <paramref name="reportError"/> (by default the error log) as it is found.
    /// </summary>
    public static LevelLibrary Load(string? folder = null, Action<string>? reportError = null)
    {
        reportError ??= Debug.LogError;
        folder ??= LevelManifest.DefaultFolder;
        var problems = new List<LevelProblem>();
        if (ReadManifest(folder, problems, reportError) is not { } manifest)
        {
            return new LevelLibrary([], [], problems);
        }

        return new LevelLibrary(ReadAll(folder, manifest.Tutorial, problems, reportError), ReadAll(folder, manifest.Pool, problems, reportError), problems);
    }

    /// <summary>
    /// Reads the level list of a folder alone. Its problems (a list that cannot be read, entries left out)
    /// are added to <paramref name="problems"/> and go to <paramref name="reportError"/>; null when there is no list.
    /// </summary>
    public static LevelManifest? ReadManifest(string folder, List<LevelProblem> problems, Action<string> reportError)
    {
        string manifestPath = Path.Combine(folder, LevelManifest.FILE_NAME);
        LevelManifest? manifest;
        int before = problems.Count;
        try
        {
            if (new FileInfo(manifestPath) is { Exists: true, Length: > LevelFileReader.MaxFileBytes } big)
            {
                throw new IOException($"the file is {big.Length} bytes long; the level list may have at most {LevelFileReader.MaxFileBytes}");
            }

            (manifest, var problem) = LevelManifest.Read(BoundedFile.ReadAllText(manifestPath, LevelFileReader.MaxFileBytes));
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
            reportError("Levels: no level list: " + problems[before]);
            return null;
        }

        foreach (var skip in manifest.Skipped)
        {
            problems.Add(skip);
            reportError("Level skipped: " + skip);
        }

        return manifest;
    }

    private static List<LevelFile> ReadAll(string folder, IReadOnlyList<string> names, List<LevelProblem> problems, Action<string> reportError)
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
            reportError($"Level skipped: {first}{more}");
        }

        return levels;
    }
}
