/*
 * Starts DesktopHost with tiny start callbacks and checks what it does around a game: quit hooks,
 * logging, console level, choice of data folder and a failing start. Each test works in its own
 * TempFolder and shuts the host down before asserting. The console level, log sinks, preference
 * store and environment variables belong to the whole process, so tests that touch them restore or
 * close them in finally blocks.
 */
using Desktop.Hosting;
using Engine;

namespace Desktop.Tests;

public sealed class DesktopHostTests
{
    [Fact]
    public void Shutting_down_runs_the_quit_hooks_so_what_the_game_saves_on_quit_is_kept()
    {
        using var folder = new TempFolder();
        // The component writes its value only in its quit hook, so finding 7 later proves that the
        // hook ran.
        var host = DesktopHost.Start(new DesktopOptions { DataDir = folder.Path }, 540, 960, () => new GameObject("Progress").AddComponent<SavesOnQuit>());
        host.RunFrame(1 / 60.0);

        host.Shutdown();

        // Opens the store again from the same folder, so the value has to come from what the
        // shutdown kept there. The finally block closes it before the folder is disposed.
        PlayerPrefs.Open(folder.Path);
        try
        {
            Assert.Equal(7, PlayerPrefs.GetInt("saved_on_quit"));
        }
        finally
        {
            PlayerPrefs.Close();
        }

        Assert.Contains(Directory.GetFiles(Path.Combine(folder.Path, "logs")), f => File.ReadAllText(f).Contains("Dockyard Shuffle closed.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_settings_file_is_named_in_the_log_file_and_the_defaults_stay()
    {
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        File.WriteAllText(settings, "{ not json");

        var host = DesktopHost.Start(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings }, 540, 960, () => { });
        // "default" is the fallback passed to GetString. Getting it back shows that the broken
        // file supplied no DataDir.
        var dataDir = Settings.GetString("DataDir", "default");
        host.Shutdown();

        Assert.Equal("default", dataDir);
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(folder.Path, "logs")).Single());
        Assert.Contains($"Settings file '{settings}'", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_console_shows_warnings_only_unless_the_command_line_or_a_setting_asks_for_every_line()
    {
        using var folder = new TempFolder();
        var verboseFile = folder.File("verbose.json");
        File.WriteAllText(verboseFile, """{ "Log": { "Verbose": true } }""");
        // Starting a host changes this static level, so the earlier value is put back for the
        // tests that follow.
        var previous = Debug.ConsoleLevel;
        var levels = new List<LogLevel>();
        try
        {
            foreach (var options in new[]
            {
                new DesktopOptions { DataDir = folder.File("quiet") },
                new DesktopOptions { DataDir = folder.File("flag"), Verbose = true },
                new DesktopOptions { DataDir = folder.File("setting"), SettingsFile = verboseFile },
            })
            {
                var host = DesktopHost.Start(options, 540, 960, () => { });
                // Taken between start and shutdown, once per run: no request gives Warning, while
                // the flag and the settings file each give Info.
                levels.Add(Debug.ConsoleLevel);
                host.Shutdown();
            }
        }
        finally
        {
            Debug.ConsoleLevel = previous;
        }

        Assert.Equal([LogLevel.Warning, LogLevel.Info, LogLevel.Info], levels);
    }

    [Fact]
    public void The_data_folder_comes_from_the_command_line_before_the_settings_file()
    {
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        var fromSettings = Path.Combine(folder.Path, "from-settings");
        var fromCommandLine = Path.Combine(folder.Path, "from-command-line");
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // Backslashes are doubled because JSON treats them as escapes: C:\a must be written C:\\a.
        File.WriteAllText(settings, $$"""{ "DataDir": "{{fromSettings.Replace("\\", "\\\\", StringComparison.Ordinal)}}" }""");

        var fromEnvironment = Path.Combine(folder.Path, "from-environment");

        var chosen = new List<string>();
        // The runs take away one source at a time: the file alone, the file with the command line,
        // then neither. The environment variable is set only in the last run, so its rank against
        // the settings file is not tested here.
        foreach (var options in new[]
        {
            new DesktopOptions { SettingsFile = settings },
            new DesktopOptions { SettingsFile = settings, DataDir = fromCommandLine },
            new DesktopOptions(),
        })
        {
            // The window takes the game's names, so the environment speaks to it under the game's prefix.
            Environment.SetEnvironmentVariable("DOCKYARD_DATADIR", options.SettingsFile is null ? fromEnvironment : null);
            try
            {
                var host = DesktopHost.Start(options, 540, 960, () => { });
                chosen.Add(host.DataFolder);
                host.Shutdown();
            }
            finally
            {
                // Cleared even when a start throws, or the variable would reach later hosts in
                // this process.
                Environment.SetEnvironmentVariable("DOCKYARD_DATADIR", null);
            }
        }

        Assert.Equal([fromSettings, fromCommandLine, fromEnvironment], chosen);
        // Shows that the folder was really used, not just reported: a store or a log folder must
        // exist in it.
        Assert.True(File.Exists(Path.Combine(fromSettings, "prefs.db")) || Directory.Exists(Path.Combine(fromSettings, "logs")));
    }

    [Fact]
    public void A_failing_game_start_is_logged_and_the_window_keeps_running()
    {
        using var folder = new TempFolder();
        var lines = new List<string>();
        void Sink(LogLevel level, string line) => lines.Add(line);
        Debug.AddSink(Sink);
        try
        {
            // Start has to return in spite of the exception, and the frame after it must run
            // without throwing; either failure would end the test before its assertion.
            var host = DesktopHost.Start(new DesktopOptions { DataDir = folder.Path }, 540, 960, () => throw new InvalidOperationException("no level"));
            host.RunFrame(1 / 60.0);
            host.Shutdown();
        }
        finally
        {
            Debug.RemoveSink(Sink);
        }

        Assert.Contains(lines, l => l.Contains("no level", StringComparison.Ordinal));
    }

    private sealed class SavesOnQuit : Component
    {
        /// <summary>
        /// Needs the preference store still open when quit hooks run, so the host must call them
        /// before closing it.
        /// </summary>
        protected override void OnApplicationQuit() => PlayerPrefs.SetInt("saved_on_quit", 7);
    }
}
