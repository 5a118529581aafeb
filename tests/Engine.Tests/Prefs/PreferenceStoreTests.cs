namespace Engine.Tests.Prefs;

[Collection("PlayerPrefs")]
public sealed class PreferenceStoreTests : IDisposable
{
    // A runtime of the test's own holds the store it opens, apart from the tests beside it.
    private readonly Runtime _runtime = new();
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    public void Dispose()
    {
        _runtime.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_come_back_by_kind_and_a_missing_or_other_kind_key_gives_the_default(string kind)
    {
        using var store = Create(kind);
        store.SetInt("level", 42);
        store.SetFloat("revenue", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetString("version", "1.0.0");
        store.SetString("nothing", null);

        Assert.Equal(42, store.GetInt("level", -1));
        Assert.Equal(0.1f, store.GetFloat("revenue", -1f));
        Assert.True(float.IsNaN(store.GetFloat("nan", 0f)));
        Assert.Equal("1.0.0", store.GetString("version", "x"));
        Assert.Equal(string.Empty, store.GetString("nothing", "x"));

        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.Equal(-1, store.GetInt("version", -1));
        Assert.Equal(-1f, store.GetFloat("level", -1f));
        Assert.Equal("x", store.GetString("level", "x"));

        store.SetString("level", "now a text");
        Assert.Equal("now a text", store.GetString("level", "x"));
        Assert.Equal(-1, store.GetInt("level", -1));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_can_be_deleted_one_by_one_or_all_at_once(string kind)
    {
        using var store = Create(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);

        store.DeleteKey("a");
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        store.SetInt("c", 3);
        Assert.Equal(3, store.GetInt("c", 0));
    }

    [Fact]
    public void The_database_keeps_every_kind_across_a_reopen()
    {
        var path = _folder.File(PlayerPrefs.FileName);
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("current_level_key", 12);
            store.SetFloat("AD_REVENU_KEY", 1.5f);
            store.SetString("GroupId_Key", "group_b");
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(12, reopened.GetInt("current_level_key", 0));
        Assert.Equal(1.5f, reopened.GetFloat("AD_REVENU_KEY", 0f));
        Assert.Equal("group_b", reopened.GetString("GroupId_Key", string.Empty));
        Assert.True(reopened.OwnsFile(path));
        Assert.True(reopened.OwnsFile(path + "-wal"));
        Assert.False(reopened.OwnsFile(_folder.File("levels_data.dat")));
    }

    [Fact]
    public void Keys_and_texts_beyond_ascii_come_back_exactly_after_a_reopen()
    {
        var path = _folder.File(PlayerPrefs.FileName);
        (string Key, string Value)[] pairs =
        [
            ("spieler_name", "Jürgen – Kapitän des Hafens 港"),
            ("emoji_🚚", "📦📦 \"quoted\" and 'single' -- ; DROP TABLE prefs"),
            ("with\0nul", "before\0after"),
        ];
        using (var store = SqlitePreferenceStore.Open(path))
        {
            foreach (var (key, value) in pairs)
            {
                store.SetString(key, value);
            }
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        foreach (var (key, value) in pairs)
        {
            Assert.Equal(value, reopened.GetString(key, "missing"));
        }

        Assert.False(reopened.HasKey("with"));
    }

    [Fact]
    public void A_database_whose_prefs_table_has_another_shape_is_kept_aside_and_replaced()
    {
        var path = _folder.File(PlayerPrefs.FileName);
        using (var other = Engine.Storage.SqliteDatabase.Open(path, TimeSpan.FromSeconds(1)))
        {
            other.Execute("CREATE TABLE prefs (name TEXT, setting TEXT)");
        }

        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.NotNull(store.KeptAside);
            store.SetInt("current_level_key", 5);
            Assert.Equal(5, store.GetInt("current_level_key", 0));
        }

        Assert.Single(log.Lines, l => l.Contains("could not be read (SQLite Error 1: 'no such column: kind'.)", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_folder.Path, PlayerPrefs.FileName + ".broken-*"));
    }

    [Fact]
    public void A_database_whose_keys_are_out_of_order_is_kept_aside_and_replaced()
    {
        // One changed letter in a key, the kind of damage a flipped bit on disk does: every page still
        // reads, but a lookup can land on the wrong row.
        var path = _folder.File(PlayerPrefs.FileName);
        using (var store = SqlitePreferenceStore.Open(path))
        {
            foreach (var key in new[] { "key_a", "key_b", "key_c", "key_d" })
            {
                store.SetInt(key, 1);
            }
        }

        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf("key_b"u8);
        Assert.Equal(-1, bytes.AsSpan(at + 1).IndexOf("key_b"u8));
        bytes[at + 4] = (byte)'x';
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.NotNull(store.KeptAside);
            store.SetInt("key_e", 5);
            Assert.Equal(5, store.GetInt("key_e", 0));
        }

        Assert.Single(log.Lines, l => l.Contains("could not be read (integrity check says", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder.Path, PlayerPrefs.FileName + ".broken-*"))));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var data = new TheoryData<string, byte[]>();
        data.Add("garbage", "this is not a database, only some text that happens to lie here"u8.ToArray());
        var header = new byte[4096];
        "SQLite format 3\0"u8.CopyTo(header);
        header[16] = 0x10; // page size 4096, then nothing sensible
        data.Add("a cut-off header", header[..100]);
        data.Add("cut to nothing", []);
        data.Add("cut to one byte", "S"u8.ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_database_is_kept_aside_and_replaced_by_an_empty_store(string what, byte[] content)
    {
        _ = what;
        var path = _folder.File(PlayerPrefs.FileName);
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();

        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.False(store.HasKey("anything"));
            store.SetInt("current_level_key", 3);
        }

        var line = Assert.Single(log.Lines, l => l.Contains("could not be read"));
        Assert.Contains(path, line);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PlayerPrefs.FileName + ".broken-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(3, reopened.GetInt("current_level_key", 0));
    }

    [Fact]
    public void A_folder_in_place_of_the_database_is_kept_aside_and_the_facade_says_progress_could_not_be_read()
    {
        var path = _folder.File(PlayerPrefs.FileName);
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        using var log = new LogCapture();
        try
        {
            PlayerPrefs.Open(_folder.Path);
            PlayerPrefs.SetInt("current_level_key", 4);

            Assert.IsType<SqlitePreferenceStore>(PlayerPrefs.Store);
            Assert.Equal("Saved progress could not be read; a copy was kept aside.", PlayerPrefs.ReadProblem);
            var aside = Assert.Single(Directory.GetDirectories(_folder.Path, PlayerPrefs.FileName + ".broken-*"));
            Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
            Assert.Single(log.Lines, l => l.Contains("could not be read (it is a folder, not a file)", StringComparison.Ordinal));

            PlayerPrefs.Close();
            PlayerPrefs.Open(_folder.Path);
            Assert.Null(PlayerPrefs.ReadProblem);
            Assert.Equal(4, PlayerPrefs.GetInt("current_level_key"));
        }
        finally
        {
            PlayerPrefs.Close();
        }
    }

    [Fact]
    public void The_facade_opens_in_a_folder_and_falls_back_to_memory_where_no_file_can_be_made()
    {
        try
        {
            PlayerPrefs.Open(_folder.Path);
            PlayerPrefs.SetInt("soft_currency_key", 300);
            Assert.True(PlayerPrefs.IsStoreFile(_folder.File(PlayerPrefs.FileName)));
            PlayerPrefs.Close();
            PlayerPrefs.Open(_folder.Path);
            Assert.Equal(300, PlayerPrefs.GetInt("soft_currency_key"));

            // A plain file where the folder should be: nothing can be created below it.
            var blocked = _folder.File("not-a-folder");
            File.WriteAllText(blocked, "x");
            using var log = new LogCapture();
            PlayerPrefs.Open(blocked);
            PlayerPrefs.SetInt("soft_currency_key", 600);
            Assert.Equal(600, PlayerPrefs.GetInt("soft_currency_key"));
            Assert.IsType<DeferredPreferenceStore>(PlayerPrefs.Store);
            Assert.Contains(log.Lines, l => l.Contains("kept in memory"));
            Assert.Equal("Progress cannot be saved; it lasts until the game closes.", PlayerPrefs.ReadProblem);
        }
        finally
        {
            PlayerPrefs.Close();
        }
    }

    [Fact]
    public void A_store_deleted_while_the_game_runs_is_written_again_with_every_value()
    {
        var path = _folder.File(PlayerPrefs.FileName);
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("current_level_key", 7);
            foreach (var file in Directory.GetFiles(_folder.Path, PlayerPrefs.FileName + "*"))
            {
                File.Delete(file);
            }

            store.SetInt("soft_currency_key", 2100);
            Assert.True(File.Exists(path));
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal((7, 2100), (reopened.GetInt("current_level_key", 0), reopened.GetInt("soft_currency_key", 0)));
        Assert.Single(log.Lines, l => l.Contains("was deleted while the game ran; it was written again", StringComparison.Ordinal));
    }

    [Fact]
    public void The_saved_values_are_read_without_writing_and_what_changes_meanwhile_reaches_the_store_once_it_opens()
    {
        var path = _folder.File(PlayerPrefs.FileName);
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("current_level_key", 5);
            store.SetFloat("AD_REVENU_KEY", 0.25f);
            store.SetString("GroupId_Key", "B");
        }

        var before = Directory.GetFiles(_folder.Path).Order(StringComparer.Ordinal).ToArray();
        var saved = SqlitePreferenceStore.ReadOnlyCopy(path)!;
        Assert.Equal((5, 0.25f, "B"), (saved.GetInt("current_level_key", 0), saved.GetFloat("AD_REVENU_KEY", 0), saved.GetString("GroupId_Key", string.Empty)));
        Assert.Equal(before, Directory.GetFiles(_folder.Path).Order(StringComparer.Ordinal).ToArray());

        // A store that cannot be opened yet (here: a file where its folder belongs) keeps the changes in memory.
        var blocked = _folder.File("later");
        File.WriteAllText(blocked, "x");
        var later = Path.Combine(blocked, PlayerPrefs.FileName);
        using var log = new LogCapture();
        SaveProblems.Reset();
        using var deferred = new DeferredPreferenceStore(later, saved, "no space left on device");
        deferred.SetInt("current_level_key", 6);
        deferred.DeleteKey("GroupId_Key");
        SaveProblems.RetryNow();
        Assert.Equal((6, false, SaveProblems.Notice), (deferred.GetInt("current_level_key", 0), deferred.IsOnDisk, SaveProblems.Current));

        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        SaveProblems.RetryNow();
        Assert.True(deferred.IsOnDisk);
        Assert.Null(SaveProblems.Current);
        deferred.SetInt("soft_currency_key", 300);
        deferred.Dispose();
        using var written = SqlitePreferenceStore.Open(later);
        Assert.Equal((6, 300, false), (written.GetInt("current_level_key", 0), written.GetInt("soft_currency_key", 0), written.HasKey("GroupId_Key")));
    }

    private IPreferenceStore Create(string kind) => kind switch
    {
        "memory" => new InMemoryPreferenceStore(),
        _ => SqlitePreferenceStore.Open(_folder.File(PlayerPrefs.FileName)),
    };
}
