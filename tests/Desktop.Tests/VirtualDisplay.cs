using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY if set, else an Xvfb server started once for the
/// whole test run. Tests that need it skip with the reason when neither can be had.
/// </summary>
internal static partial class VirtualDisplay
{
    private static readonly Lazy<string> Started = new(Start);
    private static Process? _server;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "The window tests drive an X display and run on Linux only.";
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OnPath("Xvfb"))
            {
                return null;
            }

            return "No display is set and Xvfb is not installed (.ci/run installs it).";
        }
    }

    /// <summary>Why the end-to-end tests cannot run here (a display and xdotool are needed), or null.</summary>
    public static string? EndToEndUnavailable => Unavailable ?? (OnPath("xdotool") ? null : "xdotool is not installed (.ci/run installs it).");

    /// <summary>The display's name (":99"); also set as this process's DISPLAY so the window library finds it.</summary>
    public static string Name => Started.Value;

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private static string Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return existing;
        }

        // -displayfd 1: the server picks a free display number and writes it to its standard output.
        // -noreset: the server stays up between windows; otherwise it resets whenever the last window closes,
        // and a window opened during that reset fails to find the display.
        // A small shell watches this process and stops the server as soon as it is gone, even after a crash.
        var script = "Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset 2>/dev/null & x=$!; "
            + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null";
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        var number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb started but reported no display number.");
        }

        var name = ":" + number.Trim();

        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", name);
        _ = SetEnv("DISPLAY", name, 1);
        return name;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

/// <summary>A test that opens a window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A test that drives a window with xdotool: skipped, with the reason, where it cannot.</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        if (VirtualDisplay.EndToEndUnavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
