/*
 * Exercises LogFile in a temporary folder: choosing the day's file, clearing out old ones, and
 * writing through Debug while the file is open. The first two tests call its helpers with a fixed
 * day or fixed names, so the clock plays no part. The last one opens the log that Debug writes to,
 * which is shared static state and has to be closed again whatever happens.
 */
namespace Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dockyard-logs").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_days_file_is_taken_and_a_folder_or_a_pipe_in_its_place_is_moved_aside_first()
    {
        var day = new DateTime(2026, 12, 24, 23, 59, 0);
        string first = LogFile.TodaysFile(_folder, day);
        Assert.Equal(Path.Combine(_folder, "game-20261224.log"), first);

        // Opening a named pipe to write would wait for a reader for ever.
        foreach (var kind in new[] { "folder", "named pipe" })
        {
            // File.Delete is silent when nothing is there, so this clears the name whether or not
            // a file was made.
            File.Delete(first);
            OddFiles.Make(kind, first);
            var lines = new List<string>();
            Assert.Equal(first, LogFile.TodaysFile(_folder, day, lines));
            Assert.Contains("kept as", Assert.Single(lines), StringComparison.Ordinal);
            Assert.False(Directory.Exists(first));
        }

        // Both passes use the same day, so the second item moved aside must get a name of its own
        // and not replace the first.
        Assert.Equal(2, Directory.GetFileSystemEntries(_folder, "game-20261224.log.broken-*").Length);
    }

    [Fact]
    public void The_newest_files_are_kept_the_current_one_always_and_other_files_are_left_alone()
    {
        // Counting back from game-20261224.log, with the _001 file as one of its own, the seventh
        // is game-20261216.log. Only game-20261215.log is therefore removed.
        string[] names =
        [
            "game-20261201.log", "game-20261215.log", "game-20261216.log", "game-20261216_001.log", "game-20261217.log",
            "game-20261218.log", "game-20261219.log", "game-20261220.log", "game-20261224.log", "notes.txt",
        ];
        foreach (var name in names)
        {
            File.WriteAllText(Path.Combine(_folder, name), name);
        }

        // The newest seven stay, and the oldest too, being the current one (a clock set back).
        LogFile.RemoveOldFiles(_folder, Path.Combine(_folder, "game-20261201.log"));

        Assert.Equal(
            ["game-20261201.log", "game-20261216.log", "game-20261216_001.log", "game-20261217.log", "game-20261218.log", "game-20261219.log", "game-20261220.log", "game-20261224.log", "notes.txt"],
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Lines_reach_the_file_stamped_and_levelled_as_they_are_logged_and_the_closed_file_is_let_go()
    {
        try
        {
            LogFile.Open(_folder);
            Debug.Log("Level 3 started: \"Über den Kai\" {not a placeholder}");
            Debug.LogWarning("A warning");

            // Read while the game still writes: nothing waits for a buffer to fill.
            string path = Directory.GetFiles(LogFile.Folder!, "game-*.log").Single();
            string[] lines;
            // The log is still open for writing, so the reader has to allow other writers;
            // File.ReadAllText would not.
            using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            {
                lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }

            // Other tests may log meanwhile: these two lines are found among theirs, in order.
            int started = Array.FindIndex(lines, line => line.EndsWith("Level 3 started: \"Über den Kai\" {not a placeholder}", StringComparison.Ordinal));
            int warned = Array.FindIndex(lines, line => line.EndsWith(" A warning", StringComparison.Ordinal));
            // One check covers three failures: either line missing, since FindIndex then gives -1,
            // or the two in the wrong order.
            Assert.InRange(started, 0, warned - 1);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INF Level 3 started", lines[started]);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WRN A warning$", lines[warned]);

            LogFile.Close();
            Debug.Log("After closing");
            File.Delete(path);
            Assert.False(File.Exists(path));
        }
        finally
        {
            // Runs after the Close above as well, so closing twice must do no harm; it matters
            // when an assertion fails while the log is open.
            LogFile.Close();
        }
    }
}
