using System.Text;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// One SQLite database file opened for reading and writing (created when missing), straight over the
/// native library. Not safe for concurrent use: its owner serialises calls. <see cref="Dispose"/>
/// finalises every statement still open and closes the file, so it can be moved or deleted at once.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    private readonly HashSet<SqliteStatement> _statements = [];
    private sqlite3? _handle;

    static SqliteDatabase() => Batteries_V2.Init();

    private SqliteDatabase(string path, sqlite3 handle)
    {
        Path = path;
        _handle = handle;
    }

    public string Path { get; }

    /// <summary>
    /// Opens or creates the file at <paramref name="path"/>. A statement that finds the file locked by
    /// another connection waits up to <paramref name="busyTimeout"/> before it fails as busy.
    /// </summary>
    public static SqliteDatabase Open(string path, TimeSpan busyTimeout)
    {
        var rc = raw.sqlite3_open_v2(path, out var handle, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        try
        {
            SqliteDatabaseException.ThrowIfFailed(rc, handle);
            rc = raw.sqlite3_busy_timeout(handle, (int)busyTimeout.TotalMilliseconds);
            SqliteDatabaseException.ThrowIfFailed(rc, handle);
            return new SqliteDatabase(path, handle);
        }
        catch
        {
            // Even a failed open leaves a handle to close (none only when memory ran out).
            if (handle != null)
            {
                raw.sqlite3_close_v2(handle);
            }

            throw;
        }
    }

    /// <summary>
    /// Opens an existing file for reading only, with SQLite's URI <paramref name="options"/> ("mode=ro", or
    /// "immutable=1" to read the file as it stands without any lock or companion file).
    /// </summary>
    public static SqliteDatabase OpenReadOnly(string path, string options)
    {
        var uri = "file:" + path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal) + "?" + options;
        var rc = raw.sqlite3_open_v2(uri, out var handle, raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI, null);
        try
        {
            SqliteDatabaseException.ThrowIfFailed(rc, handle);
            return new SqliteDatabase(path, handle);
        }
        catch
        {
            if (handle != null)
            {
                raw.sqlite3_close_v2(handle);
            }

            throw;
        }
    }

    /// <summary>
    /// Opens the file as <see cref="Open"/> does, in write-ahead-log mode with the given
    /// <paramref name="synchronous"/> level, has SQLite check it (<paramref name="check"/>: "integrity_check"
    /// or the cheaper "quick_check") and hands it to <paramref name="setUp"/>, which makes its tables and
    /// the owner that keeps it. Anything failing closes the file again; a check that finds damage throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static T OpenChecked<T>(string path, TimeSpan busyTimeout, string synchronous, string check, Func<SqliteDatabase, T> setUp)
    {
        var database = Open(path, busyTimeout);
        try
        {
            database.Execute("PRAGMA journal_mode=WAL");
            database.Execute($"PRAGMA synchronous={synchronous}");
            var verdict = database.QueryText($"PRAGMA {check}");
            if (verdict != "ok")
            {
                throw new InvalidDataException($"integrity check says \"{verdict}\"");
            }

            return setUp(database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Compiles one SQL statement, to be run many times.</summary>
    public SqliteStatement Prepare(string sql)
    {
        var handle = Handle;
        var rc = raw.sqlite3_prepare_v2(handle, sql, out var statementHandle, out var tail);
        if (rc != raw.SQLITE_OK)
        {
            // Read the message before the failed handle is finalised.
            var failure = SqliteDatabaseException.From(rc, handle);
            statementHandle?.Dispose();
            throw failure;
        }

        if (statementHandle == null || statementHandle.IsInvalid || !string.IsNullOrWhiteSpace(tail))
        {
            statementHandle?.Dispose();
            throw new ArgumentException($"Not exactly one SQL statement: \"{sql}\".", nameof(sql));
        }

        var statement = new SqliteStatement(this, statementHandle);
        _statements.Add(statement);
        return statement;
    }

    /// <summary>Runs one SQL statement through to its end, ignoring any rows it returns.</summary>
    public void Execute(string sql)
    {
        using var statement = Prepare(sql);
        while (statement.Step())
        {
        }
    }

    /// <summary>The first column of the first row as text; null when there is no row or the value is null.</summary>
    public string? QueryText(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Step() ? statement.GetText(0) : null;
    }

    /// <summary>The first column of the first row as an integer; 0 when there is no row.</summary>
    public long QueryInt64(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Step() ? statement.GetInt64(0) : 0;
    }

    public void Dispose()
    {
        if (_handle == null)
        {
            return;
        }

        // An unfinalised statement would keep the file open after close_v2.
        foreach (var statement in _statements.ToArray())
        {
            statement.Dispose();
        }

        raw.sqlite3_close_v2(_handle);
        _handle = null;
    }

    internal sqlite3 Handle => _handle ?? throw new ObjectDisposedException(nameof(SqliteDatabase), $"The database \"{Path}\" is closed.");

    internal void Forget(SqliteStatement statement) => _statements.Remove(statement);
}

/// <summary>
/// A compiled statement. Parameters are bound by name ("$key"), rows read with <see cref="Step"/> and
/// the Get methods; <see cref="Reset"/> makes it ready to run again with fresh parameters.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly SqliteDatabase _database;
    private sqlite3_stmt? _handle;

    internal SqliteStatement(SqliteDatabase database, sqlite3_stmt handle)
    {
        _database = database;
        _handle = handle;
    }

    public SqliteStatement Bind(string name, long value)
    {
        Check(raw.sqlite3_bind_int64(Handle, IndexOf(name), value));
        return this;
    }

    public SqliteStatement Bind(string name, string value)
    {
        // Bound with its exact length, so a NUL inside the text does not cut it short.
        Check(raw.sqlite3_bind_text(Handle, IndexOf(name), Encoding.UTF8.GetBytes(value)));
        return this;
    }

    /// <summary>Advances to the next row: true with a row to read, false when the statement is done.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(Handle);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }

        if (rc == raw.SQLITE_DONE)
        {
            return false;
        }

        throw SqliteDatabaseException.From(rc, _database.Handle);
    }

    /// <summary>The column's storage class in the current row: SQLITE_INTEGER, SQLITE_TEXT, ...</summary>
    public int TypeOf(int column) => raw.sqlite3_column_type(Handle, column);

    public long GetInt64(int column) => raw.sqlite3_column_int64(Handle, column);

    /// <summary>The column as text, null when it holds null.</summary>
    public string? GetText(int column) =>
        TypeOf(column) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(Handle, column).utf8_to_string();

    /// <summary>Ends the current run and unbinds every parameter. Any error is already reported by Step.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(Handle);
        raw.sqlite3_clear_bindings(Handle);
    }

    public void Dispose()
    {
        if (_handle == null)
        {
            return;
        }

        raw.sqlite3_finalize(_handle);
        _handle = null;
        _database.Forget(this);
    }

    private sqlite3_stmt Handle => _handle ?? throw new ObjectDisposedException(nameof(SqliteStatement));

    private int IndexOf(string name)
    {
        var index = raw.sqlite3_bind_parameter_index(Handle, name);
        return index > 0 ? index : throw new ArgumentException($"The statement has no parameter \"{name}\".", nameof(name));
    }

    private void Check(int rc) => SqliteDatabaseException.ThrowIfFailed(rc, _database.Handle);
}
