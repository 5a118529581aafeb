using System.CommandLine;
using Desktop.Hosting;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [GameWindow.ProbeArgument])
        {
            return GameWindow.Probe();
        }

        return BuildCommand(options => new GameWindow(options).Run()).Parse(args).Invoke();
    }

    /// <summary>The command line; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand BuildCommand(Func<DesktopOptions, int> run)
    {
        Option<string?> dataDir = new("--data-dir") { Description = "Folder for progress, state files and logs (default: the per-user data folder)", HelpName = "DIR" };
        Option<string?> settings = new("--settings") { Description = "JSON settings file that overrides the defaults", HelpName = "FILE" };
        Option<int?> frames = new("--frames") { Description = "Quit after this many frames", HelpName = "N" };
        Option<string?> screenshot = new("--screenshot") { Description = "Write a PNG picture of the last frame before quitting", HelpName = "FILE" };
        Option<bool> bench = new("--bench") { Description = $"Run the current level without vsync for {Bench.DefaultMeasuredFrames} frames (setting Bench.Frames) and print the mean and 99th-percentile frame time" };
        Option<bool> baseline = new("--bench-baseline") { Description = "Draw the same number of shapes with the window library alone, no game, and print the same figures" };
        Option<string?> remoteConfigUrl = new("--remote-config-url") { Description = "Address of the remote configuration document", HelpName = "URL" };
        Option<string?> level = new("--level") { Description = "Play this level file instead of the progression, without touching progress, ads or analytics (a refused file exits with 2)", HelpName = "FILE" };
        Option<bool> replay = new("--replay") { Description = "With --level: play the file's solution through the pointer and exit 0 when it wins, 1 when it fails" };
        frames.Validators.Add(result =>
        {
            // Only a number that parsed is checked here; anything else is already reported as unparsable.
            if (result.Tokens is [var token] && int.TryParse(token.Value, out int n) && n <= 0)
            {
                result.AddError("--frames must be a positive number.");
            }
        });

        RootCommand root = new("Dockyard Shuffle: drag the work vehicles, hitch the trailers and bring every container home.")
        {
            dataDir,
            settings,
            frames,
            screenshot,
            bench,
            baseline,
            remoteConfigUrl,
            level,
            replay,
        };
        root.Validators.Add(result =>
        {
            if (result.GetValue(replay) && result.GetValue(level) is null)
            {
                result.AddError("--replay plays a level file: give it with --level FILE.");
            }
        });
        root.SetAction(result => run(new DesktopOptions
        {
            DataDir = result.GetValue(dataDir),
            SettingsFile = result.GetValue(settings),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Bench = result.GetValue(bench),
            BenchBaseline = result.GetValue(baseline),
            RemoteConfigUrl = result.GetValue(remoteConfigUrl),
            LevelFile = result.GetValue(level),
            Replay = result.GetValue(replay),
        }));
        return root;
    }
}
