using Engine.Storage;

namespace Engine.Analytics;

/// <summary>
/// The on-disk queue of records waiting for upload: one SQLite file in write-ahead-log mode. A record
/// is committed before <see cref="Add"/> returns, so a crash or kill of the game loses none; a record
/// leaves the queue only after the server has acknowledged it. Normal synchronisation keeps every
/// commit across a process kill; only a power loss may drop the last ones. Safe from any thread.
/// </summary>
internal sealed class EventQueue : IDisposable
{
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly SqliteDatabase _connection;
    private int _count;
    private bool _disposed;

    private EventQueue(string path, SqliteDatabase connection)
    {
        FilePath = path;
        _connection = connection;
        _count = CountRows();
    }

    public string FilePath { get; }

    /// <summary>Records in the queue (kept in memory: the game asks after every record it adds).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _disposed ? 0 : _count;
            }
        }
    }

    /// <summary>Opens or creates the queue; a damaged file is kept aside and an empty queue started.</summary>
    public static EventQueue Open(string path)
    {
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            return OpenChecked(path);
        }
        catch (Exception e) when (IsDamage(e))
        {
            var aside = File.Exists(path) ? BrokenFiles.MoveAside(path) : null;
            foreach (var companion in new[] { path + "-wal", path + "-shm" })
            {
                if (File.Exists(companion))
                {
                    BrokenFiles.MoveAside(companion);
                }
            }

            Debug.LogError(
                $"Analytics: the upload queue \"{path}\" could not be read ({e.Message}); " +
                (aside != null ? $"it was kept as \"{aside}\" and " : string.Empty) + "an empty queue is used.");
            return OpenChecked(path);
        }
    }

    /// <summary>Commits one record; false (with a warning) when the disk refuses it.</summary>
    public bool Add(string body) => Locked(
        () =>
        {
            using var insert = _connection.Prepare("INSERT INTO queue(body) VALUES ($body)");
            insert.Bind("$body", body).Step();
            _count++;
            return true;
        },
        false);

    /// <summary>The oldest records, at most <paramref name="max"/>, oldest first.</summary>
    public IReadOnlyList<(long Id, string Body)> Peek(int max) => Locked<IReadOnlyList<(long, string)>>(
        () =>
        {
            using var select = _connection.Prepare("SELECT id, body FROM queue ORDER BY id LIMIT $max");
            select.Bind("$max", max);
            var rows = new List<(long, string)>();
            while (select.Step())
            {
                rows.Add((select.GetInt64(0), select.GetText(1) ?? string.Empty));
            }

            return rows;
        },
        []);

    /// <summary>Removes every record up to and including <paramref name="lastId"/> (ids only grow).</summary>
    public void RemoveThrough(long lastId) => Locked(
        () =>
        {
            using var delete = _connection.Prepare("DELETE FROM queue WHERE id <= $id");
            delete.Bind("$id", lastId).Step();
            _count = CountRows();
            return true;
        },
        false);

    /// <summary>Removes the records of these ids.</summary>
    public void Remove(IReadOnlyCollection<long> ids) => Locked(
        () =>
        {
            using var delete = _connection.Prepare("DELETE FROM queue WHERE id = $id");
            foreach (var id in ids)
            {
                delete.Bind("$id", id).Step();
                delete.Reset();
            }

            _count = CountRows();
            return true;
        },
        false);

    /// <summary>Removes the <paramref name="count"/> oldest records; returns how many went.</summary>
    public int DropOldest(int count) => count <= 0 ? 0 : Locked(
        () =>
        {
            using var delete = _connection.Prepare("DELETE FROM queue WHERE id IN (SELECT id FROM queue ORDER BY id LIMIT $n)");
            delete.Bind("$n", count).Step();
            var before = _count;
            _count = CountRows();
            return before - _count;
        },
        0);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _connection.Dispose();
        }
    }

    // A second copy of the game holding the file must not stall a frame for long: after a second the
    // record is given up with a warning.
    private static EventQueue OpenChecked(string path) => SqliteDatabase.OpenChecked(path, TimeSpan.FromSeconds(1), "NORMAL", "quick_check", queue =>
    {
        // AUTOINCREMENT: ids are never reused, so "up to this id" names exactly the records sent.
        queue.Execute("CREATE TABLE IF NOT EXISTS queue (id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL)");
        queue.Execute("SELECT id, body FROM queue LIMIT 0");
        return new EventQueue(path, queue);
    });

    private int CountRows() => checked((int)_connection.QueryInt64("SELECT COUNT(*) FROM queue"));

    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteDatabaseException s => s.ResultCode is SqliteCorrupt or SqliteNotADatabase or SqliteError,
        _ => false,
    };

    private T Locked<T>(Func<T> work, T fallback)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return fallback;
            }

            try
            {
                return work();
            }
            catch (SqliteDatabaseException e)
            {
                Debug.LogWarning($"Analytics: the upload queue \"{FilePath}\" failed ({e.Message}).");
                return fallback;
            }
        }
    }
}
