/*
 * Gives the game unusable command lines, level files and data folders, and checks the exit code,
 * the wording of the refusal and what is left on disk. DesktopProgram.Run plays the player's start
 * and hands back exit code, output and error text. DesktopHost.Start instead opens a data folder
 * from within the test, so that PlayerPrefs and Application.PersistentDataPath can be used until
 * Shutdown. Each test works in a TempFolder of its own, and what must be refused is put there
 * before the program runs.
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
        { "a device for the settings file", ["--settings", "/dev/zero"], "--settings needs a settings file, but '/dev/zero' is not a regular file" },
        { "a named pipe for the settings file", ["--settings", "{dir}/pipe"], "--settings needs a settings file, but '{dir}/pipe' is not a regular file" },
        { "a settings file of gigabytes", ["--settings", "{dir}/huge"], "--settings names a file of 3,221,225,472 bytes, more than a settings file may hold" },
        { "a folder for the level file", ["--level", "{dir}/with-logs-file"], "'{dir}/with-logs-file' is a folder, not a file" },
        { "a device for the level file", ["--level", "/dev/zero", "--replay"], "'/dev/zero' is not a regular file" },
        { "a named pipe for the level file", ["--level", "{dir}/pipe", "--replay"], "'{dir}/pipe' is not a regular file" },
        { "a level file of gigabytes", ["--level", "{dir}/huge"], "the file is 3221225472 bytes long; a level file may have at most" },
    };

    /// <summary>
    /// The rows are built before any scratch folder exists, so "{dir}" is replaced here, in the
    /// arguments and in the expected message alike. The first parameter only labels a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Problems))]
    public void The_player_is_told_in_one_sentence_and_the_game_does_not_start(string what, string[] args, string message)
    {
        using var folder = new TempFolder();
        // This one file serves as the data folder itself, as the parent of one and as the target
        // of the DataDir setting; its text is read back at the end to show it was not overwritten.
        File.WriteAllText(folder.File("progress.txt"), "kept");
        Directory.CreateDirectory(folder.File("with-logs-file"));
        File.WriteAllText(Path.Combine(folder.File("with-logs-file"), "logs"), "kept");
        // Serializing the path quotes and escapes it, so the settings stay valid JSON whatever
        // characters the scratch path holds.
        File.WriteAllText(folder.File("settings.json"), $$"""{ "DataDir": {{System.Text.Json.JsonSerializer.Serialize(folder.File("progress.txt"))}} }""");
        OddFiles.Make("named pipe", folder.File("pipe"));
        // The expected messages state 3,221,225,472 bytes (3 × 1024³), so the size made here and
        // those rows must change together.
        OddFiles.Make("huge file", folder.File("huge"));

        var run = DesktopProgram.Run([.. args.Select(a => a.Replace("{dir}", folder.Path, StringComparison.Ordinal))]);

        // Assert.True with a message rather than Assert.Equal, so that a failure shows the row's
        // label and what the program printed.
        Assert.True(run.ExitCode == 2, $"{what}: exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains(message.Replace("{dir}", folder.Path, StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
        // A .NET stack trace line starts with "   at ", so this and the next check catch a crash
        // report that also happens to contain the expected sentence.
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Output + run.Error, StringComparison.Ordinal);
        // A start that gets past its checks ends with "No display" here, as the last step of the
        // second-copy test shows; its absence means the refusal came earlier.
        Assert.DoesNotContain("No display", run.Output + run.Error, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(folder.File("progress.txt")));
    }

    /// <summary>A level file whose text is wrong and where: the line and column the problem is told at.</summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "{\n  \"tiles\": [ \"..\", \"F.\" ,\n  \"objects\": []\n}\n", "line 3, column 12: the text is not valid JSON" },
        { "{\n  \"tiles\": [ \"..\", \"F.\" ],\n  \"objects\": [ { \"kind\": \"truk\", \"at\": [0, 1] } ]\n}\n", "line 3, column 26 (objects[0].kind): unknown kind \"truk\"" },
    };

    /// <summary>
    /// Lines and columns count from 1. In the first text the missing "]" makes "objects" one more
    /// string of the array, so the first wrong character is the colon after it, at column 12. In
    /// the second, column 26 is the opening quote of "truk".
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_is_told_in_one_line_with_its_line_and_column(string text, string where)
    {
        using var folder = new TempFolder();
        var level = folder.File("level.json");
        File.WriteAllText(level, text);

        foreach (var mode in new[] { "--replay", "--replay-hints" })
        {
            var run = DesktopProgram.Run("--level", level, mode);

            Assert.Equal(2, run.ExitCode);
            Assert.Equal("", run.Output);
            // Single fails on a second line of error text; only empty lines are dropped before
            // counting.
            var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"{level} {where}", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first copy is a host held open by the test, the second a run of the program on the same
    /// folder. Exit code 2 means the folder was refused; 1 means the start got beyond it.
    /// </summary>
    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_in_one_line_and_writes_nothing_there()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var first = DesktopHost.Start(new DesktopOptions { DataDir = data }, 540, 960, () => { });
        PlayerPrefs.SetInt("current_level_key", 6);
        PlayerPrefs.Save();
        // Taken after the save, so the first copy's own write does not count as a change.
        var before = Snapshot(data);
        try
        {
            var second = DesktopProgram.Run("--data-dir", data);

            Assert.Equal(2, second.ExitCode);
            Assert.Equal($"The data folder '{data}' cannot be used: another copy of the game is running on it. Name another one with --data-dir or the DataDir setting.", second.Error.Trim());
            Assert.Equal(before, Snapshot(data));

            // A level file played alone touches no progress and may run beside the game.
            File.WriteAllText(folder.File("level.json"), "{ \"tiles\": [\"F\"] }");
            // Only the refusal's absence is checked, not the exit code, since this start can still
            // end for another reason.
            Assert.DoesNotContain("another copy", DesktopProgram.Run("--data-dir", data, "--level", folder.File("level.json")).Error, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, and before the scratch folder is disposed of.
            first.Shutdown();
        }

        // Closed, the folder is free: the next start gets as far as the missing display.
        var after = DesktopProgram.Run("--data-dir", data);
        Assert.Equal(1, after.ExitCode);
        Assert.Contains("No display", after.Output + after.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// One line per entry: path, length (-1 for a folder) and last write time. Sorting makes two
    /// snapshots comparable, as the file system promises no order, and the "O" format keeps
    /// fractions of a second, so a rewrite of equal length still shows.
    /// </summary>
    private static string Snapshot(string folder) => string.Join(
        "\n",
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(e => $"{e} {(File.Exists(e) ? new FileInfo(e).Length : -1)} {File.GetLastWriteTimeUtc(e):O}"));

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_every_file_in_it_are_the_owners_alone()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var host = DesktopHost.Start(new DesktopOptions { DataDir = data }, 540, 960, () => { });
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.Save();
        // Written with a plain File call that asks for no mode, so the check below also covers
        // files created that way.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "state.dat"), "state");
        host.Shutdown();

        // The listing leaves out the folder itself, hence the Append.
        var entries = Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).ToList();
        // Makes sure a log is among the entries, so the check on all of them covers it.
        Assert.Contains(entries, e => e.EndsWith(".log", StringComparison.Ordinal));
        // These six bits are octal 077: mode 600 masked with them gives 0 and passes, 644 gives
        // 044 and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.All(entries, e => Assert.True((File.GetUnixFileMode(e) & others) == 0, $"{e} is {File.GetUnixFileMode(e)}"));

        // Files made looser by something else (a copy, a restore, an older build) are made the owner's again at
        // the next start; a file that is not the game's is left as it is.
        Directory.CreateDirectory(Path.Combine(data, "analytics"));
        File.WriteAllText(Path.Combine(data, "analytics", "install_id"), "0123456789abcdef0123456789abcdef");
        File.WriteAllText(Path.Combine(data, "notes.txt"), "mine");
        const UnixFileMode loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var entry in Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data))
        {
            // Files become 644 and folders 755; a folder needs its execute bits to be entered.
            File.SetUnixFileMode(entry, Directory.Exists(entry) ? loose | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : loose);
        }

        DesktopHost.Start(new DesktopOptions { DataDir = data }, 540, 960, () => { }).Shutdown();

        var ours = Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).Where(e => !e.EndsWith("notes.txt", StringComparison.Ordinal)).ToList();
        // The planted file must still exist, or the mode check would pass without it.
        Assert.Contains(ours, e => e.EndsWith("install_id", StringComparison.Ordinal));
        Assert.All(ours, e => Assert.True((File.GetUnixFileMode(e) & others) == 0, $"{e} is {File.GetUnixFileMode(e)}"));
        Assert.Equal(loose, File.GetUnixFileMode(Path.Combine(data, "notes.txt")));
    }
}
