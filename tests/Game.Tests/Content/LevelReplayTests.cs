using Engine;
using Game.Tests.LevelFlow;
using Velkor.UI;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>Every shipped level, played in the whole game through pointer events, is won by its recorded solution.</summary>
public sealed class LevelReplayTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels => ShippedLevels.All;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level_and_reaches_the_result_screen(string name)
    {
        var level = ShippedLevels.Read(name);
        using var folder = new DataFolder();
        using var session = new GameSession(folder.Path, new LevelCatalog([LevelLayoutBuilder.Build(level)], []));
        session.WaitForScreen(ScreenTypes.Game);
        var host = session.Host;

        // Touches within a tenth of a second of the last accepted one are ignored, the first one included.
        host.RunSeconds(0.2);
        int goals = ObstaclesController.Instance!.GetContainers().Count;
        Assert.True(goals > 0, $"{name}: the built level has no container");

        var player = new LevelPlayer(host);
        int index = 0;
        foreach (var move in level.Solution)
        {
            index++;
            player.Play(move);
            output.WriteLine($"{move}: {Describe()}");
            Assert.True(Consistent(out string why), $"{name}: after move {index} ({move}, line {move.Line}) the board is wrong: {why}");
        }

        bool won = host.RunUntil(() => session.Shown == ScreenTypes.Result, 180);
        int left = ObstaclesController.Instance?.GetContainers().Count ?? -1;
        Assert.True(won, $"{name}: the recorded solution no longer wins: {left} of {goals} containers are still on the board");
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    private static string Describe() => string.Join(", ", CarsController.Instance!.Cars.Where(EngineObject.Exists).Select(c =>
        $"{c.Name} at {c.transform.Position}{(c is CarTruck t && t.HasAttaching ? " towing" : string.Empty)}{(c is CarMoveable m && m.IsSelected ? " selected" : string.Empty)}"));

    /// <summary>Every vehicle that is not leaving stands on a tile centre, registered on that tile and on no other.</summary>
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
