using Engine;

namespace Velkor.Saves;

/// <summary>
/// A 64-bit float kept in memory and stored as a 32-bit float: the value is narrowed when stored, so
/// after a restart it reads back as the nearest 32-bit float.
/// </summary>
public class PrefsDouble
{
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

    // The default is kept at full width; only a stored value is a 32-bit float.
    private static double Read(string key, double defaultValue) =>
        PlayerPrefs.HasKey(key) ? PlayerPrefs.GetFloat(key, (float)defaultValue) : defaultValue;
}
