/// <summary>A winning line: the positions it passes (the win left out) and the move made from each.</summary>
internal sealed record YardLine(YardState[] States, LevelMove[] Moves);
