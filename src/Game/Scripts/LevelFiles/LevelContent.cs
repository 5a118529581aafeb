/// <summary>
/// The game's levels as the progression plays them: every shipped level that reads cleanly, as a
/// stand-in that the level builds its layout from when it is played (<see cref="LevelLocation.Deferred"/>).
/// Building every layout here took over a second of the start and kept every level's objects in memory
/// for the whole session.
/// </summary>
public static class LevelContent
{
    public static LevelCatalog LoadCatalog(string? folder = null)
    {
        var library = LevelLibrary.Load(folder);
        return new LevelCatalog([.. library.Tutorial.Select(LevelLocation.Deferred)], [.. library.Pool.Select(LevelLocation.Deferred)]);
    }
}
