namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The debug log. Lines go to every sink of the process (a file once the host adds one) whole, to those
/// of the runtime current where they are logged (<see cref="Runtime.AddLogSink"/>: a headless host hears
/// its own game only), and to the console from <see cref="ConsoleLevel"/> up. Sinks are called on the
/// thread that logs; the game logs from the game thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = [];
    private static readonly PerRuntime<Echo> Console = new(() => new Echo());

    /// <summary>Whether lines of the current runtime are echoed to standard output (tests switch it off).</summary>
    public static bool ConsoleEnabled
    {
        get => Console.Value.On;
        set => Console.Value.On = value;
    }

    /// <summary>
    /// The least level echoed to the console: everything by default (tests, tools); the window's host
    /// keeps the console to warnings and errors unless asked for more. Above <see cref="LogLevel.Info"/>
    /// each entry takes one console line (the first line of a stack trace, the lines of a longer entry
    /// joined), while the sinks still receive it whole.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>An entry as one console line: the lines of a longer entry joined, a stack trace left to the log file.</summary>
    internal static string OneLine(string message)
    {
        if (message.IndexOfAny(['\n', '\r']) < 0)
        {
            return message;
        }

        var lines = message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var trace = Array.FindIndex(lines, l => l.StartsWith("at ", StringComparison.Ordinal) || l.StartsWith("--- End of", StringComparison.Ordinal));
        return trace > 0
            ? string.Join(" ", lines[..trace]) + " (the stack trace is in the log file)"
            : string.Join(" ", lines);
    }

    private static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            sinks = [.. Sinks];
        }

        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var writer = level == LogLevel.Error ? System.Console.Error : System.Console.Out;
            writer.WriteLine(ConsoleLevel == LogLevel.Info ? message : OneLine(message));
        }

        Send(sinks, level, message);
        if (Runtime.Current is { } runtime)
        {
            Send(runtime.LogSinks(), level, message);
        }
    }

    private static void Send(Action<LogLevel, string>[] sinks, LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try
            {
                sink(level, message);
            }
            catch (Exception)
            {
                // A broken sink must never take the game down with it.
            }
        }
    }

    private sealed class Echo
    {
        public bool On { get; set; } = true;
    }
}
