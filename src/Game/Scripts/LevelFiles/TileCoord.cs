using System.Globalization;
using System.Numerics;

/// <summary>A tile of a board by its column (x, from the left) and row (z, from the bottom).</summary>
public readonly record struct TileCoord(int X, int Z)
{
    /// <summary>The tile centre on the ground plane: tiles are one unit apart.</summary>
    public Vector3 WorldPosition => new(X, 0f, Z);

    public TileCoord Step(LevelFacing facing) => facing switch
    {
        LevelFacing.Up => new(X, Z + 1),
        LevelFacing.Down => new(X, Z - 1),
        LevelFacing.Left => new(X - 1, Z),
        _ => new(X + 1, Z),
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Z})");
}
