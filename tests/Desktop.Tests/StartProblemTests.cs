/*
 * Tests how the game refuses a start it cannot make and how it protects the data it writes. The
 * first test builds a scratch folder with a file wherever a folder is expected, runs the program
 * through DesktopProgram and reads its exit code and output. The second starts a DesktopHost
 * in-process, saves through it, shuts it down and then inspects the permissions left on disk.
 */
using Desktop.Hosting;
using Engine;

namespace Desktop.Tests;

/// <summary>A command line or a data folder the game cannot use: one sentence saying why, exit code 2, nothing started or touched.</summary>
public sealed class StartProblemTests
{
    /// <summary>What the player gets wrong, the command line ("{dir}" stands for a scratch folder) and what the game says.</summary>
    public static TheoryData<string, string[], string> Problems => new()
    {
        { "a word for a frame count", ["--frames", "abc"], "--frames needs a whole number, got 'abc'" },
        { "no frames at all", ["--frames", "-3"], "--frames needs a number above 0, got '-3'" },
        { "a folder for the settings file", ["--settings", "{dir}"], "--settings needs a settings file, but '{dir}' is a folder" },
        { "an option the game does not have", ["--fullscreen"], "Unrecognized command or argument '--fullscreen'" },
        { "a file as the data folder", ["--data-dir", "{dir}/progress.txt"], "The data folder '{dir}/progress.txt' cannot be used: it is a file, not a folder." },
        { "a data folder under a file", ["--data-dir", "{dir}/progress.txt/data"], "cannot be used: '{dir}/progress.txt' is a file, not a folder." },
        { "a data folder whose logs is a file", ["--data-dir", "{dir}/with-logs-file"], "The data folder '{dir}/with-logs-file' cannot be used: its 'logs' is a file, not a folder." },
        { "the DataDir setting naming a file", ["--settings", "{dir}/settings.json"], "The data folder '{dir}/progress.txt' cannot be used: it is a file, not a folder." },
    };

    /// <summary>
    /// The expected text is looked for inside the error output rather than compared with all of it,
    /// so a row may give only the telling part, as the one for a data folder under a file does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Problems))]
    public void The_player_is_told_in_one_sentence_and_the_game_does_not_start(string what, string[] args, string message)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("progress.txt"), "kept");
        Directory.CreateDirectory(folder.File("with-logs-file"));
        File.WriteAllText(Path.Combine(folder.File("with-logs-file"), "logs"), "kept");
        // The path goes through the JSON serializer so that backslashes or quotes in it are
        // escaped; otherwise the settings file might not parse and a different message would
        // appear.
        File.WriteAllText(folder.File("settings.json"), $$"""{ "DataDir": {{System.Text.Json.JsonSerializer.Serialize(folder.File("progress.txt"))}} }""");

        var run = DesktopProgram.Run([.. args.Select(a => a.Replace("{dir}", folder.Path, StringComparison.Ordinal))]);

        Assert.True(run.ExitCode == 2, $"{what}: exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains(message.Replace("{dir}", folder.Path, StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
        // Stack trace lines begin with "   at ", so this rules out an unhandled exception shown to
        // the player. The next check rules out a run that got as far as looking for a display.
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("No display", run.Output + run.Error, StringComparison.Ordinal);
        // The file standing in the way must still hold its text: a refused start may not overwrite
        // or delete it.
        Assert.Equal("kept", File.ReadAllText(folder.File("progress.txt")));
    }

    /// <summary>
    /// The platform attribute is for the analyzer, since File.GetUnixFileMode is not supported on
    /// Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_every_file_in_it_are_the_owners_alone()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var host = DesktopHost.Start(new DesktopOptions { DataDir = data }, 540, 960, () => { });
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.Save();
        // Written with a plain File call that asks for no permissions, so it gets whatever the
        // running process gives new files.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "state.dat"), "state");
        host.Shutdown();

        // Listed after Shutdown, so that what is written on closing is covered too. The recursive
        // search leaves out the data folder itself, hence the Append.
        var entries = Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).ToList();
        Assert.Contains(entries, e => e.EndsWith(".log", StringComparison.Ordinal));
        // All group and other bits together. Mode 600 has none of them and passes; 644 leaves the
        // two read bits and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.All(entries, e => Assert.True((File.GetUnixFileMode(e) & others) == 0, $"{e} is {File.GetUnixFileMode(e)}"));
    }
}
