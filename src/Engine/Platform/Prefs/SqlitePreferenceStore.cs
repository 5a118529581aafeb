using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The preference store on disk: one SQLite database file in write-ahead-log mode with full
/// synchronisation, so a value is on disk when its Set returns (inside a batch, when the batch ends)
/// and a kill at any moment loses nothing that was acknowledged. One connection is held open for the
/// life of the store.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private const int KindInt = 0;
    private const int KindFloat = 1;
    private const int KindString = 2;

    // SQLite's primary result codes for a file that is not a database or is damaged.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private bool _disposed;
    private int _batchDepth;

    private SqlitePreferenceStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
        _select = Prepare("SELECT kind, value FROM prefs WHERE key = $key", "$key");
        _upsert = Prepare(
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/>. A file that is not a readable
    /// database is logged, kept beside it under a ".broken-…" name, and replaced by an empty store.
    /// Throws only when even a fresh database cannot be created there (folder missing or read-only).
    /// </summary>
    public static SqlitePreferenceStore Open(string path)
    {
        path = Path.GetFullPath(path);
        try
        {
            if (TruncationOf(path) is { } truncated)
            {
                throw new InvalidDataException(truncated);
            }

            if (Directory.Exists(path))
            {
                throw new InvalidDataException("it is a folder, not a file");
            }

            return OpenChecked(path);
        }
        catch (Exception e) when (IsDamage(e))
        {
            var aside = File.Exists(path) || Directory.Exists(path) ? BrokenFiles.MoveAside(path) : null;
            MoveCompanionAside(path + "-wal", aside);
            TryDelete(path + "-shm");
            Debug.LogError(
                $"Preference store \"{path}\" could not be read ({e.Message}); " +
                (aside != null ? $"it was kept as \"{aside}\" and " : string.Empty) +
                "an empty store is used.");
            var store = OpenChecked(path);
            store.KeptAside = aside ?? string.Empty;
            return store;
        }
    }

    /// <summary>
    /// Where the unreadable file found at opening was kept (empty when it could not be moved); null
    /// when the store opened cleanly.
    /// </summary>
    public string? KeptAside { get; private set; }

    public int GetInt(string key, int defaultValue)
    {
        var (kind, value) = Read(key);
        return kind == KindInt && value is long l ? (int)l : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, KindInt, value);

    public float GetFloat(string key, float defaultValue)
    {
        var (kind, value) = Read(key);
        return kind == KindFloat && value is long bits ? BitConverter.Int32BitsToSingle((int)bits) : defaultValue;
    }

    // Floats are kept as their bit pattern: exact, and SQLite would turn NaN into NULL.
    public void SetFloat(string key, float value) => Write(key, KindFloat, BitConverter.SingleToInt32Bits(value));

    public string GetString(string key, string defaultValue)
    {
        var (kind, value) = Read(key);
        return kind == KindString && value is string s ? s : defaultValue;
    }

    public void SetString(string key, string? value) => Write(key, KindString, value ?? string.Empty);

    public bool HasKey(string key) => Read(key).Kind >= 0;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Guarded($"delete \"{key}\"", () =>
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        });
    }

    public void DeleteAll() => Guarded("delete every key", () => Execute(_connection, "DELETE FROM prefs"));

    public void Save() => Guarded("checkpoint", () => Execute(_connection, "PRAGMA wal_checkpoint(PASSIVE)"));

    public void BeginBatch()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth++ == 0)
            {
                try
                {
                    Execute(_connection, "BEGIN IMMEDIATE");
                }
                catch (SqliteException e)
                {
                    // The writes then go through one by one, as outside a batch.
                    _batchDepth = 0;
                    Debug.LogError($"Preference store \"{FilePath}\": could not begin a batch: {e.Message}");
                }
            }
        }
    }

    public void EndBatch()
    {
        lock (_gate)
        {
            if (_disposed || _batchDepth == 0 || --_batchDepth > 0)
            {
                return;
            }

            try
            {
                Execute(_connection, "COMMIT");
            }
            catch (SqliteException e)
            {
                Debug.LogError($"Preference store \"{FilePath}\": could not commit a batch: {e.Message}");
                TryRollback();
            }
        }
    }

    public bool OwnsFile(string path)
    {
        var full = Path.GetFullPath(path);
        return full == FilePath || full == FilePath + "-wal" || full == FilePath + "-shm" || full == FilePath + "-journal";
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_batchDepth > 0)
            {
                // A batch still open at closing is committed: its values are the game's values.
                _batchDepth = 0;
                try
                {
                    Execute(_connection, "COMMIT");
                }
                catch (SqliteException e)
                {
                    Debug.LogError($"Preference store \"{FilePath}\": could not commit a batch: {e.Message}");
                }
            }

            _select.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    private static SqlitePreferenceStore OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    throw new InvalidDataException($"integrity check says \"{verdict}\"");
                }
            }

            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID");
            using (var shape = connection.CreateCommand())
            {
                // A database made by something else, with a table of this name but another shape.
                shape.CommandText = "SELECT kind, value FROM prefs LIMIT 0";
                shape.ExecuteNonQuery();
            }

            return new SqlitePreferenceStore(path, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // SQLite takes an empty file for an empty database, so a store cut to a few bytes would be
    // replaced silently. A database file holds at least its 100-byte header, unless it is brand new
    // and all its pages still wait in the write-ahead log.
    private static string? TruncationOf(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length >= 100)
        {
            return null;
        }

        var wal = new FileInfo(path + "-wal");
        if (file.Length == 0 && wal.Exists && wal.Length > 0)
        {
            return null;
        }

        return $"the file is {file.Length} bytes long, too short for a database";
    }

    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase || s.SqliteErrorCode == 1,
        _ => false,
    };

    private static void MoveCompanionAside(string companion, string? aside)
    {
        if (!File.Exists(companion))
        {
            return;
        }

        if (aside == null)
        {
            BrokenFiles.MoveAside(companion);
            return;
        }

        try
        {
            File.Move(companion, aside + "-wal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BrokenFiles.MoveAside(companion);
        }
    }

    private void TryRollback()
    {
        try
        {
            Execute(_connection, "ROLLBACK");
        }
        catch (SqliteException)
        {
            // No transaction is open any more.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not delete \"{path}\": {e.Message}");
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        command.Prepare();
        return command;
    }

    private (int Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        (int, object?) result = (-1, null);
        Guarded($"read \"{key}\"", () =>
        {
            _select.Parameters["$key"].Value = key;
            using var reader = _select.ExecuteReader();
            if (reader.Read())
            {
                result = (reader.GetInt32(0), reader.GetValue(1));
            }
        });
        return result;
    }

    private void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Guarded($"write \"{key}\"", () =>
        {
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$kind"].Value = kind;
            _upsert.Parameters["$value"].Value = value;
            _upsert.ExecuteNonQuery();
        });
    }

    // A failing disk must not take the game down: the error is logged and the game goes on with the
    // values it holds in memory.
    private void Guarded(string what, Action action)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                action();
            }
            catch (SqliteException e)
            {
                Debug.LogError($"Preference store \"{FilePath}\": could not {what}: {e.Message}");
            }
        }
    }
}
