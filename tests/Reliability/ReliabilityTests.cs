/*
 * Holds the harness to pass or fail inside the test run. The fuzz, kill and soak tests call the
 * same entry points as the program, with smaller numbers and one fixed seed, and expect an empty
 * fault list. The other two tests work on a data folder directly: one has two copies of the game
 * contend for it, the other starts the game on it while its disk is full.
 */
using Engine;

namespace Reliability;

/// <summary>
/// The short run of the harness, part of every test run: a few hundred fuzz cases, a few dozen kills
/// and a short soak. The long run is the program's "long" mode (README.md).
/// </summary>
public sealed class ReliabilityTests
{
    /// <summary>
    /// Equal to the program's default seed, so a fault found here can be run again from the command
    /// line by passing only the case count, as in "fuzz level-file --cases 60".
    /// </summary>
    private const int Seed = 20;

    /// <summary>
    /// Each row becomes a test of its own, with the target's name and its number of cases; together
    /// they make 430 cases.
    /// </summary>
    public static TheoryData<string, int> Inputs() => new()
    {
        { "level-file", 60 },
        { "level-list", 30 },
        { "state-file", 40 },
        { "prefs-store", 40 },
        { "settings", 60 },
        { "remote-document", 30 },
        { "remote-http", 30 },
        { "analytics-http", 20 },
        { "web-get", 30 },
        { "time-http", 30 },
        { "data-files", 30 },
        { "stored-numbers", 30 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Damaged_and_hostile_input_never_escapes_hangs_or_prints_a_stack_trace(string input, int cases)
    {
        var outcome = Fuzz.Run(input, cases, Seed);

        Assert.Empty(outcome.Faults);
    }

    [Fact]
    public async Task A_game_killed_at_random_moments_keeps_every_value_it_reported_saved_and_no_torn_update()
    {
        // The game killed while it plays, and (the tight loop) inside its claim code, which it runs
        // again and again; the loops use folders of their own and run side by side.
        var playingRun = Task.Run(() => KillLoop.Run(kills: 15, seed: Seed));
        // Each loop blocks its thread while it waits for children, hence a task for each. Only
        // their checks take turns, under the kill loop's lock.
        var claimingRun = Task.Run(() => KillLoop.Run(kills: 15, seed: Seed, tight: true));
        var playing = await playingRun;
        var claiming = await claimingRun;

        Assert.Empty(playing.Faults);
        // An empty fault list proves little if the children reported nothing to compare, so the 15
        // rounds must yield more than one step each on average.
        Assert.True(playing.Acknowledged > 15, $"only {playing.Acknowledged} steps were acknowledged");
        Assert.Empty(claiming.Faults);
    }

    [Fact]
    public void Random_play_through_the_pointer_logs_no_error()
    {
        // About 5.6 minutes of game time at 3600 frames a minute. Only errors and the number of
        // actions are judged here, not the memory trend.
        var outcome = Soak.Run(new Soak.Plan(Frames: 20_000), Seed);

        Assert.Empty(outcome.Faults);
        Assert.True(outcome.Actions > 100);
    }

    [Fact]
    public void A_second_copy_is_refused_in_one_line_while_the_first_runs_and_a_killed_first_blocks_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-copies", Guid.NewGuid().ToString("N"));
        using var first = ChildProcess.Start("hold-child", folder);
        try
        {
            // Waits until the first copy reports that it holds the folder; without this the second
            // could start first and win it. A child that dies early gives null and fails here.
            Assert.Equal("held", first.StandardOutput.ReadLine());
            var before = Copies.Snapshot(folder);

            var second = Desktop.Tests.DesktopProgram.Run("--data-dir", folder);

            Assert.Equal(2, second.ExitCode);
            var line = Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"'{folder}'", line, StringComparison.Ordinal);
            Assert.Contains("another copy of the game is running on it", line, StringComparison.Ordinal);
            // The refused copy must leave the folder as it found it.
            Assert.Equal(before, Copies.Snapshot(folder));
        }
        finally
        {
            // Killed outright, as a crash or a power cut ends it: the system lets go of its lock.
            first.Kill(entireProcessTree: true);
            // Kill only asks for the end; the lock may last until the process is gone, and the
            // next start must not meet it.
            first.WaitForExit();
        }

        var next = Desktop.Tests.DesktopProgram.Run("--data-dir", folder);
        // Exit code 1 with a missing display, not 2, shows that this start got past the folder
        // check.
        Assert.Equal(1, next.ExitCode);
        Assert.Contains("No display", next.Output + next.Error, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_shows_what_was_saved_and_what_is_played_is_written_once_there_is_room()
    {
        using var disk = new SmallDisk();
        var folder = Path.Combine(disk.Path, "data");
        using (var yard = new Yard(folder))
        {
            yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
            Velkor.Saves.Saves.CurrentLevel.Value = 5;
            Velkor.Saves.Saves.SoftCurrency.Value = 1200;
        }

        // Filled only after the first game has closed, so 5 and 1200 are already on the disk.
        disk.Fill();
        int coins;
        using (var yard = new Yard(folder, errorsAllowed: true))
        {
            yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start on a full disk");
            Assert.Equal((5, 1200), (Velkor.Saves.Saves.CurrentLevel.Value, Velkor.Saves.Saves.SoftCurrency.Value));
            Assert.Null(PlayerPrefs.ReadProblem);
            Assert.Equal(SaveProblems.Notice, SaveProblems.Current);

            var result = (ResultScreen)Velkor.UI.GUIManager.Instance!.GetScreen(Velkor.UI.ScreenTypes.Result)!;
            result.Initialize(Level.REWARD);
            result.ClaimNoADSButtonHandler();
            // The claim counts in the running game although nothing can be written yet.
            Assert.Equal(6, Velkor.Saves.Saves.CurrentLevel.Value);
            coins = Velkor.Saves.Saves.SoftCurrency.Value;
            Assert.True(coins > 1200);

            disk.Free();
            // No value changes after the space is freed, so the pending writes must go through
            // without another claim.
            yard.WaitReal(() => SaveProblems.Current is null, "the writes once there is room", seconds: 15);
        }

        // A fresh start reads the folder again, and is disposed before the disk beneath it.
        using var after = new Yard(folder);
        Assert.Equal((6, coins), (Velkor.Saves.Saves.CurrentLevel.Value, Velkor.Saves.Saves.SoftCurrency.Value));
    }
}
