using Engine.Storage;

namespace Engine;

/// <summary>
/// The game's preference store: small values by key that survive a restart. The host opens the
/// store in the data folder at start-up (<see cref="Open"/>); tests plug in their own
/// (<see cref="UseStore"/>); every headless host opens one in its own data folder. Used before either,
/// it opens in <see cref="Application.PersistentDataPath"/>.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "prefs.db";

    // Each runtime has a store of its own, closed when the runtime stops.
    private static readonly PerRuntime<State> Held = new(() => new State());

    private static object Gate => Held.Value;

    private static IPreferenceStore? _store
    {
        get => Held.Value.Store;
        set => Held.Value.Store = value;
    }

    /// <summary>
    /// Raised after another store was put in use (<see cref="Open"/>, <see cref="UseStore"/>), so that
    /// holders of values read from the old one can read them again.
    /// </summary>
    public static event Action? StoreChanged
    {
        add => Held.Value.StoreChanged += value;
        remove => Held.Value.StoreChanged -= value;
    }

    /// <summary>
    /// Set when the last <see cref="Open"/> found saved progress it could not read (the file was kept
    /// aside and an empty store is used) or could not open a store at all (values live in memory
    /// only): one sentence for the player. Null when the store opened cleanly.
    /// </summary>
    public static string? ReadProblem
    {
        get => Held.Value.ReadProblem;
        private set => Held.Value.ReadProblem = value;
    }

    /// <summary>The store in use.</summary>
    public static IPreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                return _store ??= OpenDefault();
            }
        }
    }

    /// <summary>
    /// Opens the store kept in <paramref name="dataFolder"/> (creating the folder and the file if
    /// needed) and closes the one in use. A damaged file is kept aside and replaced by an empty
    /// store; a folder where no file can be made leaves the game with an in-memory store.
    /// </summary>
    public static void Open(string dataFolder)
    {
        ReadProblem = null;
        SaveProblems.Reset();
        var store = OpenAt(dataFolder);
        lock (Gate)
        {
            _store?.Dispose();
            _store = store;
        }

        Held.Value.StoreChanged?.Invoke();
    }

    /// <summary>Puts <paramref name="store"/> in use; the one in use before is closed.</summary>
    public static void UseStore(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Gate)
        {
            if (!ReferenceEquals(_store, store))
            {
                _store?.Dispose();
            }

            _store = store;
        }

        Held.Value.StoreChanged?.Invoke();
    }

    /// <summary>Closes the store in use (its values are already on disk).</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
        }
    }

    /// <summary>
    /// Groups the writes of one logical update (a level completion, a reward claim): they reach the
    /// disk together when the returned scope is disposed, so a kill leaves all of them or none.
    /// </summary>
    public static Batch BeginBatch()
    {
        var store = Store;
        store.BeginBatch();
        return new Batch(store);
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>Whether the file is one of the open store's own files.</summary>
    public static bool IsStoreFile(string path)
    {
        lock (Gate)
        {
            return _store?.OwnsFile(path) ?? false;
        }
    }

    private static IPreferenceStore OpenDefault() => OpenAt(Application.PersistentDataPath);

    private static IPreferenceStore OpenAt(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            var store = SqlitePreferenceStore.Open(path);
            if (store.KeptAside is { } aside)
            {
                ReadProblem = aside.Length > 0
                    ? "Saved progress could not be read; a copy was kept aside."
                    : "Saved progress could not be read.";
            }

            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteDatabaseException or InvalidDataException)
        {
            // A full disk at start has no room for the store's log files: what was saved is read without
            // them, and the store is opened again as soon as the disk takes it.
            if (SqlitePreferenceStore.ReadOnlyCopy(path) is { } saved)
            {
                Debug.LogError($"PlayerPrefs: could not open \"{path}\" ({e.Message}); the saved values are read from it, and changes are kept in memory until it can be written.");
                return new DeferredPreferenceStore(path, saved, e.Message);
            }

            Debug.LogError($"PlayerPrefs: could not open \"{path}\" ({e.Message}); preferences are kept in memory until it can be opened.");
            ReadProblem = "Progress cannot be saved; it lasts until the game closes.";
            return new DeferredPreferenceStore(path, new InMemoryPreferenceStore(), e.Message);
        }
    }

    /// <summary>The scope of one batch of writes; disposing it ends the batch.</summary>
    public readonly struct Batch : IDisposable
    {
        private readonly IPreferenceStore? _store;

        internal Batch(IPreferenceStore store) => _store = store;

        public void Dispose() => _store?.EndBatch();
    }

    private sealed class State : IDisposable
    {
        public IPreferenceStore? Store { get; set; }

        public string? ReadProblem { get; set; }

        public Action? StoreChanged { get; set; }

        public void Dispose()
        {
            lock (this)
            {
                Store?.Dispose();
                Store = null;
            }
        }
    }
}
