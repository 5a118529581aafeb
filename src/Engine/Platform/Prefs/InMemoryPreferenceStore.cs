namespace Engine;

/// <summary>A preference store that keeps its values in memory only (tests, and the last resort).</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue)
    {
        lock (_gate)
        {
            // After SetFloat("a", 1f), GetInt("a", 5) gives 5: a boxed float is not an int, and no
            // conversion is tried.
            return _values.TryGetValue(key, out var value) && value is int i ? i : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value is float f ? f : defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Set(key, value);

    public string GetString(string key, string defaultValue)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value is string s ? s : defaultValue;
        }
    }

    /// <summary>
    /// A null text still creates the key, so HasKey is then true.
    /// </summary>
    public void SetString(string key, string? value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
        }
    }

    public void Save()
    {
    }

    public bool OwnsFile(string path) => false;

    /// <summary>
    /// The values stay readable after disposal, whereas SqlitePreferenceStore throws.
    /// </summary>
    public void Dispose()
    {
    }

    /// <summary>The value under <paramref name="key"/> as it is kept (an int, a float or a string), or null.</summary>
    internal object? Raw(string key)
    {
        lock (_gate)
        {
            return _values.GetValueOrDefault(key);
        }
    }

    /// <summary>Sets a value as it is kept (an int, a float or a string).</summary>
    internal void SetRaw(string key, object value) => Set(key, value);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Overwrites the old value together with its kind, so a key never holds two.
            _values[key] = value;
        }
    }
}
