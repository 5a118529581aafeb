/// <summary>The level lists of the game: the tutorial board layouts in their order and the random pool.</summary>
public sealed record LevelCatalog(IReadOnlyList<LevelLocation> Tutorial, IReadOnlyList<LevelLocation> Pool)
{
    public static LevelCatalog Empty { get; } = new([], []);
}
