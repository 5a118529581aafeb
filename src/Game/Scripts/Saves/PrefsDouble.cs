using Engine;

namespace Velkor.Saves;

/// <summary>
/// A 64-bit float kept in memory and stored as a 32-bit float: the value is narrowed when stored, so
/// after a restart it reads back as the nearest 32-bit float.
/// </summary>
public class PrefsDouble
{
    /// <summary>The largest value read back from the store.</summary>
    private const float MaxStored = 1e9f;

    private double _value;
    private readonly string _key;
    private readonly double _default;

    public PrefsDouble(string key, double defaultValue)
    {
        _key = key;
        _default = defaultValue;
        _value = Read(key, defaultValue);
    }

    public event Action<double>? OnValueChanged;

    public double Value
    {
        get => _value;
        set
        {
            // Equals rather than ==: NaN written twice is no change.
            if (value.Equals(_value))
            {
                return;
            }

            _value = value;
            PlayerPrefs.SetFloat(_key, (float)value);
            OnValueChanged?.Invoke(value);
        }
    }

    internal void Reload() => _value = Read(_key, _default);

    // The default is kept at full width; only a stored value is a 32-bit float. A stored value that is not
    // a number, or a negative or absurd one (the only such value is a revenue), is logged and read as the default.
    private static double Read(string key, double defaultValue)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return defaultValue;
        }

        float stored = PlayerPrefs.GetFloat(key, (float)defaultValue);
        if (float.IsFinite(stored) && stored >= 0f && stored <= MaxStored)
        {
            return stored;
        }

        Debug.LogWarning($"Saves: \"{key}\" holds {stored.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside 0..{MaxStored:0}; {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used instead.");
        return defaultValue;
    }
}
