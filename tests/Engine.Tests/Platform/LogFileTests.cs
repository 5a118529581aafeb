namespace Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dockyard-logs").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_days_file_is_taken_unless_it_cannot_be_written_then_the_next_numbered_one()
    {
        var day = new DateTime(2026, 12, 24, 23, 59, 0);
        string first = LogFile.TodaysFile(_folder, day);
        Assert.Equal(Path.Combine(_folder, "game-20261224.log"), first);

        // Where the day's file cannot be opened for writing (here: a folder stands in its place; on Windows,
        // another running game holding it), the day's next numbered file is taken.
        File.Delete(first);
        Directory.CreateDirectory(first);
        Directory.CreateDirectory(Path.Combine(_folder, "game-20261224_001.log"));
        Assert.Equal(Path.Combine(_folder, "game-20261224_002.log"), LogFile.TodaysFile(_folder, day));
    }

    [Fact]
    public void The_newest_files_are_kept_the_current_one_always_and_other_files_are_left_alone()
    {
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
}
