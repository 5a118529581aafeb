using Engine;

namespace Velkor.Saves;

/// <summary>A text in the preference store, read once and written through on every change.</summary>
public class PrefsString
{
    private string _value;
    private readonly string _key;
    private readonly Func<string> _default;

    public PrefsString(string key, string defaultValue)
        : this(key, () => defaultValue)
    {
    }

    /// <summary>A text whose default is computed each time the key is read (for example the running version).</summary>
    internal PrefsString(string key, Func<string> defaultValue)
    {
        _key = key;
        _default = defaultValue;
        _value = PlayerPrefs.GetString(key, defaultValue());
    }

    public event Action<string>? OnValueChanged;

    /// <summary>The text; a null is stored (and reads back after a restart) as the empty text.</summary>
    public string Value
    {
        get => _value;
        set
        {
            if (string.Equals(value, _value, StringComparison.Ordinal))
            {
                return;
            }

            _value = value;
            PlayerPrefs.SetString(_key, value);
            OnValueChanged?.Invoke(value);
        }
    }

    internal void Reload() => _value = PlayerPrefs.GetString(_key, _default());
}
