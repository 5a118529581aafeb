using SQLitePCL;

namespace Engine.Storage;

/// <summary>A call into SQLite failed; <see cref="ResultCode"/> says how (11 damaged, 26 not a database, ...).</summary>
public sealed class SqliteDatabaseException : Exception
{
    public SqliteDatabaseException(string message, int resultCode, int extendedResultCode)
        : base(message)
    {
        ResultCode = resultCode;
        ExtendedResultCode = extendedResultCode;
    }

    /// <summary>SQLite's primary result code.</summary>
    public int ResultCode { get; }

    /// <summary>SQLite's extended result code, which names the cause more closely (for example 266, a read error).</summary>
    public int ExtendedResultCode { get; }

    internal static SqliteDatabaseException From(int rc, sqlite3? database)
    {
        var message = database == null || database.IsInvalid
            ? raw.sqlite3_errstr(rc).utf8_to_string()
            : raw.sqlite3_errmsg(database).utf8_to_string();
        var extended = database == null || database.IsInvalid ? rc : raw.sqlite3_extended_errcode(database);
        return new SqliteDatabaseException($"SQLite Error {rc & 0xFF}: '{message}'.", rc & 0xFF, extended);
    }

    internal static void ThrowIfFailed(int rc, sqlite3? database)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw From(rc, database);
        }
    }
}
