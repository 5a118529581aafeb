using Engine;

/// <summary>
/// One shipped level chosen by name, for runs that play a single level over and over (the frame-time
/// benchmarks): a level file name such as "pool-02.json", or "largest" for the level whose board draws
/// the most shapes.
/// </summary>
public static class LevelChoice
{
    public const string Largest = "largest";

    /// <summary>The shipped level of that name, or with <see cref="Largest"/> the one whose board draws the most shapes; null when none matches.</summary>
    public static (LevelFile File, LevelLocation Layout, int Shapes)? Find(string name)
    {
        bool largest = name.Equals(Largest, StringComparison.OrdinalIgnoreCase);
        (LevelFile File, LevelLocation Layout, int Shapes)? best = null;
        foreach (var level in largest ? LevelLibrary.Load().All : Named(name))
        {
            if (!largest && !level.FileName.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var layout = LevelLayoutBuilder.Build(level);
            int shapes = DrawnShapes(layout.gameObject);
            if (best is null || shapes > best.Value.Shapes)
            {
                best = (level, layout, shapes);
            }
        }

        return best;
    }

    /// <summary>The shipped level listed under a name (any case), read alone; none when it is not listed or cannot be read.</summary>
    private static IEnumerable<LevelFile> Named(string name)
    {
        string folder = LevelManifest.DefaultFolder;
        var listed = LevelLibrary.ReadManifest(folder, [], Debug.LogError) is { } manifest
            ? manifest.Tutorial.Concat(manifest.Pool).FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase))
            : null;
        if (listed is not null && LevelFileReader.ReadFile(Path.Combine(folder, listed), listed) is { Level: { } level })
        {
            yield return level;
        }
    }

    /// <summary>
    /// The shapes a built board draws as it starts: the layout is an inactive template, so a shape counts
    /// when nothing between it and the layout is switched off itself (the tiles' glows are).
    /// </summary>
    public static int DrawnShapes(GameObject layout)
    {
        int count = 0;
        foreach (var renderer in layout.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
        {
            var node = renderer.gameObject;
            bool shown = renderer.Enabled;
            while (shown && node != layout)
            {
                shown = node.ActiveSelf;
                node = node.Transform.Parent?.gameObject ?? layout;
            }

            count += shown ? 1 : 0;
        }

        return count;
    }

    /// <summary>Makes the game play only the named level (as every tutorial and pool level); false, with a log line, when there is none.</summary>
    public static bool PlayOnly(string name)
    {
        if (Find(name) is not { } chosen)
        {
            Debug.LogError($"There is no shipped level '{name}'; the game's own levels are played.");
            return false;
        }

        Debug.Log($"Playing only {chosen.File.FileName} ({chosen.Shapes} shapes on the board)");
        GameStartup.Levels = () => new LevelCatalog([chosen.Layout], [chosen.Layout]);
        return true;
    }
}
