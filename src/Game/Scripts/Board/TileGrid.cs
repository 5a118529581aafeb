using System.Numerics;
using Engine;

/// <summary>
/// The board's tiles indexed by their world position rounded to whole tiles, so that the tile under a
/// point is found by looking at a few cells instead of every tile. Tiles that do not sit on a unit grid
/// (or two tiles in one cell) leave it unusable, and the controller scans instead.
/// </summary>
internal sealed class TileGrid
{
    private const float Tolerance = 1e-3f;
    private const int MaxCells = 1 << 22;

    private int[] _cells = [];
    private Vector2[] _cached = [];
    private int _minX;
    private int _minZ;
    private int _width;
    private int _depth;
    private Transform? _frame;
    private Matrix4x4 _frameMatrix;

    /// <summary>The tile list the grid was built from (null until built or after invalidation).</summary>
    public List<LocationTile>? Tiles { get; private set; }

    public int Count { get; private set; }

    public bool IsLattice { get; private set; }

    public float OriginX { get; private set; }

    public float OriginZ { get; private set; }

    public void Invalidate() => Tiles = null;

    /// <summary>False when the board object the tiles hang below has moved, turned or scaled since the build.</summary>
    public bool FrameStillHolds() => _frame is null || _frame.LocalToWorldMatrix == _frameMatrix;

    /// <summary>True while the tile at <paramref name="index"/> is still in the cell it was filed in (height may change).</summary>
    public bool StillAt(int index, Vector3 position)
    {
        var cached = _cached[index];
        return MathF.Abs(position.X - cached.X) <= Tolerance && MathF.Abs(position.Z - cached.Y) <= Tolerance;
    }

    /// <summary>The list index of the tile filed at the cell, or -1.</summary>
    public int IndexAt(int x, int z)
    {
        long ix = (long)x - _minX;
        long iz = (long)z - _minZ;
        if (ix < 0 || iz < 0 || ix >= _width || iz >= _depth)
        {
            return -1;
        }

        return _cells[(iz * _width) + ix];
    }

    public void Build(List<LocationTile> tiles)
    {
        Tiles = tiles;
        Count = tiles.Count;
        IsLattice = false;
        _frame = tiles.Count > 0 ? tiles[0].transform.Parent : null;
        _frameMatrix = _frame?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        if (tiles.Count == 0)
        {
            return;
        }

        if (_cached.Length < tiles.Count)
        {
            _cached = new Vector2[tiles.Count];
        }

        var first = tiles[0].transform.Position;
        OriginX = first.X;
        OriginZ = first.Z;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            var p = tiles[i].transform.Position;
            _cached[i] = new Vector2(p.X, p.Z);
            if (!OnLattice(p.X - OriginX, out int x) || !OnLattice(p.Z - OriginZ, out int z))
            {
                return;
            }

            minX = Math.Min(minX, x);
            minZ = Math.Min(minZ, z);
            maxX = Math.Max(maxX, x);
            maxZ = Math.Max(maxZ, z);
        }

        long width = (long)maxX - minX + 1;
        long depth = (long)maxZ - minZ + 1;
        if (width * depth > MaxCells)
        {
            return;
        }

        _minX = minX;
        _minZ = minZ;
        _width = (int)width;
        _depth = (int)depth;
        if (_cells.Length < width * depth)
        {
            _cells = new int[width * depth];
        }

        Array.Fill(_cells, -1, 0, (int)(width * depth));
        for (int i = 0; i < tiles.Count; i++)
        {
            int x = (int)MathF.Round(_cached[i].X - OriginX) - minX;
            int z = (int)MathF.Round(_cached[i].Y - OriginZ) - minZ;
            ref int cell = ref _cells[(z * _width) + x];
            if (cell >= 0)
            {
                // Two tiles in one cell: only the scan knows which is nearer.
                return;
            }

            cell = i;
        }

        IsLattice = true;
    }

    private static bool OnLattice(float offset, out int cell)
    {
        cell = 0;
        if (!float.IsFinite(offset) || MathF.Abs(offset) > 1e6f)
        {
            return false;
        }

        float rounded = MathF.Round(offset);
        cell = (int)rounded;
        return MathF.Abs(offset - rounded) <= Tolerance;
    }
}
