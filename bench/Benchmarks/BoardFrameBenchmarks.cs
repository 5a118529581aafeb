using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// One frame of the game on a board of <see cref="Width"/> by twice as many tiles with
/// <see cref="Vehicles"/> trucks, each towing a trailer, and 20 obstacles: idle with a truck selected,
/// and while one towing truck is dragged up and down its column (through vehicle calls, and through
/// pointer events via the canvas and the camera, as a player drags). Comparing sizes shows how a frame
/// grows with the board.
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    /// <summary>Tiles across; the board is twice as deep.</summary>
    [Params(10, 20, 40)]
    public int Width { get; set; }

    [Params(6, 48)]
    public int Vehicles { get; set; }

    private int Depth => Width * 2;

    private int Column => Width / 2;

    private HeadlessHost _host = null!;
    private CarTruck _dragged = null!;
    private Camera _camera = null!;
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
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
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
            }
        }

        // The dragged truck has its column to itself; the others fill the other columns row by row.
        var trucks = new List<(CarTruck Truck, ObsctacleTrailer Trailer)> { (Truck(root, Column, 2), Trailer(root, Column, 1)) };
        var columns = Enumerable.Range(0, Width).Where(x => x != Column).ToArray();
        for (int i = 0; i < Vehicles - 1; i++)
        {
            int x = columns[i % columns.Length];
            int z = 2 + (3 * (i / columns.Length));
            trucks.Add((Truck(root, x, z), Trailer(root, x, z - 1)));
        }

        for (int i = 0; i < 20; i++)
        {
            var go = Placeable(root, $"Obstacle {i}", i % Width, Depth - 2 + (i / Width));
            if (i % 4 == 0)
            {
                go.AddComponent<ObstacleContainer>();
            }
            else if (i % 4 == 1)
            {
                go.AddComponent<ObsctacleBall>();
            }
            else
            {
                go.AddComponent<ObsctacleWall>();
            }
        }

        var controllers = new GameObject("Controllers");
        controllers.Transform.SetParent(root.Transform, false);
        controllers.AddComponent<LocationController>();
        controllers.AddComponent<CarsController>();
        controllers.AddComponent<ObstaclesController>();
        level.Initialize();

        var cameraObject = new GameObject("Main Camera");
        _camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = Mathf.Euler(90f, 0f, 0f);
        cameraObject.Transform.Position = new Vector3((Width - 1) / 2f, 2f * Depth, (Depth - 1) / 2f);
        var canvasObject = new GameObject("Canvas", withRectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var field = new GameObject("PlayField", withRectTransform: true);
        field.Transform.SetParent(canvasObject.Transform, false);
        field.RectTransform!.Stretch();
        field.AddComponent<Image>().Color = Color.Clear;
        field.AddComponent<TouchController>();

        _host.RunSeconds(0.2);
        foreach (var (truck, trailer) in trucks)
        {
            truck.Attach(trailer);
        }

        _host.RunSeconds(0.6);
        _dragged = trucks[0].Truck;
        _dragged.Select();
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing moves; the selected truck re-lights its tile each frame.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.RunFrame();

    /// <summary>One drag step and one frame: the towing truck crosses tiles with its trailer every few frames.</summary>
    [Benchmark]
    public void DraggedFrame()
    {
        if (_frame++ % 60 == 0)
        {
            _dragged.MoveStarted();
        }

        _dragged.Move(DragTarget());
        _host.RunFrame();
    }

    /// <summary>The same drag made by pointer events through the canvas, the touch controller and the camera.</summary>
    [Benchmark]
    public void DraggedByPointerFrame()
    {
        var ground = DragTarget();
        var screen = _camera.WorldToScreenPoint(ground + new Vector3(0f, 0f, (_frame % 2) * 0.01f));
        if (_frame++ % 60 == 0)
        {
            var at = _camera.WorldToScreenPoint(_dragged.transform.Position + new Vector3(0f, 0.6f, 0f));
            _host.Runtime.EventSystem.QueuePointerUp(new Vector2(at.X, at.Y));
            _host.Runtime.EventSystem.QueuePointerDown(new Vector2(at.X, at.Y));
        }

        _host.PointerMove(screen.X, screen.Y);
    }

    private Vector3 DragTarget() => new(Column, 0f, (_frame / 60) % 2 == 0 ? Depth - 5 : 3f);

    private static CarTruck Truck(GameObject root, int x, int z)
    {
        var go = Placeable(root, $"Truck {x},{z}", x, z);
        var hitch = new GameObject("Hitch");
        hitch.Transform.SetParent(go.Transform, false);
        hitch.Transform.LocalPosition = new Vector3(0, 0, -1);
        var truck = go.AddComponent<CarTruck>();
        truck._moveAnimator = go.AddComponent<Animator>();
        truck._canMove = true;
        truck._objectsTransform = hitch.Transform;
        return truck;
    }

    private static ObsctacleTrailer Trailer(GameObject root, int x, int z)
    {
        var go = Placeable(root, $"Trailer {x},{z}", x, z);
        var trailer = go.AddComponent<ObsctacleTrailer>();
        trailer._animator = go.AddComponent<Animator>();
        return trailer;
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
