using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// The X display of the window tests: an Xvfb server this test run starts once and owns alone. A display
/// the shell names in DISPLAY is never used: the tests' clicks and key presses would reach whatever else
/// has a window on it (a developer's running game, say). Tests that need it skip with the reason where Xvfb
/// is not installed.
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

            return OnPath("Xvfb") ? null : "Xvfb is not installed (.ci/run installs it); the window tests start a display of their own.";
        }
    }

    /// <summary>Why the end-to-end tests cannot run here (a display and xdotool are needed), or null.</summary>
    public static string? EndToEndUnavailable => Unavailable ?? (OnPath("xdotool") ? null : "xdotool is not installed (.ci/run installs it).");

    /// <summary>The display's name (":99"); also set as this process's DISPLAY (over any the shell set) so the window library finds it.</summary>
    public static string Name => Started.Value;

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private static string Start()
    {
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

        // Nor may a window go to the desktop's Wayland compositor instead.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        _ = UnsetEnv("WAYLAND_DISPLAY");
        return name;
    }

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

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
