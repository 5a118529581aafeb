using Engine;

namespace Velkor.Saves;

/// <summary>
/// A date in the preference store, as date text. Unlike the other wrappers it writes its default at
/// once when the key is missing, so a first-run date is fixed on the first run.
/// </summary>
public class PrefsDate
{
    private DateTime _value;
    private readonly string _key;
    private readonly Func<DateTime> _default;

    public PrefsDate(string key, DateTime defaultValue)
        : this(key, () => defaultValue)
    {
    }

    /// <summary>A date whose default is computed when the key is read (for example "now").</summary>
    internal PrefsDate(string key, Func<DateTime> defaultValue)
    {
        _key = key;
        _default = defaultValue;
        _value = Read();
    }

    public event Action<DateTime>? OnValueChanged;

    /// <summary>The date; writing a date with the same ticks (whatever its kind) is no change.</summary>
    public DateTime Value
    {
        get => _value;
        set
        {
            if (value.Ticks == _value.Ticks)
            {
                return;
            }

            _value = value;
            PlayerPrefs.SetString(_key, DateText.Format(value));
            OnValueChanged?.Invoke(value);
        }
    }

    internal void Reload() => _value = Read();

    private DateTime Read()
    {
        if (PlayerPrefs.HasKey(_key))
        {
            var text = PlayerPrefs.GetString(_key, string.Empty);
            if (DateText.TryParse(text, out var stored))
            {
                return stored;
            }

            Debug.LogWarning($"Saves: \"{_key}\" holds \"{text}\", which is not a date; it is replaced by the default.");
        }

        var value = _default();
        PlayerPrefs.SetString(_key, DateText.Format(value));
        return value;
    }
}
