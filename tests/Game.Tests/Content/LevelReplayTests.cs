using Engine;
using Engine.Hosting;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>
/// Level files played in the game by the replay driver, headless: the driver presses, drags and
/// releases through the pointer input as a player's mouse does and reports a win or where it failed.
/// </summary>
public sealed class LevelReplayTests(ITestOutputHelper output)
{
    [Fact]
    public void A_level_whose_solution_no_longer_wins_is_reported_at_the_move_after_the_last()
    {
        var level = ShippedLevels.Read("tutorial-2.json");
        var broken = new LevelFile("broken-copy.json", level.Title, level.Tiles, level.Objects, level.Solution.Skip(1).ToList());
        var run = Replay(broken);
        Assert.False(run.Result.Won);
        Assert.StartsWith($"Replay failed at move {broken.Solution.Count + 1}: no move of the solution is left, and 1 container of 1 is still on the board", run.Result.ToString(), StringComparison.Ordinal);
    }

    private const string Board = """
        {
          "tiles": [ ".", ".", ".", "F" ],
          "objects": [
            { "kind": "trailer", "at": [0, 3], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [0, 1], "facing": "down" }
          ],
          "solution": [ SOLUTION ]
        }
        """;

    public static TheoryData<string, string> HandMade => new()
    {
        // Back up to the trailer, hitch it, drive onto the finish tile.
        { """{ "drag": [0, 1], "to": [0, 2] }, { "touch": [0, 3] }, { "drag": [0, 2], "to": [0, 0] }""", "Replay won: hand-made.json" },

        // The second drag presses where no vehicle stands.
        { """{ "drag": [0, 1], "to": [0, 2] }, { "drag": [0, 1], "to": [0, 0] }""", "Replay failed at move 2: drag (0, 1) to (0, 0): nothing to press at (0, 1): no vehicle stands there" },

        // A touch on a tile that is neither lit nor holds a vehicle.
        { """{ "touch": [0, 0] }""", "Replay failed at move 1: touch (0, 0): nothing to press at (0, 0): the tile is not lit and no vehicle stands there" },

        // Hitched, but never driven home.
        { """{ "drag": [0, 1], "to": [0, 2] }, { "touch": [0, 3] }""", "Replay failed at move 3: no move of the solution is left, and 1 container of 1 is still on the board" },
    };

