/*
 * Runs SqliteDatabase against real files in a temporary folder. The tests look at what callers
 * depend on: SQLite's own result codes in the exceptions, the release of the file on Dispose, and
 * text that comes back unchanged. Statements come from Prepare and report trouble when stepped,
 * while Execute runs one statement at once.
 */
using Engine.Storage;

namespace Engine.Tests.Platform;

public sealed class SqliteDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dockyard-sqlite").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_failure_carries_sqlites_result_code_and_message()
    {
        var path = Path.Combine(_folder, "a.db");
        using (var db = SqliteDatabase.Open(path, TimeSpan.FromSeconds(1)))
        {
            var missing = Assert.Throws<SqliteDatabaseException>(() => db.Execute("SELECT * FROM nowhere"));
            Assert.Equal((1, "SQLite Error 1: 'no such table: nowhere'."), (missing.ResultCode, missing.Message));

            // A second statement would otherwise be dropped without a word.
            Assert.Throws<ArgumentException>(() => db.Execute("CREATE TABLE a (v); CREATE TABLE b (v)"));

            db.Execute("CREATE TABLE t (v TEXT NOT NULL)");
            using var insert = db.Prepare("INSERT INTO t(v) VALUES ($v)");
            // $v was never bound, so SQLite takes it as NULL and the NOT NULL column refuses it.
            // The extended code 1299 is 19 + 5 * 256, with the plain constraint code 19 in its low
            // byte.
            var constraint = Assert.Throws<SqliteDatabaseException>(() => insert.Step());
            Assert.Equal((19, 1299), (constraint.ResultCode, constraint.ExtendedResultCode));

            // Another connection holding the write lock: given up as busy once the wait is over.
            using var other = SqliteDatabase.Open(path, TimeSpan.FromMilliseconds(50));
            db.Execute("BEGIN IMMEDIATE");
            var busy = Assert.Throws<SqliteDatabaseException>(() => other.Execute("BEGIN IMMEDIATE"));
            Assert.Equal(5, busy.ResultCode);
            db.Execute("COMMIT");
            // The lock is free after the commit, and the connection that was told busy must still
            // be usable.
            other.Execute("BEGIN IMMEDIATE");
            other.Execute("COMMIT");
        }

        var garbage = Path.Combine(_folder, "garbage.db");
        File.WriteAllText(garbage, "plain text where a database should be, long enough to have a header");
        // Opening succeeds even on this file; the first statement that reads it fails with 26,
        // SQLite's code for a file that is not a database.
        using var notADatabase = SqliteDatabase.Open(garbage, TimeSpan.FromSeconds(1));
        Assert.Equal(26, Assert.Throws<SqliteDatabaseException>(() => notADatabase.Execute("PRAGMA quick_check")).ResultCode);
    }

    [Fact]
    public void Closing_finalises_statements_left_open_and_lets_go_of_the_file()
    {
        var path = Path.Combine(_folder, "a.db");
        var db = SqliteDatabase.Open(path, TimeSpan.FromSeconds(1));
        db.Execute("PRAGMA journal_mode=WAL");
        db.Execute("CREATE TABLE t (v INTEGER)");
        // Left undisposed on purpose of the test: sqlite3_close refuses to close a connection that
        // still has unfinalised statements.
        var pending = db.Prepare("SELECT v FROM t");
        Assert.False(pending.Step());
        Assert.NotEmpty(OpenHandlesTo(path));

        db.Dispose();

        Assert.Empty(OpenHandlesTo(path));
        File.Move(path, path + ".moved");
        Assert.Throws<ObjectDisposedException>(() => db.Execute("SELECT 1"));
    }

    [Fact]
    public void Text_is_bound_and_read_as_utf8_with_its_full_length()
    {
        using var db = SqliteDatabase.Open(Path.Combine(_folder, "a.db"), TimeSpan.FromSeconds(1));
        db.Execute("CREATE TABLE t (v TEXT NOT NULL)");
        string[] values = ["Grüße, Kapitän – 港口", "🚚📦 with a \"quote\" and an 'apostrophe'", "before\0after", string.Empty];
        foreach (var value in values)
        {
            using var insert = db.Prepare("INSERT INTO t(v) VALUES ($v)");
            insert.Bind("$v", value).Step();
        }

        // length() on text stops at the first NUL, so the cast to BLOB is needed to count all
        // bytes: "before\0after" gives 12. Ordering by rowid returns the rows in the order they
        // were inserted.
        using var select = db.Prepare("SELECT v, length(CAST(v AS BLOB)) FROM t ORDER BY rowid");
        foreach (var value in values)
        {
            Assert.True(select.Step());
            Assert.Equal(value, select.GetText(0));
            Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(value), select.GetInt64(1));
        }
    }

    // The descriptors of this process that point at the database or its companions (Linux only).
    private static string[] OpenHandlesTo(string path)
    {
        if (!Directory.Exists("/proc/self/fd"))
        {
            return [];
        }

        // Matching by prefix also finds the -wal and -shm files beside the database. A descriptor
        // may be gone by the time its link is read, hence the fallback for null.
        return [.. Directory.GetFiles("/proc/self/fd")
            .Select(fd => new FileInfo(fd).LinkTarget ?? string.Empty)
            .Where(target => target.StartsWith(path, StringComparison.Ordinal))];
    }
}
