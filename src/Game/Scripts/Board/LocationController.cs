using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>
/// The board controller: the registry of placeable objects, and every lookup that movement and
/// actions use (the tile at a point, the next tile in a direction, how far a vehicle may drive).
/// </summary>
public class LocationController : SingletonComponent<LocationController>
{
    internal Location? _location;
    internal List<IPlaceable> _placeables = [];
    private readonly TileGrid _grid = new();

    public List<IPlaceable> Placeables => _placeables;

    /// <summary>The board's tiles, or null when there is no board.</summary>
    public List<LocationTile>? Tiles => _location?.LocationTiles;

    /// <summary>Builds the board of the current layout: finds the placeables and the board, clears the tiles and registers every placeable.</summary>
    public void Initialize()
    {
        _placeables = FindObjectsOfType<IPlaceable>();
        _location = FindObjectOfType<Location>();
        _location?.Initialize();
        SetPlaceableObjects();
    }

    /// <summary>
    /// The tile whose centre is nearest to <paramref name="pos"/> (3-D distance; ties go to the earlier
    /// tile in hierarchy order), or null when that centre is 1 unit away or more. Looks at the few cells
    /// of the tile grid around the point, so the cost does not grow with the board.
    /// </summary>
    public LocationTile? FindTileByPosition(Vector3 pos)
    {
        var tiles = _location?.LocationTiles;
        if (tiles is null)
        {
            return null;
        }

        if (!ReferenceEquals(tiles, _grid.Tiles) || tiles.Count != _grid.Count || !_grid.FrameStillHolds())
        {
            _grid.Build(tiles);
        }

        if (!_grid.IsLattice)
        {
            return ScanForTile(tiles, pos);
        }

        // Only the (up to) four cells around the point can hold a centre less than 1 unit away; the
        // lowest list index wins a tie, as in the scan.
        int cx = (int)MathF.Round(pos.X - _grid.OriginX);
        int cz = (int)MathF.Round(pos.Z - _grid.OriginZ);
        LocationTile? best = null;
        int bestIndex = int.MaxValue;
        float bestDistance = float.PositiveInfinity;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int index = _grid.IndexAt(cx + dx, cz + dz);
                if (index < 0)
                {
                    continue;
                }

                var tile = tiles[index];
                var at = tile.transform.Position;
                if (!_grid.StillAt(index, at))
                {
                    // A tile left its cell: drop the grid and answer by the scan this time.
                    _grid.Invalidate();
                    return ScanForTile(tiles, pos);
                }

                var d = Vector3.Distance(pos, at);
                if (d < bestDistance || (d == bestDistance && index < bestIndex))
                {
                    bestDistance = d;
                    best = tile;
                    bestIndex = index;
                }
            }
        }

        return bestDistance < 1f ? best : null;
    }

    private static LocationTile? ScanForTile(List<LocationTile> tiles, Vector3 pos)
    {
        // A plain scan picking the first minimum gives what a stable sort by distance would.
        LocationTile? best = null;
        float bestDistance = float.PositiveInfinity;
        Transform? lastParent = null;
        Matrix4x4 parentMatrix = default;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var d = Vector3.Distance(pos, WorldPosition(tile.transform, ref lastParent, ref parentMatrix));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = tile;
            }
        }

        return bestDistance < 1f ? best : null;
    }

    /// <summary>Moves a placeable's registration from one tile to another (either may be missing).</summary>
    public void SetObjectsOnTile(IPlaceable placeable, LocationTile? oldTile, LocationTile? newTile)
    {
        oldTile?.RemoveObject(placeable);
        newTile?.SetObject(placeable, false);
    }

    /// <summary>The tile's world position one step in <paramref name="direction"/>; for None its own position.</summary>
    public Vector3 GetNexTilePos(LocationTile tile, Direction direction)
    {
        var p = tile.transform.Position;
        return direction switch
        {
            Direction.Down => p with { Z = p.Z - 1f },
            Direction.Up => p with { Z = p.Z + 1f },
            Direction.Left => p with { X = p.X - 1f },
            Direction.Right => p with { X = p.X + 1f },
            _ => p,
        };
    }

    /// <summary>The neighbour in <paramref name="direction"/>, or null at the board's edge and for None.</summary>
    public LocationTile? GetNextTile(LocationTile? tile, Direction direction)
    {
        if (tile is null)
        {
            return null;
        }

        var next = FindTileByPosition(GetNexTilePos(tile, direction));
        return next == tile ? null : next;
    }

    /// <summary>
    /// The position of the farthest tile a vehicle starting at <paramref name="position"/> reaches by driving
    /// straight in <paramref name="direction"/>. Empty tiles that are not busy, passable tiles, and tiles whose
    /// first object is listed in <paramref name="missed"/> (and that are not busy) let it through.
    /// </summary>
    public Vector3 GetLastAvailablePosOnPath(Vector3 position, Direction direction, List<IPlaceable>? missed)
    {
        var current = FindTileByPosition(position);
        if (current is null)
        {
            // Off the board there is nowhere to drive.
            return position;
        }

        int guard = _location?.LocationTiles.Count ?? 0;
        while (guard-- > 0)
        {
            var next = GetNextTile(current, direction);
            if (next is null)
            {
                break;
            }

            bool free = next.IsEmpty;
            if (missed is { Count: > 0 })
            {
                var first = next.PlaceableObjects.Count > 0 ? next.PlaceableObjects[0] : null;
                if (first is not null && ContainsReference(missed, first))
                {
                    free = true;
                }
            }

            if ((free && !next.IsBusy) || next.IsPassable)
            {
                current = next;
                continue;
            }

            break;
        }

        return current.transform.Position;
    }

    private static bool ContainsReference(List<IPlaceable> list, IPlaceable item)
    {
        foreach (var p in list)
        {
            if (ReferenceEquals(p, item))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The transform's world position, reusing the parent's matrix across siblings (same arithmetic as <see cref="Transform.Position"/>).</summary>
    private static Vector3 WorldPosition(Transform t, ref Transform? lastParent, ref Matrix4x4 parentMatrix)
    {
        var parent = t.Parent;
        if (parent is null)
        {
            return t.LocalPosition;
        }

        if (!ReferenceEquals(parent, lastParent))
        {
            lastParent = parent;
            parentMatrix = parent.LocalToWorldMatrix;
        }

        return Vector3.Transform(t.LocalPosition, parentMatrix);
    }

    private void SetPlaceableObjects()
    {
        foreach (var placeable in _placeables)
        {
            var tile = FindTileByPosition(placeable.Transform.Position);
            tile?.SetObject(placeable, true);
        }
    }
}
