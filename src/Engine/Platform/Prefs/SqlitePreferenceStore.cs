using Engine.Storage;
using SQLitePCL;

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

    // SQLite's primary result codes for a file that is not a database or is damaged (a generic error
    // is what a table of another shape gives).
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string What = "the preference store";

    private readonly object _gate = new();

    // What the disk did not take yet, newest value per key (null: deleted), and what the open batch wrote.
    private readonly Dictionary<string, (int Kind, object Value)?> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Kind, object Value)?> _inBatch = new(StringComparer.Ordinal);
    private SqliteDatabase _connection;
    private SqliteStatement _select;
    private SqliteStatement _upsert;
    private SqliteStatement _delete;
    private bool _disposed;
    private int _batchDepth;

    private SqlitePreferenceStore(string path, SqliteDatabase connection)
    {
        FilePath = path;
        (_connection, _select, _upsert, _delete) = Statements(connection);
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

            if (BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
            {
                throw new InvalidDataException("it " + BoundedFile.Problem(path));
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

    /// <summary>
    /// The values of the database at <paramref name="path"/>, read without writing anything beside it (no
    /// write-ahead log, no shared memory: a full disk has no room for them), or null when it cannot be read.
    /// </summary>
    public static InMemoryPreferenceStore? ReadOnlyCopy(string path)
    {
        if (BoundedFile.Kind(path) is not FileKind.Regular)
        {
            return null;
        }

        // A store closed cleanly has no write-ahead log left: the file is read as it stands, nothing made beside
        // it. With a log (the last run did not close), read-only, which reads the log too, where it can.
        var wal = new FileInfo(path + "-wal");
        string[] ways = wal.Exists && wal.Length > 0 ? ["mode=ro", "immutable=1"] : ["immutable=1"];
        foreach (var options in ways)
        {
            try
            {
                using var database = SqliteDatabase.OpenReadOnly(path, options);
                using var rows = database.Prepare("SELECT key, kind, value FROM prefs");
                var copy = new InMemoryPreferenceStore();
                while (rows.Step())
                {
                    var key = rows.GetText(0);
                    long kind = rows.GetInt64(1);
                    if (key is null)
                    {
                        continue;
                    }

                    if (kind == KindString && rows.GetText(2) is { } text)
                    {
                        copy.SetRaw(key, text);
                    }
                    else if (kind == KindInt)
                    {
                        copy.SetRaw(key, (int)rows.GetInt64(2));
                    }
                    else if (kind == KindFloat)
                    {
                        copy.SetRaw(key, BitConverter.Int32BitsToSingle((int)rows.GetInt64(2)));
                    }
                }

                return copy;
            }
            catch (SqliteDatabaseException)
            {
                // The next way, or none.
            }
        }

        return null;
    }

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

    public void DeleteKey(string key) => Change(key, null);

    public void DeleteAll() => Guarded("delete every key", () => _connection.Execute("DELETE FROM prefs"));

    public void Save() => Guarded("checkpoint", () => _connection.Execute("PRAGMA wal_checkpoint(PASSIVE)"));

    public void BeginBatch()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth++ == 0)
            {
                _ = CatchUp();
                try
                {
                    _connection.Execute("BEGIN IMMEDIATE");
                }
                catch (SqliteDatabaseException e)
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
                _connection.Execute("COMMIT");
                _inBatch.Clear();
            }
            catch (SqliteDatabaseException e)
            {
                // The batch's values wait, together, for the disk to take them.
                TryRollback();
                foreach (var (key, value) in _inBatch)
                {
                    _pending[key] = value;
                }

                _inBatch.Clear();
                Wait($"could not commit a batch: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Writes the given values in one transaction (after deleting every key, with <paramref name="deleteAll"/>);
    /// false when the disk refused them, nothing written then. A kind of -1 deletes the key.
    /// </summary>
    internal bool TryWriteAll(bool deleteAll, IEnumerable<(string Key, object? Value)> values)
    {
        lock (_gate)
        {
            try
            {
                _connection.Execute("BEGIN IMMEDIATE");
                if (deleteAll)
                {
                    _connection.Execute("DELETE FROM prefs");
                }

                foreach (var (key, value) in values)
                {
                    Put(key, Encode(value));
                }

                _connection.Execute("COMMIT");
                return true;
            }
            catch (SqliteDatabaseException)
            {
                TryRollback();
                return false;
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
                    _connection.Execute("COMMIT");
                }
                catch (SqliteDatabaseException e)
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

    // Another process holding the file (a second copy of the game) is waited for, up to half a minute.
    // The full check, not the quick one: the quick check does not look at the order of the keys, and a
    // store whose keys are out of order answers a lookup with another key's row.
    private static SqlitePreferenceStore OpenChecked(string path) => SqliteDatabase.OpenChecked(path, TimeSpan.FromSeconds(30), "FULL", "integrity_check", store =>
    {
        store.Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID");

        // A database made by something else, with a table of this name but another shape.
        store.Execute("SELECT kind, value FROM prefs LIMIT 0");
        return new SqlitePreferenceStore(path, store);
    });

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
        SqliteDatabaseException s => s.ResultCode is SqliteError or SqliteCorrupt or SqliteNotADatabase,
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
            _connection.Execute("ROLLBACK");
        }
        catch (SqliteDatabaseException)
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

    // Runs a bound statement that returns no rows, leaving it ready (and unbound) for the next call.
    private static void Run(SqliteStatement statement)
    {
        try
        {
            while (statement.Step())
            {
            }
        }
        finally
        {
            statement.Reset();
        }
    }

    private (int Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out var waiting))
            {
                return waiting is { } w ? (w.Kind, w.Kind == KindString ? w.Value : (object)Convert.ToInt64(w.Value, System.Globalization.CultureInfo.InvariantCulture)) : (-1, null);
            }
        }

        (int, object?) result = (-1, null);
        Guarded($"read \"{key}\"", () =>
        {
            try
            {
                if (_select.Bind("$key", key).Step())
                {
                    object? value = _select.TypeOf(1) switch
                    {
                        raw.SQLITE_INTEGER => _select.GetInt64(1),
                        raw.SQLITE_TEXT => _select.GetText(1),
                        _ => null,
                    };
                    result = ((int)_select.GetInt64(0), value);
                }
            }
            finally
            {
                _select.Reset();
            }
        });
        return result;
    }

    private void Write(string key, int kind, long value) => Change(key, (kind, value));

    private void Write(string key, int kind, string value) => Change(key, (kind, value));

    /// <summary>
    /// One change (null deletes the key). Outside a batch, a store deleted from the disk is written again
    /// first and what waited is written with it; a change the disk refuses waits, said in the window, and
    /// is written as soon as the disk takes it.
    /// </summary>
    private void Change(string key, (int Kind, object Value)? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth == 0 && (_pending.Count > 0 || !File.Exists(FilePath)))
            {
                // Written with what waits, in order, or left waiting with it.
                _pending[key] = value;
                if (Retry())
                {
                    SaveProblems.Written(What);
                }
                else
                {
                    Wait("the disk still refuses writes");
                }

                return;
            }

            try
            {
                Put(key, value);
                if (_batchDepth > 0)
                {
                    _inBatch[key] = value;
                }
            }
            catch (SqliteDatabaseException e)
            {
                _pending[key] = value;
                Wait($"could not write \"{key}\": {e.Message}");
            }
        }
    }

    private void Put(string key, (int Kind, object Value)? value)
    {
        switch (value)
        {
            case null:
                Run(_delete.Bind("$key", key));
                break;
            case { Value: string text } v:
                Run(_upsert.Bind("$key", key).Bind("$kind", v.Kind).Bind("$value", text));
                break;
            case { Value: var number } v:
                Run(_upsert.Bind("$key", key).Bind("$kind", v.Kind).Bind("$value", Convert.ToInt64(number, System.Globalization.CultureInfo.InvariantCulture)));
                break;
        }
    }

    private static (int Kind, object Value)? Encode(object? value) => value switch
    {
        int i => (KindInt, (long)i),
        float f => (KindFloat, (long)BitConverter.SingleToInt32Bits(f)),
        string s => (KindString, s),
        _ => null,
    };

    private void Wait(string why) => SaveProblems.Failed(What, why, Retry);

    /// <summary>Writes what waits, in one transaction; true once nothing waits.</summary>
    private bool Retry()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return true;
            }

            if (!CatchUp())
            {
                return false;
            }

            if (_pending.Count == 0)
            {
                return true;
            }

            try
            {
                _connection.Execute("BEGIN IMMEDIATE");
                foreach (var (key, value) in _pending)
                {
                    Put(key, value);
                }

                _connection.Execute("COMMIT");
                _pending.Clear();
                return true;
            }
            catch (SqliteDatabaseException)
            {
                TryRollback();
                return false;
            }
        }
    }

    /// <summary>
    /// A store deleted from the disk while the game runs would take every later change with it at closing:
    /// the open database (still whole behind its deleted name) is copied to its file again and reopened there.
    /// </summary>
    private bool CatchUp()
    {
        if (File.Exists(FilePath))
        {
            return true;
        }

        try
        {
            using (var copy = _connection.Prepare("VACUUM INTO $file"))
            {
                copy.Bind("$file", FilePath);
                while (copy.Step())
                {
                }
            }

            var reopened = OpenChecked(FilePath);
            _connection.Dispose();
            (_connection, _select, _upsert, _delete) = (reopened._connection, reopened._select, reopened._upsert, reopened._delete);
            Debug.LogWarning($"Preference store \"{FilePath}\" was deleted while the game ran; it was written again from the values in use.");
            return true;
        }
        catch (Exception e) when (e is SqliteDatabaseException or IOException or InvalidDataException)
        {
            TryDelete(FilePath);
            Wait($"it was deleted while the game ran and cannot be written again: {e.Message}");
            return false;
        }
    }

    private static (SqliteDatabase, SqliteStatement, SqliteStatement, SqliteStatement) Statements(SqliteDatabase connection) => (
        connection,
        connection.Prepare("SELECT kind, value FROM prefs WHERE key = $key"),
        connection.Prepare(
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value"),
        connection.Prepare("DELETE FROM prefs WHERE key = $key"));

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
            catch (SqliteDatabaseException e)
            {
                Debug.LogError($"Preference store \"{FilePath}\": could not {what}: {e.Message}");
            }
        }
    }
}
