using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Desktop.Tests;

/// <summary>Real mouse input through the X server.</summary>
internal static class Xdotool
{
    public static void Drag(string display, string window, Vector2 from, Vector2 to)
    {
        var args = new List<string> { "mousemove", "--window", window, Coordinate(from.X), Coordinate(from.Y), "sleep", "0.3", "mousedown", "1", "sleep", "0.2" };
        for (int i = 1; i <= 12; i++)
        {
            var p = Vector2.Lerp(from, to, i / 12f);
            args.AddRange(["mousemove", "--window", window, Coordinate(p.X), Coordinate(p.Y), "sleep", "0.04"]);
        }

        args.AddRange(["sleep", "0.2", "mouseup", "1"]);
        Run(display, [.. args]);
    }

    /// <summary>Quick clicks of the left button, as fast as xdotool presses and lets go, a little apart from each other.</summary>
    public static void Clicks(string display, string window, Vector2 at, int count)
    {
        var args = new List<string> { "mousemove", "--window", window, Coordinate(at.X), Coordinate(at.Y), "sleep", "0.3" };
        for (int i = 0; i < count; i++)
        {
            args.AddRange(["click", "1", "sleep", "0.07"]);
        }

        Run(display, [.. args]);
    }

    public static void Move(string display, string window, Vector2 to) =>
        Run(display, "mousemove", "--window", window, Coordinate(to.X), Coordinate(to.Y), "sleep", "0.3");

    /// <summary>Presses and lets go of keys (X names: "Escape", "Tab", "Return", "ctrl+z"), a little apart from each other.</summary>
    public static void Keys(string display, string window, params string[] keys)
    {
        var args = new List<string>();
        foreach (var key in keys)
        {
            args.AddRange(["key", "--window", window, key, "sleep", "0.25"]);
        }

        Run(display, [.. args]);
    }

    /// <summary>One quick click of the left button where the pointer is.</summary>
    public static void Click(string display) => Run(display, "click", "1");

    /// <summary>The id of the visible window with this title, or null while there is none.</summary>
    public static string? FindWindow(string display, string title) =>
        Run(display, "search", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();

    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return output.Result;
    }

    private static string Coordinate(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
