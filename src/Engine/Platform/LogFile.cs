using System.Globalization;
using Serilog;
using Serilog.Core;

namespace Engine;

/// <summary>
/// Writes the debug log to "logs/game-DATE.log" in the data folder: a file for the day the game started
/// (a session past midnight stays in it), or the day's next numbered one ("game-DATE_001.log") while
/// another running game writes the first. The newest <see cref="KeptFiles"/> files are kept, older ones
/// removed off the start path. The file is opened plainly: the rolling writer of the logging library
/// builds a compiled pattern matcher on every start, which costs the start tens of milliseconds.
/// </summary>
public static class LogFile
{
    /// <summary>How many log files are kept, the current one among them.</summary>
    public const int KeptFiles = 7;

    private const int MostFilesADay = 100;

    private static Logger? _logger;
    private static Action<LogLevel, string>? _sink;

    public static string? Folder { get; private set; }

    public static void Open(string dataFolder)
    {
        Close();
        Folder = Path.Combine(dataFolder, "logs");
        Directory.CreateDirectory(Folder);
        var path = TodaysFile(Folder, DateTime.Now);
        _logger = new LoggerConfiguration()
            .WriteTo.File(path, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}", flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
        var folder = Folder;
        _ = Task.Run(() => RemoveOldFiles(folder, path));
        var logger = _logger;
        _sink = (level, line) =>
        {
            switch (level)
            {
                case LogLevel.Error:
                    logger.Error("{Line:l}", line);
                    break;
                case LogLevel.Warning:
                    logger.Warning("{Line:l}", line);
                    break;
                default:
                    logger.Information("{Line:l}", line);
                    break;
            }
        };
        Debug.AddSink(_sink);
    }

    public static void Close()
    {
        if (_sink is not null)
        {
            Debug.RemoveSink(_sink);
            _sink = null;
        }

        _logger?.Dispose();
        _logger = null;
    }

    /// <summary>The day's file, or its next numbered one where the first cannot be written (another game holds it).</summary>
    internal static string TodaysFile(string folder, DateTime now)
    {
        string day = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        for (int n = 0; n < MostFilesADay; n++)
        {
            var path = Path.Combine(folder, n == 0 ? $"game-{day}.log" : $"game-{day}_{n:000}.log");
            if (CanWrite(path))
            {
                return path;
            }
        }

        return Path.Combine(folder, $"game-{day}.log");
    }

    /// <summary>Removes all but the newest <see cref="KeptFiles"/> log files (their names sort by day, then number); never <paramref name="current"/>.</summary>
    internal static void RemoveOldFiles(string folder, string current)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "game-*.log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - KeptFiles; i++)
        {
            if (string.Equals(files[i], current, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file another game still writes stays until a later start.
            }
        }
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
