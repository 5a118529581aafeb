using Engine;


/// <summary>
/// One named, typed tuning value that the server can change without a new build: a key of the
/// remote settings, a default typed in the editor, and the value read from the remote settings.
/// A data asset: components refer to it from an editor field. The value is unset until the asset
/// has been initialised.
/// </summary>
[Serializable]
public abstract class RemoteConfig
{
    [SerializeField]
    private string _key = string.Empty;

    [NonSerialized]
    private bool _isInitialized;

    protected RemoteConfig()
    {
    }

    protected RemoteConfig(string key) => _key = key ?? string.Empty;

    public string Key => _key;

    /// <summary>The editor default, boxed.</summary>
    public abstract object DefaultValue { get; }

    /// <summary>Whether the value has been read since the asset was loaded.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Reads the value the first time, or again when <paramref name="fromServer"/> is true.</summary>
    public virtual void Initialize(bool fromServer)
    {
        if (!_isInitialized || fromServer)
        {
            InitializeInternal();
            _isInitialized = true;
        }
    }

    public virtual void InitializeInternal()
    {
    }

    public virtual void Log()
    {
    }

    /// <summary>Called when the asset is loaded: the value counts as not read yet.</summary>
    public void OnEnable() => _isInitialized = false;
}

/// <summary>A switch from the remote settings.</summary>
[Serializable]
public class RemoteConfigBool : RemoteConfig
{
    [SerializeField]
    private bool _defaultValue;

    [NonSerialized]
    private bool? _value;

    public RemoteConfigBool()
    {
    }

    public RemoteConfigBool(string key, bool defaultValue)
        : base(key) => _defaultValue = defaultValue;

    public bool? Value => _value;

    public override object DefaultValue => _defaultValue;

    public override void InitializeInternal() => _value = RemoteSettings.GetBool(Key, _defaultValue);
}

/// <summary>A number from the remote settings.</summary>
[Serializable]
public class RemoteConfigFloat : RemoteConfig
{
    [SerializeField]
    private float _defaultValue;

    [NonSerialized]
    private float? _value;

    public RemoteConfigFloat()
    {
    }

    public RemoteConfigFloat(string key, float defaultValue)
        : base(key) => _defaultValue = defaultValue;

    public float? Value => _value;

    public override object DefaultValue => _defaultValue;

    public override void InitializeInternal() => _value = RemoteSettings.GetFloat(Key, _defaultValue);
}

/// <summary>A whole number from the remote settings.</summary>
[Serializable]
public class RemoteConfigInt : RemoteConfig
{
    [SerializeField]
    private int _defaultValue;

    [NonSerialized]
    private int? _value;

    public RemoteConfigInt()
    {
    }

    public RemoteConfigInt(string key, int defaultValue)
        : base(key) => _defaultValue = defaultValue;

    public int? Value => _value;

    public override object DefaultValue => _defaultValue;

    public override void InitializeInternal() => _value = RemoteSettings.GetInt(Key, _defaultValue);
}

/// <summary>A text from the remote settings.</summary>
[Serializable]
public class RemoteConfigString : RemoteConfig
{
    [SerializeField]
    private string _defaultValue = string.Empty;

    [NonSerialized]
    private string? _value;

    public RemoteConfigString()
    {
    }

    public RemoteConfigString(string key, string defaultValue)
        : base(key) => _defaultValue = defaultValue ?? string.Empty;

    public string? Value => _value;

    public override object DefaultValue => _defaultValue;

    public override void InitializeInternal() => _value = RemoteSettings.GetString(Key, _defaultValue);
}
