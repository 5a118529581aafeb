/// <summary>The level lists of the game: the tutorial board layouts in their order and the random pool.</summary>
public sealed class LevelCatalog
{
    /// <summary>A catalog of layouts built already.</summary>
    public LevelCatalog(IReadOnlyList<LevelLocation> tutorial, IReadOnlyList<LevelLocation> pool)
        : this([.. tutorial.Select(LevelLayoutSource.Of)], [.. pool.Select(LevelLayoutSource.Of)])
    {
    }

    private LevelCatalog(IReadOnlyList<LevelLayoutSource> tutorial, IReadOnlyList<LevelLayoutSource> pool)
    {
        Tutorial = tutorial;
        Pool = pool;
    }

    public static LevelCatalog Empty { get; } = new(Array.Empty<LevelLayoutSource>(), Array.Empty<LevelLayoutSource>());

    public IReadOnlyList<LevelLayoutSource> Tutorial { get; }

    public IReadOnlyList<LevelLayoutSource> Pool { get; }

    /// <summary>
    /// The levels of a folder's level list (by default the shipped one), known by their file names alone:
    /// a level's file is read, and its board built, only when it is played. Only the list is read here;
    /// its problems go to <paramref name="reportError"/> (by default the error log).
    /// </summary>
    public static LevelCatalog Indexed(string? folder = null, Action<string>? reportError = null)
    {
        folder ??= LevelManifest.DefaultFolder;
        if (LevelLibrary.ReadManifest(folder, [], reportError ?? Engine.Debug.LogError) is not { } manifest)
        {
            return Empty;
        }

        return new([.. manifest.Tutorial.Select(name => LevelLayoutSource.FromName(folder, name))], [.. manifest.Pool.Select(name => LevelLayoutSource.FromName(folder, name))]);
    }

    /// <summary>A catalog of level files whose layouts are built only when a level is played.</summary>
    public static LevelCatalog Deferred(IEnumerable<LevelFile> tutorial, IEnumerable<LevelFile> pool) =>
        new([.. tutorial.Select(LevelLayoutSource.FromFile)], [.. pool.Select(LevelLayoutSource.FromFile)]);
}
