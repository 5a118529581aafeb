/*
 * Checks how command-line arguments become DesktopOptions and how the help text matches the
 * settings catalogue. The parsing tests give Program.BuildCommand a callback that only records
 * what it receives, so no window or game starts. One test goes further: it starts a DesktopHost
 * and reads the resulting setting back.
 */
using Desktop.Hosting;
using Engine;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>Any file that exists will do: the command line only checks that the settings file is one.</summary>
    private static readonly string SettingsFile = typeof(CommandLineTests).Assembly.Location;

    /// <summary>
    /// Rows are compared as whole DesktopOptions, so one also fails when an argument changes a
    /// property the row leaves at its default. The empty row pins the defaults themselves.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Parsed => new()
    {
        { [], new DesktopOptions() },
        {
            ["--data-dir", "/tmp/d", "--settings", SettingsFile, "--frames", "120", "--screenshot", "shot.png"],
            new DesktopOptions { DataDir = "/tmp/d", SettingsFile = SettingsFile, Frames = 120, Screenshot = "shot.png" }
        },
        { ["--bench"], new DesktopOptions { Bench = true } },
        { ["--bench-baseline"], new DesktopOptions { BenchBaseline = true } },
        { ["--bench-tight"], new DesktopOptions { BenchTight = true } },
        { ["--remote-config-url", "https://example.org/config.json"], new DesktopOptions { RemoteConfigUrl = "https://example.org/config.json" } },
        { ["--level", "mine.json", "--replay"], new DesktopOptions { LevelFile = "mine.json", Replay = true } },
        { ["--level", "mine.json", "--replay-hints"], new DesktopOptions { LevelFile = "mine.json", ReplayHints = true } },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Options_reach_the_window_as_given(string[] args, DesktopOptions expected)
    {
        // Stays null unless the callback runs, so arguments refused by the parser fail the
        // comparison below.
        DesktopOptions? seen = null;

        int exit = Program.BuildCommand(o =>
        {
            seen = o;
            return 0;
        }).Parse(args).Invoke();

        Assert.Equal((0, expected), (exit, seen));
    }

    /// <summary>
    /// Zero is a number but out of range, "many" is no number at all, and in the last row the value
    /// is itself a switch, so two options arrive together.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--no-such-option", "1")]
    [InlineData("--replay-hints", "--replay")]
    public void Bad_options_are_refused_without_starting_the_game(string option, string value)
    {
        bool started = false;
        var error = new StringWriter();

        // Goes through Program.Invoke because it takes the error writer, which lets the test read
        // the message shown to the user.
        int exit = Program.Invoke(
            Program.BuildCommand(_ =>
            {
                started = true;
                return 0;
            }),
            [option, value],
            error,
            TextWriter.Null);

        Assert.Equal(Program.UsageError, exit);
        Assert.False(started);
        Assert.NotEmpty(error.ToString());
    }

    [Fact]
    public void The_remote_configuration_address_becomes_the_setting_the_game_reads()
    {
        using var folder = new TempFolder();
        var host = DesktopHost.Start(new DesktopOptions { DataDir = folder.Path, RemoteConfigUrl = "https://example.org/c.json" }, 540, 960, () => { });
        // Read while the host still runs; the assertion waits until after Shutdown, so a mismatch
        // cannot leave the host open.
        var url = Settings.GetString("RemoteConfig.Url");
        host.Shutdown();

        Assert.Equal("https://example.org/c.json", url);
    }

    [Fact]
    public void Help_lists_every_option_and_every_setting_with_its_default()
    {
        var output = new StringWriter();

        Program.BuildCommand(_ => 0).Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });

        foreach (var option in new[] { "--data-dir", "--settings", "--frames", "--screenshot", "--bench", "--bench-baseline", "--bench-tight", "--remote-config-url" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }

        foreach (var entry in Game.SettingsCatalogue.All)
        {
            // Exactly one line may start with the name. The trailing space keeps a name such as
            // "Log" from matching a line for "Log.Verbose".
            var line = Assert.Single(output.ToString().Split('\n'), l => l.TrimStart().StartsWith(entry.Name + " ", StringComparison.Ordinal));
            Assert.Contains(entry.Description, line, StringComparison.Ordinal);
            // A null or empty default passes unchecked; otherwise the line must contain "default "
            // followed by the value.
            Assert.True(entry.Default is not { Length: > 0 } value || line.Contains("default " + value, StringComparison.Ordinal), line);
        }
    }
}
