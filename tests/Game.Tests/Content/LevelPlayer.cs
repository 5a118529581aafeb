using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Content;

/// <summary>
/// Plays a level file in the headless host as a player would: builds its layout from the level
/// template, puts a touch panel over the screen, and performs moves with pointer events in screen
/// pixels through the level's own camera.
/// </summary>
internal sealed class LevelPlayer
{
    /// <summary>How far the finger moves per frame while dragging, in tiles.</summary>
    private const float DRAG_STEP = 0.2f;

    private readonly HeadlessHost _host;

    public LevelPlayer(HeadlessHost host, LevelFile level)
    {
        _host = host;
        Level = level;
        Template = LevelLayoutBuilder.Build(level);
        Layout = EngineObject.Instantiate(Template);
        Layout.Initialize();
        AddTouchPanel();
        // Touches in the first tenth of a second of the run are taken for a double touch and ignored.
        host.RunFrames(10);
    }

    public LevelFile Level { get; }

    public LevelLocation Template { get; }

    public LevelLocation Layout { get; }

    public Vector2 ScreenOf(Vector3 world) => _host.ScreenPointOf(world);

    /// <summary>Performs one recorded move and lets the game settle.</summary>
    public void Play(LevelMove move)
    {
        if (move.Kind == LevelMoveKind.Touch)
        {
            _host.Tap(ScreenOf(move.From.WorldPosition));
            _host.RunSeconds(0.7);
            return;
        }

        // Press on the vehicle's body, bring the finger to the tile centre, then along the lane.
        var start = ScreenOf(move.From.WorldPosition + new Vector3(0f, 0.4f, 0f));
        _host.PointerDown(start.X, start.Y);
        var from = move.From.WorldPosition;
        var to = move.To.WorldPosition;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / DRAG_STEP));
        for (int i = 0; i <= steps; i++)
        {
            var p = ScreenOf(Vector3.Lerp(from, to, i / (float)steps));
            _host.PointerMove(p.X, p.Y);
        }

        // Hold until the vehicle has caught up with the finger, then let go.
        _host.RunFrames(40);
        var end = ScreenOf(to);
        _host.PointerUp(end.X, end.Y);
        _host.RunSeconds(0.5);
    }

    private void AddTouchPanel()
    {
        var canvasObject = new GameObject("Canvas", withRectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var field = new GameObject("PlayField", withRectTransform: true);
        field.Transform.SetParent(canvasObject.Transform, false);
        field.RectTransform!.Stretch();
        field.AddComponent<Image>().Color = Color.Clear;
        field.AddComponent<TouchController>();
    }
}

/// <summary>
/// Stands in for the finish tile until the level flow provides it: watches a finish tile and, when a
/// truck brings a loaded trailer onto it (or reverses the trailer onto it), takes the container out of
/// the goals and sends the truck off.
/// </summary>
internal sealed class DeliveryStandIn : Component
{
    [SerializeField]
    internal LocationTile? _tile;

    private bool _busy;

    protected override void Update()
    {
        if (_tile is null || _busy)
        {
            return;
        }

        CarTruck? truck = null;
        ObsctacleTrailer? trailer = null;
        foreach (var placeable in _tile.PlaceableObjects)
        {
            truck ??= placeable.gameObject.GetComponent<CarTruck>();
            trailer ??= placeable.gameObject.GetComponent<ObsctacleTrailer>();
        }

        bool forward;
        ObstacleContainer? container;
        if (truck is not null && truck.HasAttaching)
        {
            if (!truck.CheckIfContainerAttached())
            {
                return;
            }

            container = (truck.AttachedObject as ObsctacleTrailer)?.TakenObject as ObstacleContainer;
            forward = true;
        }
        else
        {
            if (trailer is null || !trailer.IsAttached || trailer.IsEmpty || trailer.TakenObject is not ObstacleContainer loaded)
            {
                return;
            }

            container = loaded;
            truck = trailer.gameObject.GetComponentInParent<CarTruck>();
            forward = false;
        }

        if (truck is null || container is null || ObstaclesController.Instance?.GetContainers().Contains(container) != true)
        {
            return;
        }

        _busy = true;
        ObstaclesController.Instance.RemoveObstacle(container);
        StartCoroutine(Drive(truck, forward));
    }

    private System.Collections.IEnumerator Drive(CarTruck truck, bool forward)
    {
        yield return truck.FinishMove(forward, null);
        _busy = false;
    }
}
