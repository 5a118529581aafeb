using System.Globalization;
using System.Text;
using Engine;
using Game.Tests.Content;
using Game.Tests.LevelFlow;
using Velkor.UI;

namespace Game.Tests.Aids;

/// <summary>A level file played in the whole game over a data folder, with the aids on the game screen.</summary>
internal sealed class AidsWorld : IDisposable
{
    /// <summary>
    /// Two trucks deliver, one after the other, and a third tows a flatbed out of the second one's
    /// lane and unhitches it: selections, hitches, an unhitch, drags and a delivery that is not the last.
    /// </summary>
    public const string TWO_DOCKS = """
        {
          "tiles": [
            ".....",
            ".....",
            ".....",
            ".....",
            " F  F"
          ],
          "objects": [
            { "kind": "trailer", "at": [1, 4], "facing": "down", "cargo": "container" },
            { "kind": "truck",   "at": [1, 3], "facing": "down" },
            { "kind": "trailer", "at": [4, 4], "facing": "down", "cargo": "container" },
            { "kind": "truck",   "at": [4, 3], "facing": "down" },
            { "kind": "flatbed", "at": [4, 1], "facing": "left" },
            { "kind": "truck",   "at": [3, 1], "facing": "left" },
            { "kind": "wall",    "at": [0, 1] }
          ],
          "solution": [
            { "touch": [1, 3] },
            { "touch": [1, 4] },
            { "drag": [1, 3], "to": [1, 0] },
            { "touch": [3, 1] },
            { "touch": [4, 1] },
            { "drag": [3, 1], "to": [1, 1] },
            { "touch": [2, 1] },
            { "touch": [4, 3] },
            { "touch": [4, 4] },
            { "drag": [4, 3], "to": [4, 0] }
          ]
        }
        """;

    private readonly DataFolder? _ownFolder;

    public AidsWorld(string levelJson, string? dataFolder = null, string fileName = "two-docks.json", bool withRules = true)
        : this([Read(levelJson, fileName)], dataFolder, withRules ? RulesAdvisor.For : _ => null)
    {
    }

    /// <summary>The game with these campaign levels (and the last one as the pool), waiting on its first screen.</summary>
    public AidsWorld(IReadOnlyList<LevelFile> campaign, string? dataFolder, Func<LevelFile, IMoveAdvisor?> rules, bool waitForPlay = true)
    {
        Level = campaign[0];
        if (dataFolder is null)
        {
            _ownFolder = new DataFolder();
            dataFolder = _ownFolder.Path;
        }

        Session = new GameSession(dataFolder, new LevelCatalog([.. campaign.Select(LevelLayoutBuilder.Build)], [LevelLayoutBuilder.Build(campaign[^1])]), beforeBoot: () => MoveAdvisors.Factory = rules);
        Player = new LevelPlayer(Host);
        if (waitForPlay)
        {
            WaitForPlay();
        }
    }

    public static LevelFile Read(string json, string fileName)
    {
        var read = LevelFileReader.Read(fileName, json);
        return read.Level ?? throw new InvalidDataException(string.Join("; ", read.Problems));
    }

    /// <summary>Waits for the game screen and a settled board.</summary>
    public void WaitForPlay()
    {
        Session.WaitForScreen(ScreenTypes.Game);

        // The cargo settles on its trailer while the start of the board is taken.
        Host.RunSeconds(BoardHistory.SETTLE_SECONDS + 0.1);
        Host.WaitFor(() => History.IsAtRest, "the board to settle");
    }

    public LevelFile Level { get; private set; }

    public GameSession Session { get; }

    public Engine.Hosting.HeadlessHost Host => Session.Host;

    public LevelPlayer Player { get; }

    public BoardHistory History => BoardHistory.Current!;

    public LevelAdvice Advice => LevelAdvice.Current!;

    public PlayerAidsPanel Panel => EngineObject.FindObjectOfType<PlayerAidsPanel>()!;

    public void Tap(string element)
    {
        Host.RunSeconds(0.15);
        Session.Tap(element);
        Host.RunFrames(2);
    }

    public void WaitForRest() => Host.WaitFor(() => History.IsAtRest, "the board to settle");

