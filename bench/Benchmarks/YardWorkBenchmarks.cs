using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// One frame of the game on a 10 by 20 board where loaders and tractors are at work: six loaders lift
/// a pallet off the tile in front and set it down again, six tractors pick up a sand heap and drop it
/// again, each on its own rhythm, while a seventh loader carries a container up and down its column
/// (a drag step every frame), beside six parked trucks with trailers and a row of pits.
/// </summary>
[MemoryDiagnoser]
public class YardWorkBenchmarks
{
    private const int CYCLE = 80;

    private readonly List<(CarMoveable Vehicle, IAction Object, LocationTile Tile)> _workers = [];
    private HeadlessHost _host = null!;
    private CarLoader _dragged = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new GameObject("Level");
        var level = root.AddComponent<LevelLocation>();
        var board = new GameObject("Location");
        board.Transform.SetParent(root.Transform, false);
        board.AddComponent<Location>();
        var tiles = new Dictionary<(int, int), LocationTile>();
        for (int z = 0; z < 20; z++)
        {
            for (int x = 0; x < 10; x++)
            {
                var tile = new GameObject($"Tile {x},{z}");
                tile.Transform.SetParent(board.Transform, false);
                tile.Transform.LocalPosition = new Vector3(x, 0, z);
                var glow = new GameObject("Glow");
                glow.Transform.SetParent(tile.Transform, false);
                var green = new GameObject("GlowGreen");
                green.Transform.SetParent(tile.Transform, false);
                var t = tile.AddComponent<LocationTile>();
                t._actionGlowFx = glow;
                t._actionGlowGreenFx = green;
                tiles[(x, z)] = t;
            }
        }

        // Loaders in row 1 and tractors in row 5 face up at a pallet or a heap; the objects sit on rows 2 and 6.
        for (int i = 0; i < 6; i++)
        {
            var loader = Vehicle<CarLoader>(root, i, 1, "Bucket");
            loader._objectsTransform = loader.transform.Find("Bucket");
            var pallet = Placeable(root, $"Pallet {i}", i, 2).AddComponent<ObsctaclePallet>();
            _workers.Add((loader, pallet, tiles[(i, 2)]));

            var tractor = Vehicle<CarTractor>(root, i, 5, "Grab");
            tractor._grabTransform = tractor.transform.Find("Grab");
            tractor._dustPrefab = GameObject.CreateTemplate("Dust");
            var heap = Placeable(root, $"Heap {i}", i, 6).AddComponent<ObsctacleSandHeap>();
            _workers.Add((tractor, heap, tiles[(i, 6)]));
        }

        for (int i = 0; i < 6; i++)
        {
            var truck = Vehicle<CarTruck>(root, i, 12, "Hitch");
            truck._objectsTransform = truck.transform.Find("Hitch");
            Placeable(root, $"Trailer {i}", i, 11).AddComponent<ObsctacleTrailer>()._animator = new GameObject("Animator").AddComponent<Animator>();
            Placeable(root, $"Pit {i}", i, 15).AddComponent<ObsctaclePit>();
        }

        _dragged = Vehicle<CarLoader>(root, 8, 3, "Bucket");
        _dragged._objectsTransform = _dragged.transform.Find("Bucket");
        var container = Placeable(root, "Container", 8, 4).AddComponent<ObstacleContainer>();

        var controllers = new GameObject("Controllers");
        controllers.Transform.SetParent(root.Transform, false);
        controllers.AddComponent<LocationController>();
        controllers.AddComponent<CarsController>();
        controllers.AddComponent<ObstaclesController>();
        level.Initialize();
        _host.RunSeconds(0.2);

        BoardRules.Current!.Select(_dragged);
        BoardRules.Current!.Touch(new TileCoord(8, 4));
        _host.RunSeconds(0.7);
        _dragged.Select();
        _host.RunFrame();

        // The figure means something only while the vehicles really work: check it once.
        int busy = 0;
        for (int i = 0; i < CYCLE * 2; i++)
        {
            WorkFrame();
            busy += _workers.Count(w => w.Vehicle.IsBusy);
        }

        if (_dragged.IsEmpty || busy == 0 || _dragged.transform.Position.Z < 4f)
        {
            throw new InvalidOperationException($"The yard is not at work: dragged loader empty {_dragged.IsEmpty} at {_dragged.transform.Position}, busy vehicle-frames {busy}");
        }

        Console.WriteLine($"// yard at work: {busy} busy vehicle-frames in {CYCLE * 2} frames");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A frame with takes and puts starting and running, and a loaded loader dragged one step.</summary>
    [Benchmark]
    public void WorkFrame()
    {
        for (int i = 0; i < _workers.Count; i++)
        {
            int phase = (_frame + (i * 7)) % CYCLE;
            var (vehicle, _, tile) = _workers[i];
            if (phase == 0)
            {
                // Take what stands in front, or set the held object down on the empty tile.
                var rules = BoardRules.Current!;
                rules.Select(vehicle);
                rules.Touch(BoardReader.CoordOf(tile.transform.Position));
            }
        }

        if (_frame++ % 60 == 0)
        {
            _dragged.MoveStarted();
        }

        _dragged.Move(new Vector3(8f, 0f, (_frame / 60) % 2 == 0 ? 18f : 3f));
        _host.RunFrame();
    }

    private static T Vehicle<T>(GameObject root, int x, int z, string tool)
        where T : CarMoveable, new()
    {
        var go = Placeable(root, $"{typeof(T).Name} {x},{z}", x, z);
        var node = new GameObject(tool);
        node.Transform.SetParent(go.Transform, false);
        node.Transform.LocalPosition = new Vector3(0, 0.1f, 0.5f);
        var car = go.AddComponent<T>();
        car._moveAnimator = go.AddComponent<Animator>();
        car._canMove = true;
        return car;
    }

    private static GameObject Placeable(GameObject root, string name, int x, int z)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        go.AddComponent<LocationObjectPlacement>();
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.8f, 0.6f, 0.9f);
        collider.Center = new Vector3(0, 0.3f, 0);
        return go;
    }
}
