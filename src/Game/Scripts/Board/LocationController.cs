using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>
/// The board controller: the registry of placeable objects and the scene's lookups (the tile at a
/// point, the next tile in a direction). What may move where is the board's rules' business (<see cref="BoardRules"/>, on the same object).
/// </summary>
public class LocationController : SingletonComponent<LocationController>
{
    internal Location? _location;
    internal List<IPlaceable> _placeables = [];
    private readonly TileGrid _grid = new();
    private readonly Dictionary<Transform, int> _order = new(ReferenceEqualityComparer.Instance);

    public List<IPlaceable> Placeables => _placeables;

    /// <summary>The board's tiles, or null when there is no board.</summary>
    public List<LocationTile>? Tiles => _location?.LocationTiles;

    /// <summary>The object the board's objects stand below when nothing holds them (the layout's root).</summary>
    public Transform? BoardRoot => gameObject.GetComponentInParent<LevelLocation>()?.transform ?? _location?.transform.Parent;

    /// <summary>
    /// Builds the board of the current layout: finds the placeables and the board, clears the tiles and
    /// registers every placeable; the board's rules read it afresh when next asked.
    /// </summary>
    public void Initialize()
    {
        _order.Clear();
        if (BoardRoot is { } root)
        {
            Number(root);
        }

        _placeables = FindObjectsOfType<IPlaceable>();
        _location = FindObjectOfType<Location>();
        _location?.Initialize();
        SetPlaceableObjects();
        (gameObject.GetComponent<BoardRules>() ?? gameObject.AddComponent<BoardRules>()).Reset();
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

    /// <summary>
    /// Sets an object free on the board: it stands below the layout's root again, among the root's
    /// children in the order the layout was built in, so that the board reads alike however it got there.
    /// </summary>
    public void SetFree(Transform t)
    {
        var root = BoardRoot;
        t.SetParent(root, worldPositionStays: true);
        if (root is null || !_order.TryGetValue(t, out int mine))
        {
            return;
        }

        int index = 0;
        foreach (var child in root.Children)
        {
            if (child != t && _order.TryGetValue(child, out int theirs) && theirs < mine)
            {
                index++;
            }
        }

        t.SetSiblingIndex(index);
    }

    /// <summary>Takes an object and what it holds off the registry before it goes from the board.</summary>
    public void Forget(GameObject go)
    {
        foreach (var placeable in go.GetComponentsInChildren<IPlaceable>(includeInactive: true))
        {
            _placeables.Remove(placeable);
            foreach (var tile in Tiles ?? [])
            {
                tile.PlaceableObjects.Remove(placeable);
            }
        }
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

    private void Number(Transform t)
    {
        _order[t] = _order.Count;
        foreach (var child in t.Children)
        {
            Number(child);
        }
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
