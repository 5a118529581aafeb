using Engine;

namespace Velkor.Saves;

/// <summary>
/// An integer in the preference store, read once and written through on every change. A stored value
/// outside the wrapper's range (written by something else, or damaged) is logged once and read as the
/// default; a value written is held inside the range, so counting on from its top never wraps.
/// </summary>
public class PrefsInt
{
    private int _value;
    private readonly string _key;
    private readonly int _default;
    private readonly int _min;
    private readonly int _max;

    public PrefsInt(string key, int defaultValue)
        : this(key, defaultValue, int.MinValue, int.MaxValue)
    {
    }

    /// <summary>An integer that is only ever between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public PrefsInt(string key, int defaultValue, int min, int max)
    {
        _key = key;
        _default = defaultValue;
        _min = min;
        _max = max;
        _value = Read();
    }

    public event Action<int>? OnValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            value = Math.Clamp(value, _min, _max);
            if (value == _value)
            {
                return;
            }

            _value = value;
            PlayerPrefs.SetInt(_key, value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>The lowest value the wrapper holds.</summary>
    public int Min => _min;

    /// <summary>The highest value the wrapper holds.</summary>
    public int Max => _max;

    /// <summary>Reads the key again, as a new process would.</summary>
    internal void Reload() => _value = Read();

    private int Read()
    {
        int stored = PlayerPrefs.GetInt(_key, _default);
        if (stored >= _min && stored <= _max)
        {
            return stored;
        }

        Debug.LogWarning($"Saves: \"{_key}\" holds {stored}, outside {_min}..{_max}; {_default} is used instead.");
        return _default;
    }
}
