using Serilog;
using Serilog.Core;

namespace Engine;

/// <summary>Writes the debug log to "logs/game-DATE.log" in the data folder, one file a day, kept a week.</summary>
public static class LogFile
{
    private static Logger? _logger;
    private static Action<LogLevel, string>? _sink;

    public static string? Folder { get; private set; }

    public static void Open(string dataFolder)
    {
        Close();
        Folder = Path.Combine(dataFolder, "logs");
        Directory.CreateDirectory(Folder);
        _logger = new LoggerConfiguration()
            .WriteTo.File(Path.Combine(Folder, "game-.log"), rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}", flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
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
}
