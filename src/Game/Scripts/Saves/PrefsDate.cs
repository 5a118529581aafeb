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
    private readonly DateTime _earliest = DateTime.MinValue;
    private readonly DateTime _latest = DateTime.MaxValue;

    public PrefsDate(string key, DateTime defaultValue)
        : this(key, () => defaultValue)
    {
    }

    /// <summary>A date whose default is computed when the key is read (for example "now").</summary>
    internal PrefsDate(string key, Func<DateTime> defaultValue)
        : this(key, defaultValue, DateTime.MinValue, DateTime.MaxValue)
    {
    }

    /// <summary>As above, and a stored date outside <paramref name="earliest"/> to <paramref name="latest"/> (UTC) reads as the default.</summary>
    internal PrefsDate(string key, Func<DateTime> defaultValue, DateTime earliest, DateTime latest)
    {
        _key = key;
        _default = defaultValue;
        _earliest = earliest;
        _latest = latest;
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

    private bool InRange(DateTime date)
    {
        var universal = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : date;
        return universal >= _earliest && universal <= _latest;
    }

    private DateTime Read()
    {
        if (PlayerPrefs.HasKey(_key))
        {
            var text = PlayerPrefs.GetString(_key, string.Empty);
            if (DateText.TryParse(text, out var stored) && InRange(stored))
            {
                return stored;
            }

            Debug.LogWarning($"Saves: \"{_key}\" holds \"{text}\", which is not a date{(stored == default ? string.Empty : $" between {_earliest:yyyy-MM-dd} and {_latest:yyyy-MM-dd}")}; it is replaced by the default.");
        }

        var value = _default();
        PlayerPrefs.SetString(_key, DateText.Format(value));
        return value;
    }
}
