using Engine;

namespace Velkor.Saves;

/// <summary>An integer in the preference store, read once and written through on every change.</summary>
public class PrefsInt
{
    private int _value;
    private readonly string _key;
    private readonly int _default;

    public PrefsInt(string key, int defaultValue)
    {
        _key = key;
        _default = defaultValue;
        _value = PlayerPrefs.GetInt(key, defaultValue);
    }

    public event Action<int>? OnValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            if (value == _value)
            {
                return;
            }

            _value = value;
            PlayerPrefs.SetInt(_key, value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Reads the key again, as a new process would.</summary>
    internal void Reload() => _value = PlayerPrefs.GetInt(_key, _default);
}
