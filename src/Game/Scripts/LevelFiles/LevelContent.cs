using Engine;

/// <summary>The game's levels as the progression plays them: the layout template of every shipped level that reads cleanly.</summary>
public static class LevelContent
{
    /// <summary>Reads every level and builds every layout at once; a level whose layout cannot be built is left out with a log line.</summary>
    public static LevelCatalog LoadCatalog(string? folder = null)
    {
        var library = LevelLibrary.Load(folder);
        return new LevelCatalog(BuildAll(library.Tutorial), BuildAll(library.Pool));
    }

    /// <summary>The levels of a library read already, each layout built only when its level is played.</summary>
    public static LevelCatalog Deferred(LevelLibrary library) => LevelCatalog.Deferred(library.Tutorial, library.Pool);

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
