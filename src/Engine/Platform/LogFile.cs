using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Writes the debug log to "logs/game-DATE.log" in the data folder: a file for the day the game started
/// (a session past midnight stays in it), or the day's next numbered one ("game-DATE_001.log") while
/// another running game writes the first. The newest <see cref="KeptFiles"/> files are kept, older ones
/// removed off the start path. Each line is "2026-12-24 09:30:00.125 INF text" (WRN, ERR for warnings
/// and errors), handed to the system as it is written and forced to the disk within a second.
/// </summary>
public static class LogFile
{
    /// <summary>How many log files are kept, the current one among them.</summary>
    public const int KeptFiles = 7;

    private const int MostFilesADay = 100;

    private static Writer? _writer;
    private static Action<LogLevel, string>? _sink;

    public static string? Folder { get; private set; }

    public static void Open(string dataFolder)
    {
        Close();
        Folder = Path.Combine(dataFolder, "logs");
        Directory.CreateDirectory(Folder);
        var asides = new List<string>();
        var path = TodaysFile(Folder, DateTime.Now, asides);
        var writer = new Writer(path);
        _writer = writer;
        var folder = Folder;
        _ = Task.Run(() => RemoveOldFiles(folder, path));
        _sink = writer.Write;
        Debug.AddSink(_sink);
        foreach (var line in asides)
        {
            Debug.LogWarning(line);
        }
    }

    public static void Close()
    {
        if (_sink is not null)
        {
            Debug.RemoveSink(_sink);
            _sink = null;
        }

        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>
    /// The day's file, or its next numbered one where the first cannot be written (another game holds it).
    /// A folder, a device or a named pipe in a log file's place (opening a pipe to write would wait for a
    /// reader for ever) is moved aside first, with a line for the log in <paramref name="asides"/>.
    /// </summary>
    internal static string TodaysFile(string folder, DateTime now, List<string>? asides = null)
    {
        string day = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        for (int n = 0; n < MostFilesADay; n++)
        {
            var path = Path.Combine(folder, n == 0 ? $"game-{day}.log" : $"game-{day}_{n:000}.log");
            if (BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
            {
                var problem = BoundedFile.Problem(path);
                var aside = BrokenFiles.MoveAside(path);
                asides?.Add($"The log file \"{path}\" {problem}; " + (aside is null ? "another name is used." : $"it was kept as \"{aside}\"."));
                if (aside is null)
                {
                    continue;
                }
            }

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

    /// <summary>
    /// The open file. Lines come from any thread; a failing disk ends the log quietly (the game goes on,
    /// and logging the failure would only come back here).
    /// </summary>
    private sealed class Writer : IDisposable
    {
        private static readonly TimeSpan DiskInterval = TimeSpan.FromSeconds(1);

        private readonly object _gate = new();
        private readonly FileStream _file;
        private readonly StreamWriter _text;
        private readonly Timer _toDisk;
        private bool _unsynced;
        private bool _closed;

        public Writer(string path)
        {
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            _text = new StreamWriter(_file, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = false };
            _toDisk = new Timer(_ => ToDisk(), null, DiskInterval, DiskInterval);
        }

        public void Write(LogLevel level, string line)
        {
            var now = DateTime.Now;
            lock (_gate)
            {
                if (_closed)
                {
                    return;
                }

                try
                {
                    Span<char> stamp = stackalloc char[23];
                    now.TryFormat(stamp, out int length, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                    _text.Write(stamp[..length]);
                    _text.Write(level switch
                    {
                        LogLevel.Error => " ERR ",
                        LogLevel.Warning => " WRN ",
                        _ => " INF ",
                    });
                    _text.Write(line);
                    _text.Write('\n');
                    _text.Flush();
                    _unsynced = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    Stop();
                }
            }
        }

        public void Dispose()
        {
            _toDisk.Dispose();
            lock (_gate)
            {
                if (_closed)
                {
                    return;
                }

                ToDiskLocked();
                Stop();
            }
        }

        private void ToDisk()
        {
            lock (_gate)
            {
                ToDiskLocked();
            }
        }

        private void ToDiskLocked()
        {
            if (_closed || !_unsynced)
            {
                return;
            }

            try
            {
                _file.Flush(flushToDisk: true);
                _unsynced = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Stop();
            }
        }

        private void Stop()
        {
            _closed = true;
            try
            {
                _text.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What was buffered is lost with the disk.
            }
        }
    }
}