    /// <summary>Runs frames until the rules have answered for the position on the board (they answer off the frame, in real time).</summary>
    public void WaitForAdvice()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Advice.Position is null || Advice.IsParPending)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("The rules did not answer for the position on the board.");
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The board as the player and the rules see it, written by names: every vehicle and obstacle with
    /// its tile, facing, parent, layer and flags, what it tows or carries, every tile's objects and light,
    /// and the three registries.
    /// </summary>
    public static string DescribeBoard()
    {
        var sb = new StringBuilder();
        static string Name(object? o) => o switch
        {
            null => "-",
            Component c when !c.IsAlive => "dead",
            Component c => c.gameObject.Name,
            _ => "?",
        };

        // A hundredth is the board's precision; a value a hair below zero reads as zero.
        static double Round(float v) => Math.Round(v, 2) + 0.0;

        // Everything under the layout, and whatever the registries know that has left it (a trailer set free, a held vehicle).
        var root = EngineObject.FindObjectOfType<LevelLocation>()!.gameObject;
        var items = root.GetComponentsInChildren<IAction>(includeInactive: true).OfType<Component>().ToList();
        foreach (var known in CarsController.Instance!.Cars.Cast<Component>().Concat(ObstaclesController.Instance!.Obstacles))
        {
            if (EngineObject.Exists(known) && !items.Contains(known))
            {
                items.Add(known);
            }
        }

        foreach (var item in items)
        {
            if (item is LocationTile)
            {
                continue;
            }

            var go = item.gameObject;
            var p = go.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture, $"{go.Name}: at {Round(p.X):0.00},{Round(p.Y):0.00},{Round(p.Z):0.00} yaw {go.Transform.EulerAngles.Y:0} parent {go.Transform.Parent?.gameObject.Name} selected {(item is CarMoveable cm && cm.IsSelected)} layer {go.Layer} active {go.ActiveInHierarchy}");
            switch (item)
            {
                case CarTruck t:
                    sb.Append(CultureInfo.InvariantCulture, $" selected {t.IsSelected} busy {t.IsBusy} towing {t.HasAttaching} {Name(t.AttachedObject as Component)} taken {t.IsTaken} move {t.MoveType} force {t.ForceType}");
                    break;
                case ObsctacleTrailer r:
                    sb.Append(CultureInfo.InvariantCulture, $" attached {r.IsAttached} empty {r.IsEmpty} cargo {Name(r.TakenObject as Component)} taken {r.IsTaken}");
                    break;
                case ObsctacleFaltbed f:
                    sb.Append(CultureInfo.InvariantCulture, $" attached {f.IsAttached} empty {f.IsEmpty} taken {f.IsTaken}");
                    break;
                case ObstacleContainer c:
                    sb.Append(CultureInfo.InvariantCulture, $" locked {c.IsLockedOnTrailer} taken {c.IsTaken}");
                    break;
                case CarLoader l:
                    sb.Append(CultureInfo.InvariantCulture, $" busy {l.IsBusy} holds {Name(l.TakenObjects.FirstOrDefault() as Component)} taken {l.IsTaken} move {l.MoveType} raised {l._moveAnimator?.GetInteger("Action") == (int)l.CarType}");
                    break;
                case CarTractor r:
                    sb.Append(CultureInfo.InvariantCulture, $" busy {r.IsBusy} holds {Name(r._takenObject as Component)} taken {r.IsTaken} move {r.MoveType} raised {r._moveAnimator?.GetInteger("Action") == (int)r.CarType}");
                    break;
                case ObsctaclePit pit:
                    sb.Append(CultureInfo.InvariantCulture, $" filler {Name(pit.Filler as Component)} levelled {pit.IsFilledWithSand}");
                    break;
                case CarCrane crane:
                    sb.Append(CultureInfo.InvariantCulture, $" busy {crane.IsBusy} active {Name(crane.ActiveObject as Component)}");
                    break;
            }

            sb.AppendLine();
        }

        foreach (var tile in LocationController.Instance!.Tiles!)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{tile.gameObject.Name}: [{string.Join(",", tile.PlaceableObjects.Select(Name))}] empty {tile.IsEmpty} pass {tile.IsPassable} busy {tile.IsBusy} lit {tile.IsActionAvailable}/{tile.IsPriorityAction}");
            sb.AppendLine();
        }

        sb.AppendLine("cars: " + string.Join(",", CarsController.Instance!.Cars.Select(Name)) + " selected " + Name(CarsController.Instance.SelectedCar));
        sb.AppendLine("obstacles: " + string.Join(",", ObstaclesController.Instance!.Obstacles.Select(Name)));
        sb.AppendLine("placeables: " + string.Join(",", LocationController.Instance.Placeables.Select(Name)));
        return sb.ToString();
    }

    /// <summary>Every object below the board's layout with its parent and whether it is active, in hierarchy order.</summary>
    public static List<string> ObjectFlags()
    {
        var root = EngineObject.FindObjectOfType<LevelLocation>()!.transform;
        var flags = new List<string>();
        void Walk(Transform t)
        {
            flags.Add($"{t.Parent?.gameObject.Name}/{t.gameObject.Name}:{t.gameObject.ActiveSelf} layer {t.gameObject.Layer}");
            foreach (var child in t.Children)
            {
                Walk(child);
            }
        }

        Walk(root);
        return flags;
    }

    public void Dispose()
    {
        Session.Dispose();
        _ownFolder?.Dispose();
    }
}

/// <summary>Plays level moves as a player would: pointer events in screen pixels through the main camera.</summary>
internal sealed class LevelPlayer(Engine.Hosting.HeadlessHost host)
{
    private const float DRAG_STEP = 0.2f;

    public System.Numerics.Vector2 ScreenOf(System.Numerics.Vector3 world) => host.ScreenPointOf(world);

    /// <summary>Performs one move and lets the game settle.</summary>
    public void Play(LevelMove move)
    {
        host.RunSeconds(0.15);
        if (move.Kind == LevelMoveKind.Touch)
        {
            host.Tap(ScreenOf(move.From.WorldPosition + new System.Numerics.Vector3(0f, 0.3f, 0f)));
            host.RunSeconds(0.7);
            return;
        }

        var start = ScreenOf(move.From.WorldPosition + new System.Numerics.Vector3(0f, 0.4f, 0f));
        host.PointerDown(start.X, start.Y);
        var from = move.From.WorldPosition;
        var to = move.To.WorldPosition;
        int steps = Math.Max(1, (int)MathF.Ceiling(System.Numerics.Vector3.Distance(from, to) / DRAG_STEP));
        for (int i = 0; i <= steps; i++)
        {
            var p = ScreenOf(System.Numerics.Vector3.Lerp(from, to, i / (float)steps));
            host.PointerMove(p.X, p.Y);
        }

        host.RunFrames(40);
        var end = ScreenOf(to);
        host.PointerUp(end.X, end.Y);
        host.RunSeconds(0.5);
    }
}
