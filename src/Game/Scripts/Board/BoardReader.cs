using System.Numerics;
using Engine;

/// <summary>
/// Reads a board standing in the scene as the level it is: its tiles (and finish tiles), and each
/// vehicle and obstacle with its kind, tile, facing and what it holds. The board's rules model is
/// built from this reading, so that a board made in code plays by the same rules as one read from a
/// level file; the reading also says which scene object each object of the level is.
/// </summary>
public sealed class BoardReader
{
    private readonly Dictionary<LevelObject, GameObject> _itself = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LevelObject, GameObject> _cargo = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LevelObject, GameObject> _filler = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LevelObject, GameObject> _onFiller = new(ReferenceEqualityComparer.Instance);

    private BoardReader(LevelFile level) => Level = level;

    public LevelFile Level { get; private set; }

    /// <summary>The scene object of a level object in one of its roles, or null.</summary>
    public GameObject? Find(LevelObject source, YardRole role)
    {
        var map = role switch
        {
            YardRole.Cargo => _cargo,
            YardRole.Filler => _filler,
            YardRole.OnFiller => _onFiller,
            _ => _itself,
        };
        return map.TryGetValue(source, out var go) ? go : null;
    }

    /// <summary>The kind of level object a scene object is, or null for anything that is not one.</summary>
    public static LevelObjectKind? KindOf(GameObject go) =>
        go.GetComponent<CarBase>() switch
        {
            CarTruck => LevelObjectKind.Truck,
            CarLoader => LevelObjectKind.Loader,
            CarTractor => LevelObjectKind.Tractor,
            CarCrane => LevelObjectKind.Crane,
            _ => go.GetComponent<ObstacleBase>() switch
            {
                ObstacleContainer => LevelObjectKind.Container,
                ObsctacleTrailer => LevelObjectKind.Trailer,
                ObsctacleFaltbed => LevelObjectKind.Flatbed,
                ObsctaclePallet => LevelObjectKind.Pallet,
                ObsctaclePit => LevelObjectKind.Pit,
                ObsctacleSandHeap => LevelObjectKind.SandHeap,
                ObsctacleBall => LevelObjectKind.Ball,
                ObsctacleWall => LevelObjectKind.Wall,
                ObstacleBase => LevelObjectKind.Inert,
                _ => null,
            },
        };

    /// <summary>The way an object faces, from its forward vector, to the nearest quarter.</summary>
    public static LevelFacing FacingOf(Transform t)
    {
        var f = t.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        return (LevelFacing)(((int)MathF.Round(yaw / 90f) % 4 + 4) % 4);
    }

    /// <summary>The tile coordinate of a world point (tiles lie on whole units).</summary>
    public static TileCoord CoordOf(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    /// <summary>Reads the board of the current layout as its registries know it.</summary>
    public static BoardReader Read(LocationController board, string name)
    {
        var finishes = FinishTiles();
        var tiles = new List<LevelTile>();
        foreach (var tile in board.Tiles ?? [])
        {
            tiles.Add(new LevelTile(CoordOf(tile.transform.Position), finishes.ContainsKey(tile)));
        }

        var reader = new BoardReader(new LevelFile(name, name, tiles, [], []));
        var top = new List<GameObject>();
        foreach (var placeable in board.Placeables)
        {
            if (placeable is not Component { IsAlive: true } c || !c.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            var go = c.gameObject;
            if (go.Transform.Parent?.gameObject.GetComponentInParent<IPlaceable>() is not null)
            {
                // Held by another object: read with its holder.
                continue;
            }

            if (KindOf(go) is not null && board.FindTileByPosition(go.Transform.Position) is not null)
            {
                top.Add(go);
            }
        }

        var pits = top.Where(g => g.GetComponent<ObsctaclePit>() is { IsFilledWithSand: false }).ToDictionary(g => CoordOf(g.Transform.Position));
        var objects = new List<LevelObject>();
        foreach (var go in top)
        {
            var kind = KindOf(go)!.Value;
            var at = CoordOf(go.Transform.Position);
            if (kind == LevelObjectKind.Pit)
            {
                if (go.GetComponent<ObsctaclePit>()!.IsFilledWithSand)
                {
                    continue;
                }

                var pitObject = new LevelObject(kind, at, FacingOf(go.Transform));
                var filler = go.GetComponent<ObsctaclePit>()!.Filler?.gameObject ?? HeldBelow(go.Transform);
                var onTop = filler is null ? null : top.FirstOrDefault(o => o != go && CoordOf(o.Transform.Position) == at);
                if (filler is not null)
                {
                    pitObject = pitObject with { Filler = LevelObjectKind.Pallet, Cargo = onTop is null ? null : KindOf(onTop) };
                    reader._filler[pitObject] = filler;
                    if (onTop is not null)
                    {
                        reader._onFiller[pitObject] = onTop;
                    }
                }

                reader._itself[pitObject] = go;
                objects.Add(pitObject);
                continue;
            }

            if (pits.TryGetValue(at, out var pit) && pit.GetComponent<ObsctaclePit>() is { } p && (p.Filler is not null || HeldBelow(pit.Transform) is not null))
            {
                // Stands on the pallet lying in the pit: read with the pit.
                continue;
            }

            var obj = new LevelObject(kind, at, FacingOf(go.Transform))
            {
                TutorialOnly = go.GetComponent<ObstacleBase>() is { ObstacleType: ObstacleType.Tutorial },
            };
            if (CargoOf(go) is { } cargo && KindOf(cargo) is { } cargoKind)
            {
                obj = obj with { Cargo = cargoKind };
                reader._cargo[obj] = cargo;
            }

            reader._itself[obj] = go;
            objects.Add(obj);
        }

        reader.Level = new LevelFile(name, name, tiles, objects, []);
        return reader;
    }

    /// <summary>The finish tiles of the scene, by the tile each watches.</summary>
    public static Dictionary<LocationTile, FinishTile> FinishTiles()
    {
        var finishes = new Dictionary<LocationTile, FinishTile>();
        foreach (var finish in EngineObject.FindObjectsOfType<FinishTile>())
        {
            if (finish is { IsAlive: true, IsFinish: true, LocationTile: { } tile })
            {
                finishes.TryAdd(tile, finish);
            }
        }

        return finishes;
    }

    /// <summary>What a trailer, loader or tractor holds now.</summary>
    private static GameObject? CargoOf(GameObject go) => go.GetComponent<CarBase>() switch
    {
        CarLoader loader => loader.TakenObjects.Count > 0 ? loader.TakenObjects[0].gameObject : HeldBelow(loader._objectsTransform),
        CarTractor tractor => tractor._takenObject?.gameObject ?? HeldBelow(tractor._grabTransform),
        CarTruck => null,
        _ => go.GetComponent<ObsctacleTrailer>() is { } trailer ? trailer.TakenObject?.gameObject ?? HeldBelow(trailer.transform) : null,
    };

    /// <summary>The first object below a transform that is a level object of its own (not the transform's own object).</summary>
    private static GameObject? HeldBelow(Transform? t)
    {
        if (t is null)
        {
            return null;
        }

        foreach (var placeable in t.gameObject.GetComponentsInChildren<LocationObjectPlacement>(includeInactive: true))
        {
            if (placeable.gameObject != t.gameObject && KindOf(placeable.gameObject) is not null)
            {
                return placeable.gameObject;
            }
        }

        return null;
    }
}
