/// <summary>One player move of a recorded solution.</summary>
public sealed record LevelMove(LevelMoveKind Kind, TileCoord From, TileCoord To)
{
    public int Line { get; init; }

    public override string ToString() => Kind == LevelMoveKind.Drag ? $"drag {From} to {To}" : $"touch {From}";
}
