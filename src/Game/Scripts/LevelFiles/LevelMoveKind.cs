public enum LevelMoveKind
{
    /// <summary>Press on the vehicle standing on <see cref="LevelMove.From"/>, drag it to <see cref="LevelMove.To"/> and let go.</summary>
    Drag,

    /// <summary>Touch the tile <see cref="LevelMove.From"/> (a lit tile acts, a vehicle there is selected).</summary>
    Touch,
}
