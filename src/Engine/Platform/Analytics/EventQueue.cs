using Microsoft.Data.Sqlite;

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
    private readonly SqliteConnection _connection;
    private bool _disposed;

    private EventQueue(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
    }

    public string FilePath { get; }

    public int Count => Locked(() => Convert.ToInt32(Scalar("SELECT COUNT(*) FROM queue"), System.Globalization.CultureInfo.InvariantCulture), 0);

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
            using var insert = _connection.CreateCommand();
            insert.CommandText = "INSERT INTO queue(body) VALUES ($body)";
            insert.Parameters.AddWithValue("$body", body);
            insert.ExecuteNonQuery();
            return true;
        },
        false);

    /// <summary>The oldest records, at most <paramref name="max"/>, oldest first.</summary>
    public IReadOnlyList<(long Id, string Body)> Peek(int max) => Locked<IReadOnlyList<(long, string)>>(
        () =>
        {
            using var select = _connection.CreateCommand();
            select.CommandText = "SELECT id, body FROM queue ORDER BY id LIMIT $max";
            select.Parameters.AddWithValue("$max", max);
            using var reader = select.ExecuteReader();
            var rows = new List<(long, string)>();
            while (reader.Read())
            {
                rows.Add((reader.GetInt64(0), reader.GetString(1)));
            }

            return rows;
        },
        []);

    /// <summary>Removes every record up to and including <paramref name="lastId"/> (ids only grow).</summary>
    public void RemoveThrough(long lastId) => Locked(
        () =>
        {
            using var delete = _connection.CreateCommand();
            delete.CommandText = "DELETE FROM queue WHERE id <= $id";
            delete.Parameters.AddWithValue("$id", lastId);
            delete.ExecuteNonQuery();
            return true;
        },
        false);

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

    private static EventQueue OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,

            // A second copy of the game holding the file must not stall a frame for long: after a
            // second the record is given up with a warning.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=NORMAL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    throw new InvalidDataException($"integrity check says \"{verdict}\"");
                }
            }

            // AUTOINCREMENT: ids are never reused, so "up to this id" names exactly the records sent.
            Execute(connection, "CREATE TABLE IF NOT EXISTS queue (id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL)");
            Execute(connection, "SELECT id, body FROM queue LIMIT 0");
            return new EventQueue(path, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError,
        _ => false,
    };

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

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
            catch (SqliteException e)
            {
                Debug.LogWarning($"Analytics: the upload queue \"{FilePath}\" failed ({e.Message}).");
                return fallback;
            }
        }
    }
}
