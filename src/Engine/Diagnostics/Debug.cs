namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The debug log. Lines go to every registered sink (the console by default, a file once the host
/// adds one). Sinks are called on the thread that logs; the game logs from the game thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = [];
    private static bool _console = true;

    /// <summary>Whether lines are echoed to standard output (tests switch it off).</summary>
    public static bool ConsoleEnabled
    {
        get => _console;
        set => _console = value;
    }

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

    private static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            sinks = [.. Sinks];
        }

        if (_console)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(message);
        }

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
}
