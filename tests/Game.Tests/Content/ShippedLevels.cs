namespace Game.Tests.Content;

/// <summary>The shipped levels folder and its level files, as the tests see them.</summary>
internal static class ShippedLevels
{
    public static string Folder
    {
        get
        {
            // The levels ship beside the game's assembly; the tests read the copy in their own output.
            string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException("The shipped levels were not copied next to the tests: " + folder);
            }

            return folder;
        }
    }

    public static LevelManifest Manifest
    {
        get
        {
            var (manifest, problem) = LevelManifest.Read(File.ReadAllText(Path.Combine(Folder, LevelManifest.FILE_NAME)));
            return manifest ?? throw new InvalidDataException(problem!.ToString());
        }
    }

    /// <summary>The lessons that open the ordered list: its first levels, as long as they carry tutorial steps (the campaign follows them).</summary>
    public static IReadOnlyList<string> Lessons => [.. Manifest.Tutorial.Where(n => Read(n).Tutorial is { Steps.Count: > 0 })];

    public static IEnumerable<string> Names => Manifest.Tutorial.Concat(Manifest.Pool);

    /// <summary>Every shipped level name, for theories.</summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in Names)
            {
                data.Add(name);
            }

            return data;
        }
    }

    /// <summary>How far apart the pool levels are that the tests play in the game: every level of the ordered list is played, and every tenth of the pool.</summary>
    public const int POOL_SAMPLE_STEP = 10;

    /// <summary>The levels the tests play in the headless game: the whole ordered list and a fixed sample of the pool (its first level, then every tenth).</summary>
    public static IEnumerable<string> Played
    {
        get
        {
            var manifest = Manifest;
            return manifest.Tutorial.Concat(manifest.Pool.Where((_, i) => i % POOL_SAMPLE_STEP == 0));
        }
    }

    /// <summary>Every <paramref name="shares"/>th played level from the <paramref name="share"/>th on, for theories dealt to several classes.</summary>
    public static TheoryData<string> PlayedShare(int share, int shares)
    {
        var data = new TheoryData<string>();
        foreach (var name in Played.Where((_, i) => i % shares == share))
        {
            data.Add(name);
        }

        return data;
    }

    public static LevelFile Read(string name)
    {
        var result = LevelFileReader.ReadFile(Path.Combine(Folder, name), name);
        return result.Level ?? throw new InvalidDataException(string.Join(Environment.NewLine, result.Problems));
    }
}
