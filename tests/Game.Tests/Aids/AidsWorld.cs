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
    {
        var read = LevelFileReader.Read(fileName, levelJson);
        Level = read.Level ?? throw new InvalidDataException(string.Join("; ", read.Problems));
        MoveAdvisors.Factory = withRules ? level => new TestAdvisor(level) : _ => null;
        if (dataFolder is null)
        {
            _ownFolder = new DataFolder();
            dataFolder = _ownFolder.Path;
        }

        Session = new GameSession(dataFolder, new LevelCatalog([LevelLayoutBuilder.Build(Level)], []));
        Session.WaitForScreen(ScreenTypes.Game);
        Player = new LevelPlayer(Host);

        // The cargo settles on its trailer while the start of the board is taken.
        Host.RunSeconds(BoardHistory.START_SETTLE_SECONDS + 0.1);
        Host.WaitFor(() => History.IsAtRest, "the board to settle");
    }

    public LevelFile Level { get; }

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
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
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

        var root = EngineObject.FindObjectOfType<LevelLocation>()!.gameObject;
        foreach (var item in root.GetComponentsInChildren<IAction>(includeInactive: true).OfType<Component>())
        {
            if (item is LocationTile)
            {
                continue;
            }

            var go = item.gameObject;
            var p = go.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture, $"{go.Name}: at {p.X:0.00},{p.Y:0.00},{p.Z:0.00} yaw {go.Transform.EulerAngles.Y:0} parent {go.Transform.Parent?.gameObject.Name} layer {go.Layer} active {go.ActiveInHierarchy}");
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

    public void Dispose()
    {
        Session.Dispose();
        _ownFolder?.Dispose();
        MoveAdvisors.Factory = _ => null;
    }
}

/// <summary>The rules model of the tests behind the game's advisor interface: breadth-first from the position reached.</summary>
internal sealed class TestAdvisor(LevelFile level) : IMoveAdvisor
{
    private readonly YardModel _model = new(level);

    public MoveAdvice Advise(IReadOnlyList<LevelMove> played, CancellationToken cancel)
    {
        var (state, problem) = YardSolver.Replay(_model, played);
        if (problem is not null)
        {
            return MoveAdvice.Unknown(problem);
        }

        var seen = new Dictionary<string, (string? Parent, LevelMove? Move)> { [state.Key] = (null, null) };
        var queue = new Queue<YardState>();
        queue.Enqueue(state);
        while (queue.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var s = queue.Dequeue();
            if (_model.IsWon(s))
            {
                var moves = new List<LevelMove>();
                for (string? key = s.Key; key is not null && seen[key].Move is { } move; key = seen[key].Parent)
                {
                    moves.Add(move);
                }

                moves.Reverse();
                return new MoveAdvice(AdviceKind.Winnable, moves.Count, moves.Count > 0 ? moves[0] : null);
            }

            foreach (var (move, next) in _model.Successors(s))
            {
                if (seen.TryAdd(next.Key, (s.Key, move)))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return new MoveAdvice(AdviceKind.DeadEnd, -1, null);
    }
}
