/*
 * Checks how records are saved to and loaded from files in the data folder, including damaged
 * files, foreign objects in a file's place, failed writes and a process killed while saving. The
 * headless host gives each test its data folder and its log, and a test that provokes an error
 * announces it with ExpectError beforehand. Contents are compared with reference files or with a
 * fresh serialisation, so a change in the format shows as well as a lost value. The two components
 * at the end bind the same record type to the same file name.
 */
using Engine;
using Engine.Hosting;
using Velkor.Saves;

namespace Game.Tests.Persistence;

public sealed class StateFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the path by hand instead of asking Saves, so a change of folder or extension makes
    /// the tests fail.
    /// </summary>
    private string PathOf(string name) => Path.Combine(_host.DataFolder, name + ".dat");

    [Fact]
    public void A_record_is_kept_in_its_file_in_the_data_folder_and_a_missing_file_is_no_record()
    {
        Assert.Null(Saves.Load<LevelsDataShape>("levels_data"));

        Saves.Save("levels_data", new LevelsDataShape { randomLevelIndex = 7 }, false);

        // Compares whole files byte for byte: a writer that only its own reader understands would
        // fail here.
        Assert.Equal(Golden.Bytes("levels_data.index7.dat"), File.ReadAllBytes(PathOf("levels_data")));
        Assert.Equal(7, Saves.Load<LevelsDataShape>("levels_data")!.randomLevelIndex);
    }

    [Fact]
    public void A_shorter_record_written_over_a_longer_file_replaces_it_whole()
    {
        var longer = new StorageDataShape { _ABTestId = new string('x', 500), _ABTestGroupId = "group_b", _testAppVersion = "1.0.0" };
        longer._participatedABTests.AddRange(["interstitial_test", "banner_test", "cooldown_test"]);
        Saves.Save("remotes_data", longer, false);
        var shorter = new StorageDataShape { _ABTestId = "t" };

        Saves.Save("remotes_data", shorter, false);

        // A write over the old file without cutting it to length would leave the tail of the long
        // record behind, and the sizes would differ.
        Assert.Equal(NrbfWriter.ToBytes(shorter), File.ReadAllBytes(PathOf("remotes_data")));
        var read = Saves.Load<StorageDataShape>("remotes_data")!;
        Assert.Equal("t", read._ABTestId);
        Assert.Null(read._ABTestGroupId);
        Assert.Empty(read._participatedABTests);
        // The pattern also matches names with something after the extension, so a temporary file
        // left over from the save would show.
        Assert.Equal([PathOf("remotes_data")], Directory.GetFiles(_host.DataFolder, "remotes_data*"));
    }

    /// <summary>
    /// Four ways to be unreadable: a valid start that ends after 200 bytes, text in another format,
    /// no bytes at all, and a well-formed file that holds a different class.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "cut off", Golden.Bytes("remotes_data.assigned.dat")[..200] },
        { "garbage", "{\"_ABTestId\": \"json is not our format\"}"u8.ToArray() },
        { "empty", [] },
        { "another class", Golden.Bytes("levels_data.index7.dat") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_logged_once_kept_aside_and_read_as_no_record(string what, byte[] content)
    {
        _ = what;
        var path = PathOf("remotes_data");
        File.WriteAllBytes(path, content);
        // Only lines added after this point are examined, so whatever the host logged while
        // starting doesn't disturb the count.
        var logBefore = _host.Log.Count;
        _host.ExpectError("could not be read");

        Assert.Null(Saves.Load<StorageDataShape>("remotes_data"));

        var line = Assert.Single(_host.Log.Skip(logBefore));
        Assert.Contains(path, line);
        Assert.Contains("fresh record", line);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_host.DataFolder, "remotes_data.dat.broken-*"));
        // The file is moved with its content unchanged, so the player's data can still be
        // examined.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    public static TheoryData<string> ThingsInTheFilesPlace() => [.. OddFiles.Kinds];

    [Theory]
    [MemberData(nameof(ThingsInTheFilesPlace))]
    public void Something_other_than_a_small_file_in_its_place_is_kept_aside_without_waiting_and_the_next_save_writes_the_file(string kind)
    {
        var path = PathOf("levels_data");
        OddFiles.Make(kind, path);
        _host.ExpectError("could not be read");

        // Starts as an object, not null, so the null check below proves that the load returned
        // null and not merely that nothing was assigned.
        LevelsDataShape? read = new();
        // Reading some kinds of file system entry can block for ever. On a thread of its own, such
        // a read fails the test after ten seconds, and a background thread doesn't keep the
        // process alive.
        var reader = new Thread(() => read = Saves.Load<LevelsDataShape>("levels_data")) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), $"reading a {kind} did not end");
        Assert.Null(read);
        // Lists entries of every kind, because what was moved aside may not be a regular file.
        Assert.Single(Directory.GetFileSystemEntries(_host.DataFolder, "levels_data.dat.broken-*"));

        Saves.Save("levels_data", new LevelsDataShape { randomLevelIndex = 3 }, false);
        Assert.Equal(3, Saves.Load<LevelsDataShape>("levels_data")!.randomLevelIndex);
    }

    [Fact]
    public void A_folder_standing_in_for_a_file_at_saving_is_moved_aside_and_the_record_written()
    {
        var path = PathOf("level_results");
        Directory.CreateDirectory(path);
        _host.ExpectError("is a folder, not a file");

        Saves.Save("level_results", new LevelsDataShape { randomLevelIndex = 4 }, false);

        Assert.True(File.Exists(path));
        Assert.Equal(4, Saves.Load<LevelsDataShape>("level_results")!.randomLevelIndex);
        // The entry set aside must still be a folder: it was renamed, not replaced.
        Assert.True(Directory.Exists(Assert.Single(Directory.GetFileSystemEntries(_host.DataFolder, "level_results.dat.broken-*"))));
        Assert.Null(SaveProblems.Current);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_and_the_component_logs_it()
    {
        _host.ExpectError("could not be written");
        // Data is ready as soon as AddComponent returns, so the test can fill it without running a
        // frame.
        var state = new GameObject("remotes").AddComponent<RemotesState>();
        state.Data._ABTestId = "before";
        state.SaveData();
        var path = PathOf("remotes_data");
        var before = File.ReadAllBytes(path);

        // A folder where the temporary file must go: the write cannot happen.
        Directory.CreateDirectory(path + ".tmp");
        state.Data._ABTestId = "after";
        // Called directly, the save throws, and the exception type may depend on the platform. The
        // component's SaveData below meets the same obstacle but must log it and return, or the
        // test would end there.
        var error = Record.Exception(() => Saves.Save("remotes_data", state.Data, false));
        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        state.SaveData();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(_host.Log, l => l.Contains("could not be written"));
        Assert.Equal("after", state.Data._ABTestId);

        // The record waits, said in the window, until the disk takes it.
        Assert.Equal(SaveProblems.Notice, SaveProblems.Current);
        // The obstacle still stands, so this retry must fail without touching the old file; the
        // retry after the folder is deleted writes the waiting record.
        SaveProblems.RetryNow();
        Assert.Equal(before, File.ReadAllBytes(path));
        Directory.Delete(path + ".tmp");
        SaveProblems.RetryNow();
        Assert.Null(SaveProblems.Current);
        Assert.Equal("after", Saves.Load<StorageDataShape>("remotes_data")!._ABTestId);
    }

    [Fact]
    public void Deleting_everything_removes_state_files_and_keys_but_not_subfolders_or_the_open_store()
    {
        Saves.Save("levels_data", new LevelsDataShape { randomLevelIndex = 3 }, false);
        Saves.Save("remotes_data", new StorageDataShape(), false);
        Saves.SoftCurrency.Value = 900;
        // Lies one level down, to show that the deletion doesn't descend into subfolders.
        var kept = Path.Combine(_host.DataFolder, "logs", "today.log");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "log");

        Saves.DeleteAll();

        Assert.Null(Saves.Load<LevelsDataShape>("levels_data"));
        Assert.Null(Saves.Load<StorageDataShape>("remotes_data"));
        Assert.False(PlayerPrefs.HasKey(Saves.SOFT_CURRENCY_KEY));
        Assert.True(File.Exists(kept));

        // The next run is a first run, and the store still keeps what is written.
        PlayerPrefs.Open(_host.DataFolder);
        Assert.Equal(0, Saves.SoftCurrency.Value);
        Assert.Equal(1, Saves.CurrentLevel.Value);
        Saves.SoftCurrency.Value = 300;
        // Opening the store again reads it from the folder, so 300 must have reached the disk and
        // not just memory.
        PlayerPrefs.Open(_host.DataFolder);
        Assert.Equal(300, Saves.SoftCurrency.Value);
    }

    [Fact]
    public void A_kill_in_the_middle_of_saving_leaves_the_last_or_the_next_record()
    {
        // The fixed seed repeats the same ten numbers, from 1 to 59, though the exact moment of
        // each kill still varies.
        var random = new Random(62);
        for (var round = 0; round < 10; round++)
        {
            using var child = ChildProcess.Start("state-writer", _host.DataFolder);
            // The child prints a number only after that save has returned, so a number read here
            // stands for a completed record.
            var acknowledged = ChildProcess.KillAfter(child, random.Next(1, 60));

            var read = Saves.Load<StorageDataShape>("kill_data");

            Assert.NotNull(read);
            var seq = int.Parse(read._ABTestId!, System.Globalization.CultureInfo.InvariantCulture);
            // The writer runs ahead of the acknowledgements the test has read, so any later record may stand.
            Assert.True(seq >= acknowledged, $"record {seq} is older than acknowledged record {acknowledged}");
            // The other fields are recomputed from the number, so a mixture of two records would
            // show. Record 20 has 740 % 500 = 240 letters and 20 % 9 = 2 tests.
            Assert.Equal(new string('g', (seq * 37) % 500), read._ABTestGroupId);
            Assert.Equal(seq % 9, read._participatedABTests.Count);
        }

        Assert.Empty(Directory.GetFiles(_host.DataFolder, "*.broken-*"));
    }
}

/// <summary>
/// A component that notes when its data hooks run, and whether the file was there at that moment,
/// so that tests can check their order.
/// </summary>
public sealed class RemotesState : SaveStateComponent<StorageDataShape>
{
    public List<string> Calls { get; } = [];

    public override string FileName => "remotes_data";

    private bool FileExists => File.Exists(Saves.StateFilePath(FileName));

    protected override void InitializeCreatedData()
    {
        // Noted before the version is set, so the entry describes the state on entering the hook.
        Calls.Add($"created, file {FileExists}");
        Data._testAppVersion = "1.0.0";
    }

    /// <summary>
    /// Includes the version, which tells data that has been through the created hook, "1.0.0", from
    /// data without it.
    /// </summary>
    protected override void InitializeData() => Calls.Add($"loaded {Data._testAppVersion}, file {FileExists}");
}

/// <summary>
/// The singleton form on the same file name as RemotesState, so either one reads what the other
/// saved.
/// </summary>
public sealed class RemotesManager : SingletonSaveStateComponent<RemotesManager, StorageDataShape>
{
    public override string FileName => "remotes_data";
}
