/*
 * Turns the command line into a game run and hands its result back as the process exit code. Main
 * deals with the Windows console and the probe argument, then gives Invoke a root command whose
 * run callback opens the game window. Invoke parses first and stops with a usage error if any
 * parser or validator complained, so the callback sees only options that passed the checks in
 * BuildCommand. Help follows the same path but ends in HelpWithSettings, which appends the
 * settings catalogue to the usual help. Apart from Main, the pieces take their callback or writers
 * as arguments, so a command line can be run without opening a window.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Runtime.InteropServices;
using Desktop.Hosting;
using Engine;
using Game;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // On Windows the game is a windowed program with no console of its own: started from one (cmd,
        // PowerShell), what it prints (--version, --help, a replay's outcome) goes to that console.
        if (OperatingSystem.IsWindows())
        {
            // The result is dropped on purpose: the call fails when the parent has no console, as
            // after a start from the desktop, and the game runs all the same. It comes before
            // anything that prints.
            _ = AttachConsole(AttachParentProcess);
        }

        // Matches only when the probe argument is the sole argument. It is caught ahead of the
        // parser, which has no such option and would not list it in --help.
        if (args is [GameWindow.ProbeArgument])
        {
            return GameWindow.Probe();
        }

        // The window is constructed inside the callback, so a usage error or --help ends the
        // program without creating one.
        return Invoke(BuildCommand(options => new GameWindow(options).Run()), args, Console.Error);
    }

    /// <summary>
    /// The value AttachConsole takes to mean the console of the process that started this one.
    /// </summary>
    private const int AttachParentProcess = -1;

    /// <summary>
    /// The library is looked up at the first call, not at load, so this declaration costs nothing
    /// on other systems as long as the call stays behind the Windows check.
    /// </summary>
    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    /// <summary>The exit code of a command line the player got wrong: the usual code for a usage error.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Runs the command line: a mistake in it is told in words on <paramref name="error"/>, with a pointer
    /// to --help, and ends with <see cref="UsageError"/> without starting anything.
    /// </summary>
    public static int Invoke(RootCommand root, string[] args, TextWriter error, TextWriter? output = null)
    {
        var parsed = root.Parse(args);
        // Holds the parser's own complaints together with those added by the custom parser and the
        // validators below, so one run reports them all.
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine(problem.Message);
            }

            error.WriteLine("Run with --help to see the options.");
            return UsageError;
        }

        // Runs whichever action the parse selected: the root's action, or that of an option such
        // as --help. The writers passed here are the ones HelpWithSettings later reads back from
        // the configuration.
        return parsed.Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = error });
    }

    /// <summary>The command line; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand BuildCommand(Func<DesktopOptions, int> run)
    {
        // The options stay in locals because validators and the action look values up by these
        // objects. A new option must be added to the root's list and copied into DesktopOptions as
        // well, or it is refused or silently ignored.
        Option<string?> dataDir = new("--data-dir") { Description = "Folder for progress, state files and logs (default: the per-user data folder)", HelpName = "DIR" };
        Option<string?> settings = new("--settings") { Description = "JSON settings file that overrides the defaults", HelpName = "FILE" };
        Option<int?> frames = new("--frames")
        {
            Description = "Quit after this many frames",
            HelpName = "N",
            CustomParser = result =>
            {
                var text = result.Tokens is [var token] ? token.Value : string.Empty;
                // A leading sign is allowed, so "-5" parses here and is refused by the range check
                // below, while "1.5" and "1,000" already fail here. Invariant culture keeps the
                // reading the same on every machine.
                if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                {
                    result.AddError($"--frames needs a whole number, got '{text}'");
                    // The null is only a filler: the error just added makes Invoke stop before the
                    // value is used.
                    return null;
                }

                if (n <= 0)
                {
                    result.AddError($"--frames needs a number above 0, got '{text}'");
                    return null;
                }

                return n;
            },
        };
        Option<string?> screenshot = new("--screenshot") { Description = "Write a PNG picture of the last frame before quitting", HelpName = "FILE" };
        Option<bool> bench = new("--bench") { Description = $"Run the current level without vsync for {Bench.DefaultMeasuredFrames} frames (setting Bench.Frames) and print the mean and 99th-percentile frame time" };
        Option<bool> baseline = new("--bench-baseline") { Description = "Draw the same number of shapes with the window library alone, no game, and print the same figures" };
        Option<bool> tight = new("--bench-tight") { Description = "Draw the same shapes from meshes kept on the graphics card, no game, and print the same figures" };
        Option<string?> remoteConfigUrl = new("--remote-config-url") { Description = "Address of the remote configuration document", HelpName = "URL" };
        Option<string?> level = new("--level") { Description = "Play this level file instead of the progression, without touching progress, ads or analytics (a refused file exits with 2)", HelpName = "FILE" };
        Option<bool> replay = new("--replay") { Description = "With --level: play the file's solution through the pointer and exit 0 when it wins, 1 when it fails" };
        Option<bool> replayHints = new("--replay-hints") { Description = "With --level: play the level by the game's hints through the pointer and exit 0 when it wins, 1 when it fails" };
        Option<bool> verbose = new("--verbose") { Description = "Print every log line on the console, not only warnings and errors (setting Log.Verbose); the log file keeps every line either way" };
        settings.Validators.Add(result =>
        {
            if (result.Tokens is [var token] && SettingsFileProblem(token.Value) is { } problem)
            {
                result.AddError(problem);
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
            tight,
            remoteConfigUrl,
            level,
            replay,
            replayHints,
            verbose,
        };
        // RootCommand brings its own help option, so its action is wrapped rather than replaced.
        // Should the pattern not match, --help still works but leaves out the settings.
        if (root.Options.OfType<HelpOption>().FirstOrDefault() is { Action: SynchronousCommandLineAction shown } help)
        {
            help.Action = new HelpWithSettings(shown);
        }

        // Rules that span two options belong on the root. The checks are independent, so "--replay
        // --replay-hints" without --level yields three messages.
        root.Validators.Add(result =>
        {
            if (result.GetValue(replay) && result.GetValue(level) is null)
            {
                result.AddError("--replay plays a level file: give it with --level FILE.");
            }

            if (result.GetValue(replayHints) && result.GetValue(level) is null)
            {
                result.AddError("--replay-hints plays a level file: give it with --level FILE.");
            }

            if (result.GetValue(replayHints) && result.GetValue(replay))
            {
                result.AddError("--replay and --replay-hints are two ways to play a level: give one of them.");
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
            BenchTight = result.GetValue(tight),
            RemoteConfigUrl = result.GetValue(remoteConfigUrl),
            LevelFile = result.GetValue(level),
            Replay = result.GetValue(replay),
            ReplayHints = result.GetValue(replayHints),
            Verbose = result.GetValue(verbose),
        }));
        return root;
    }

    /// <summary>Why the file named with --settings cannot be a settings file, or null when it can be read.</summary>
    private static string? SettingsFileProblem(string path)
    {
        switch (BoundedFile.Kind(path))
        {
            case FileKind.Folder:
                return $"--settings needs a settings file, but '{path}' is a folder";
            case FileKind.Other:
                return $"--settings needs a settings file, but '{path}' is not a regular file (a device, a named pipe or a socket)";
            case FileKind.Missing:
                return $"--settings names a file that does not exist: '{path}'";
        }

        // Read only after the switch has turned away missing files, for which Length would throw.
        // A file of exactly the maximum size passes.
        long length = new FileInfo(path).Length;
        return length > Settings.MaxFileBytes
            ? $"--settings names a file of {length:N0} bytes, more than a settings file may hold ({Settings.MaxFileBytes:N0})"
            : null;
    }

    /// <summary>The settings, one line each, as --help lists them after the options.</summary>
    public static IEnumerable<string> SettingsHelp()
    {
        yield return "Settings (in the --settings file, or as environment variables such as "
            + $"{GameStartup.Identity.EnvironmentPrefix}LOG_VERBOSE=true for Log.Verbose):";
        int width = SettingsCatalogue.All.Max(e => e.Name.Length);
        foreach (var entry in SettingsCatalogue.All)
        {
            var facts = new List<string> { KindText(entry.Kind) };
            // Both bounds must be tested first, or a range would lose its upper end: 1 and 10 give
            // "1 to 10", 1 alone gives "at least 1".
            if (entry.Min is { } min && entry.Max is { } max)
            {
                facts.Add($"{Number(min)} to {Number(max)}");
            }
            else if (entry.Min is { } least)
            {
                facts.Add($"at least {Number(least)}");
            }
            else if (entry.Max is { } most)
            {
                facts.Add($"up to {Number(most)}");
            }

            if (entry.Default is { Length: > 0 } value)
            {
                facts.Add("default " + value);
            }

            yield return $"  {entry.Name.PadRight(width)}  {entry.Description} ({string.Join(", ", facts)})";
        }
    }

    /// <summary>
    /// Invariant, so a half reads "0.5" even where the system writes a decimal comma.
    /// </summary>
    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string KindText(SettingKind kind) => kind switch
    {
        SettingKind.TrueFalse => "true/false",
        SettingKind.WholeNumber => "whole number",
        SettingKind.Seconds => "seconds",
        SettingKind.Bytes => "bytes",
        SettingKind.Number => "number",
        SettingKind.Address => "address",
        SettingKind.Folder => "folder",
        SettingKind.Secret => "text, secret",
        _ => "text",
    };

    /// <summary>The usual help, then the settings.</summary>
    private sealed class HelpWithSettings(SynchronousCommandLineAction shown) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // The usual help goes first and its exit code is kept; the settings follow on the same
            // writer.
            int code = shown.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            foreach (var line in SettingsHelp())
            {
                output.WriteLine(line);
            }

            return code;
        }
    }
}
