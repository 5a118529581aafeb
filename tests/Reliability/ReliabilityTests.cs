namespace Reliability;

/// <summary>
/// The short run of the harness, part of every test run: a few hundred fuzz cases, a few dozen kills
/// and a short soak. The long run is the program's "long" mode (README.md).
/// </summary>
public sealed class ReliabilityTests
{
    private const int Seed = 20;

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
        var claimingRun = Task.Run(() => KillLoop.Run(kills: 15, seed: Seed, tight: true));
        var playing = await playingRun;
        var claiming = await claimingRun;

        Assert.Empty(playing.Faults);
        Assert.True(playing.Acknowledged > 15, $"only {playing.Acknowledged} steps were acknowledged");
        Assert.Empty(claiming.Faults);
    }

    [Fact]
    public void Random_play_through_the_pointer_logs_no_error()
    {
        var outcome = Soak.Run(new Soak.Plan(Frames: 20_000), Seed);

        Assert.Empty(outcome.Faults);
        Assert.True(outcome.Actions > 100);
    }
}
