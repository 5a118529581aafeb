namespace Engine;

/// <summary>
/// The store in use while the one on disk cannot be opened (a disk full at start has no room for its
/// log files): the values saved before are read from the file without writing anything, so the player
/// keeps their progress on screen; what changes is kept in memory, and every few seconds the store on disk
/// is tried again. Once it opens, what changed is written into it and it takes over.
/// </summary>
public sealed class DeferredPreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly InMemoryPreferenceStore _memory;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private SqlitePreferenceStore? _disk;
    private bool _allDeleted;
    private bool _disposed;

    /// <param name="path">The database file.</param>
    /// <param name="saved">The values read from it, or an empty store when it could not be read at all.</param>
    /// <param name="why">Why the store could not be opened, for the log.</param>
    public DeferredPreferenceStore(string path, InMemoryPreferenceStore saved, string why)
    {
        _path = path;
        _memory = saved;
        SaveProblems.Failed("the preference store", why, TryOpen);
    }

    /// <summary>Whether the store on disk has taken over.</summary>
    public bool IsOnDisk
    {
        get
        {
            lock (_gate)
            {
                return _disk is not null;
            }
        }
    }

    private IPreferenceStore Current => _disk is { } disk ? disk : _memory;

    public int GetInt(string key, int defaultValue) => Locked(() => Current.GetInt(key, defaultValue));

    public void SetInt(string key, int value) => Change(key, s => s.SetInt(key, value));

    public float GetFloat(string key, float defaultValue) => Locked(() => Current.GetFloat(key, defaultValue));

    public void SetFloat(string key, float value) => Change(key, s => s.SetFloat(key, value));

    public string GetString(string key, string defaultValue) => Locked(() => Current.GetString(key, defaultValue));

    public void SetString(string key, string? value) => Change(key, s => s.SetString(key, value));

    public bool HasKey(string key) => Locked(() => Current.HasKey(key));

    public void DeleteKey(string key) => Change(key, s => s.DeleteKey(key));

    public void DeleteAll()
    {
        lock (_gate)
        {
            Current.DeleteAll();
            if (_disk is null)
            {
                _allDeleted = true;
                _changed.Clear();
            }
        }
    }

    public void Save() => Locked(() =>
    {
        Current.Save();
        return 0;
    });

    public void BeginBatch() => Locked(() =>
    {
        Current.BeginBatch();
        return 0;
    });

    public void EndBatch() => Locked(() =>
    {
        Current.EndBatch();
        return 0;
    });

    public bool OwnsFile(string path) => Locked(() => _disk?.OwnsFile(path) ?? string.Equals(Path.GetFullPath(path), Path.GetFullPath(_path), StringComparison.Ordinal));

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _disk?.Dispose();
            _disk = null;
        }
    }

    /// <summary>
    /// Opens the store on disk and writes into it what changed meanwhile; false while it still cannot be
    /// opened or written (the values stay in memory).
    /// </summary>
    private bool TryOpen()
    {
        lock (_gate)
        {
            if (_disposed || _disk is not null)
            {
                return true;
            }

            SqlitePreferenceStore disk;
            try
            {
                disk = SqlitePreferenceStore.Open(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Storage.SqliteDatabaseException or InvalidDataException)
            {
                return false;
            }

            if (!disk.TryWriteAll(_allDeleted, _changed.Select(k => (k, _memory.Raw(k)))))
            {
                disk.Dispose();
                return false;
            }

            _disk = disk;
            _changed.Clear();
            Debug.Log($"PlayerPrefs: \"{_path}\" could be opened again; what changed meanwhile was written to it.");
            return true;
        }
    }

    private void Change(string key, Action<IPreferenceStore> change)
    {
        lock (_gate)
        {
            change(Current);
            if (_disk is null)
            {
                _changed.Add(key);
            }
        }
    }

    private T Locked<T>(Func<T> read)
    {
        lock (_gate)
        {
            return read();
        }
    }
}
