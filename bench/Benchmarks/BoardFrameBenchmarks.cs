using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// One frame of the game on a 10 by 20 board with 12 trucks, each towing a trailer, and 20 obstacles:
/// idle with a truck selected, and while one towing truck is dragged up and down its column (through
/// vehicle calls, and through pointer events via the canvas and the camera, as a player drags).
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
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
            }
        }

        var trucks = new List<(CarTruck Truck, ObsctacleTrailer Trailer)>();
        for (int i = 0; i < 12; i++)
        {
            int x = i % 10;
            int z = i < 10 ? 2 : 12;
            trucks.Add((Truck(root, x, z), Trailer(root, x, z - 1)));
        }

        for (int i = 0; i < 20; i++)
        {
            var go = Placeable(root, $"Obstacle {i}", i % 10, 18 + (i / 10));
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
        cameraObject.Transform.Position = new Vector3(4.5f, 40f, 9.5f);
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
        _dragged = trucks[5].Truck;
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

        _dragged.Move(new Vector3(5f, 0f, (_frame / 60) % 2 == 0 ? 15f : 3f));
        _host.RunFrame();
    }

    /// <summary>The same drag made by pointer events through the canvas, the touch controller and the camera.</summary>
    [Benchmark]
    public void DraggedByPointerFrame()
    {
        var ground = new Vector3(5f, 0f, (_frame / 60) % 2 == 0 ? 15f : 3f);
        var screen = _camera.WorldToScreenPoint(ground + new Vector3(0f, 0f, (_frame % 2) * 0.01f));
        if (_frame++ % 60 == 0)
        {
            var at = _camera.WorldToScreenPoint(_dragged.transform.Position + new Vector3(0f, 0.6f, 0f));
            _host.Runtime.EventSystem.QueuePointerUp(new Vector2(at.X, at.Y));
            _host.Runtime.EventSystem.QueuePointerDown(new Vector2(at.X, at.Y));
        }

        _host.PointerMove(screen.X, screen.Y);
    }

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
