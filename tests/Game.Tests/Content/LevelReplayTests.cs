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
        string? failure = PlayInGame(ShippedLevels.Read(name));
        Assert.True(failure is null, failure);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_rules_models_shortest_solution_wins_the_level_in_the_game(string name)
    {
        var level = ShippedLevels.Read(name);
        var solved = YardSolver.Solve(new YardModel(level));
        Assert.True(solved.IsSolved, $"{name}: {solved.Outcome}");
        var shortest = new LevelFile(name, level.Title, level.Tiles, level.Objects, solved.Moves!);
        string? failure = PlayInGame(shortest);
        Assert.True(failure is null, $"{failure} (playing the shortest solution: {string.Join("; ", solved.Moves!)})");
    }

    [Fact]
    public void A_level_whose_solution_no_longer_wins_is_reported_by_name()
    {
        var level = ShippedLevels.Read("tutorial-2.json");
        var broken = new LevelFile("broken-copy.json", level.Title, level.Tiles, level.Objects, level.Solution.Skip(1).ToList());
        string? failure = PlayInGame(broken);
        Assert.NotNull(failure);
        Assert.StartsWith("broken-copy.json: ", failure, StringComparison.Ordinal);
    }

    /// <summary>Plays a level's recorded solution in the whole game; null when it reaches the result screen, else what went wrong.</summary>
    private string? PlayInGame(LevelFile level)
    {
        string name = level.FileName;
        using var folder = new DataFolder();
        using var session = new GameSession(folder.Path, new LevelCatalog([LevelLayoutBuilder.Build(level)], []));
        session.WaitForScreen(ScreenTypes.Game);
        var host = session.Host;

        // Touches within a tenth of a second of the last accepted one are ignored, the first one included.
        host.RunSeconds(0.2);
        int goals = ObstaclesController.Instance!.GetContainers().Count;
        if (goals == 0)
        {
            return $"{name}: the built level has no container";
        }

        var player = new LevelPlayer(host);
        int index = 0;
        foreach (var move in level.Solution)
        {
            index++;
            player.Play(move);
            output.WriteLine($"{move}: {Describe()}");
            if (!Consistent(out string why))
            {
                return $"{name}: after move {index} ({move}, line {move.Line}) the board is wrong: {why}";
            }
        }

        if (!host.RunUntil(() => session.Shown == ScreenTypes.Result, 180))
        {
            int left = ObstaclesController.Instance?.GetContainers().Count ?? -1;
            return $"{name}: the recorded solution no longer wins: {left} of {goals} containers are still on the board";
        }

        var errors = host.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        return errors.Count == 0 ? null : $"{name}: the game logged errors: {string.Join(" | ", errors)}";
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