    [Theory]
    [MemberData(nameof(HandMade))]
    public void A_hand_made_level_is_won_or_fails_at_the_move_that_goes_wrong(string solution, string expected)
    {
        var read = LevelFileReader.Read("hand-made.json", Board.Replace("SOLUTION", solution, StringComparison.Ordinal));
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        var run = Replay(read.Level!);
        Assert.Equal(expected, run.Result.ToString());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_replay_that_cannot_finish_in_its_time_bound_fails_instead_of_hanging()
    {
        var read = LevelFileReader.Read("hand-made.json", Board.Replace("SOLUTION", """{ "drag": [0, 1], "to": [0, 2] }""", StringComparison.Ordinal));
        var run = Replay(read.Level!, timeoutSeconds: 0.05f);
        Assert.False(run.Result.Won);
        Assert.Contains("still waiting for", run.Result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Playing_a_level_file_reads_and_changes_nothing_of_the_players_progress()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dockyard-level-file", Guid.NewGuid().ToString("N"));
        try
        {
            // A player's data folder: progress and coins in the store, a level draw in its state file.
            using (var before = new HeadlessHost(dataFolder: folder))
            {
                Velkor.Saves.Saves.CurrentLevel.Value = 7;
                Velkor.Saves.Saves.SoftCurrency.Value = 1234;
                Velkor.Saves.Saves.Save(LevelsController.FILE_NAME, new LevelsController.Data { randomLevelIndex = 2 }, false);
            }

            var files = Snapshot(folder);
            var level = ShippedLevels.Read("tutorial-1.json");
            var run = Replay(level, folder, afterWin: host =>
            {
                // In the level the store holds nothing of the player's: a first level, no coins.
                Assert.Equal(1, Velkor.Saves.Saves.CurrentLevel.Value);
                Assert.Equal(0, Velkor.Saves.Saves.SoftCurrency.Value);

                // Claiming the reward plays the level again and keeps the coins in memory only.
                var gui = Velkor.UI.GUIManager.Instance!;
                var result = (ResultScreen)gui.ActiveScreen!;
                result.ContinueButtonHandler();
                host.WaitFor(() => gui.ActiveScreen?.ScreenType == Velkor.UI.ScreenTypes.Main && !gui.IsTransactionShown, "the level again");
                Assert.Equal(300, Velkor.Saves.Saves.SoftCurrency.Value);

                // The level is named by its file's title, not by the player's level number.
                Assert.Equal(level.Title, gui.ActiveScreen!.transform.Find("TitleBanner/LevelLabel")!.gameObject.GetComponent<Label>()!.Text);
            });

            Assert.True(run.Result.Won, run.Result.ToString());
            Assert.Equal(files, Snapshot(folder));
            using var after = new HeadlessHost(dataFolder: folder);
            Assert.Equal(7, Velkor.Saves.Saves.CurrentLevel.Value);
            Assert.Equal(1234, Velkor.Saves.Saves.SoftCurrency.Value);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every file of the folder with its length and content hash.</summary>
    private static List<string> Snapshot(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}")];

    internal sealed record Run(ReplayResult Result, List<string> BoardFaults, List<string> Errors);

    /// <summary>
    /// Plays a level file with the replay driver in a headless game until the replay reports. The headless
    /// clock runs 1/60 s a frame, so the bound is game time: a minute, or two seconds a move for a long
    /// solution (a drag plays for about a second).
    /// </summary>
    private Run Replay(LevelFile level, string? dataFolder = null, float? timeoutSeconds = null, Action<HeadlessHost>? afterWin = null) =>
        Play(level, output, dataFolder, timeoutSeconds, afterWin);

    internal static Run Play(LevelFile level, ITestOutputHelper output, string? dataFolder = null, float? timeoutSeconds = null, Action<HeadlessHost>? afterWin = null)
    {
        float bound = timeoutSeconds ?? Math.Max(60f, 2f * level.Solution.Count);
        using var host = new HeadlessHost(dataFolder: dataFolder);
        var session = new ReplaySession(new SolutionMoves(level.Solution), level.FileName, bound);
        var faults = new List<string>();
        session.MovePlayed += (n, move) =>
        {
            output.WriteLine($"{n}. {move}: {Describe()}");
            if (!Consistent(out string why))
            {
                faults.Add($"after move {n} ({move}, line {move.Line}): {why}");
            }
        };
        GameStartup.BootLevel(level, session);
        host.WaitFor(() => session.Result is not null, "the replay to end", (int)((bound + 10) * 60));
        if (session.Result!.Won)
        {
            afterWin?.Invoke(host);
        }

        var errors = host.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        return new Run(session.Result!, faults, errors);
    }

    private static string Describe() => string.Join(", ", CarsController.Instance!.Cars.Where(EngineObject.Exists).Select(c =>
        $"{c.Name} at {c.transform.Position}{(c is CarTruck t && t.HasAttaching ? " towing" : string.Empty)}{(c is CarMoveable m && m.IsSelected ? " selected" : string.Empty)}"));

    /// <summary>
    /// Every vehicle that is not leaving stands on a tile centre, registered on that tile and on no other;
    /// a vehicle held in a loader's bucket is registered on no tile.
    /// </summary>
    private static bool Consistent(out string why)
    {
        var board = LocationController.Instance!;
        foreach (var car in CarsController.Instance!.Cars)
        {
            if (!EngineObject.Exists(car) || car.GetComponent<CarTruck>() is { } t && t.IsBusy)
            {
                continue;
            }

            if (car is CarMoveable { IsTaken: true })
            {
                var held = car.GetComponent<IPlaceable>()!;
                if (board.Tiles!.Any(x => x.PlaceableObjects.Contains(held)))
                {
                    why = $"{car.Name} is held, yet registered on a tile";
                    return false;
                }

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
