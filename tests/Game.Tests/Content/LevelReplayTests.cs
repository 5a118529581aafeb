using Engine;
using Engine.Hosting;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>Every shipped level, played in the game through pointer events, is won by its recorded solution.</summary>
public sealed class LevelReplayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ITestOutputHelper _output;

    public LevelReplayTests(ITestOutputHelper output)
    {
        _output = output;
        LevelLayoutBuilder.FinishTileFactory = (go, tile) => go.AddComponent<DeliveryStandIn>()._tile = tile;
    }

    public static TheoryData<string> Levels => ShippedLevels.All;

    public void Dispose()
    {
        LevelLayoutBuilder.FinishTileFactory = null;
        _host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level_in_the_game(string name)
    {
        var level = ShippedLevels.Read(name);
        var player = new LevelPlayer(_host, level);
        int goals = ObstaclesController.Instance!.GetContainers().Count;
        Assert.True(goals > 0, $"{name}: the built level has no container");

        int index = 0;
        foreach (var move in level.Solution)
        {
            index++;
            player.Play(move);
            _output.WriteLine($"{move}: {Describe()}");
            Assert.True(
                Consistent(out string why),
                $"{name}: after move {index} ({move}, line {move.Line}) the board is wrong: {why}");
        }

        _host.RunSeconds(1.5);
        int left = ObstaclesController.Instance!.GetContainers().Count;
        Assert.True(left == 0, $"{name}: the recorded solution no longer wins: {left} of {goals} containers are still on the board");
        Assert.DoesNotContain(_host.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    private static string Describe() => string.Join(", ", CarsController.Instance!.Cars.Where(EngineObject.Exists).Select(c =>
        $"{c.Name} at {c.transform.Position}{(c is CarTruck t && t.HasAttaching ? " towing" : string.Empty)}{(c is CarMoveable m && m.IsSelected ? " selected" : string.Empty)}"));

    /// <summary>Every vehicle stands on a tile centre, registered on that tile and on no other.</summary>
    private static bool Consistent(out string why)
    {
        var board = LocationController.Instance!;
        foreach (var car in CarsController.Instance!.Cars)
        {
            if (!EngineObject.Exists(car) || car.GetComponent<CarTruck>() is { } t && t.IsBusy)
            {
                continue;
            }

            var tile = board.FindTileByPosition(car.transform.Position);
            var placeable = car.GetComponent<IPlaceable>()!;
            if (tile is null || System.Numerics.Vector3.Distance(tile.transform.Position, car.transform.Position) > 0.05f)
            {
                why = $"{car.Name} stands between tiles at {car.transform.Position}";
                return false;
            }

            if (!tile.PlaceableObjects.Contains(placeable) || board.Tiles!.Count(x => x.PlaceableObjects.Contains(placeable)) != 1)
            {
                why = $"{car.Name} is not registered on its tile alone";
                return false;
            }
        }

        why = string.Empty;
        return true;
    }
}
