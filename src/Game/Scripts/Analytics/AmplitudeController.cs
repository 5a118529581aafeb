using Engine;
using Engine.Analytics;
using Velkor.Remotes;

namespace Velkor.Analytics;

/// <summary>
/// The hub's product-analytics sink. Once per process it decides, from the remote switches and a flag
/// stored on the first evaluation, whether the product-analytics client runs at all; while it runs,
/// events, user properties and revenue are forwarded to it, and while it does not they are dropped.
/// </summary>
public class AmplitudeController : Component
{
    [SerializeField]
    private string _apiKey = string.Empty;

    private ProductAnalytics? _amplitude;

    /// <summary>Preference key of the flag written once per installation (1: product analytics for this user).</summary>
    public const string PREFS_KEY = "amplitude_available_key";

    /// <summary>The setting that holds the API key (never logged); the scene's key is used when it is empty.</summary>
    public const string API_KEY_SETTING = "Analytics.ApiKey";

    /// <summary>Whether the client was started in this process.</summary>
    public bool IsRunning => _amplitude is not null;

    /// <summary>
    /// Decides from the current remote configuration (every switch unset while there is none); see
    /// <see cref="Initialize(bool?, bool?, bool?)"/>.
    /// </summary>
    public void Initialize()
    {
        var configs = RemotesController.Configs;
        Initialize(configs?.Amplitude_availability_master, configs?.Amplitude_availability, configs?.Amplitude_purchasers_availability);
    }

    /// <summary>
    /// Off for the process unless the master switch is on. The first time it is on, the flag is stored
    /// from <paramref name="availability"/> and then keeps that value. With
    /// <paramref name="purchasersAvailability"/> unset it stays off; otherwise the client starts for a
    /// flagged user, or for a user who has purchased when purchasers are allowed.
    /// </summary>
    internal void Initialize(bool? master, bool? availability, bool? purchasersAvailability)
    {
        if (_amplitude is not null || master != true)
        {
            return;
        }

        if (!PlayerPrefs.HasKey(PREFS_KEY))
        {
            PlayerPrefs.SetInt(PREFS_KEY, availability == true ? 1 : 0);
        }

        if (purchasersAvailability is null)
        {
            return;
        }

        if (PlayerPrefs.GetInt(PREFS_KEY, 0) > 0 || (Saves.Saves.IsPurchaseCompleted.Value >= 1 && purchasersAvailability == true))
        {
            _amplitude = ProductAnalytics.Instance;
            _amplitude.LoggingEnabled = true;
            var key = Settings.GetString(API_KEY_SETTING);
            _amplitude.Start(string.IsNullOrEmpty(key) ? _apiKey : key);
        }
    }

    public void LogEvent(string key, Dictionary<string, object> parameters) => _amplitude?.LogEvent(key, parameters);

    public void LogEvent(string key) => _amplitude?.LogEvent(key);

    public void SetUserProperty(string key, bool value) => _amplitude?.SetUserProperty(key, value);

    public void SetUserProperty(string key, string value) => _amplitude?.SetUserProperty(key, value);

    public void SetUserProperty(string key, int value) => _amplitude?.SetUserProperty(key, value);

    public void SetUserProperty(string key, double value) => _amplitude?.SetUserProperty(key, value);

    /// <summary>Revenue with product <paramref name="key"/>, quantity 1 and price <paramref name="value"/>.</summary>
    public void LogRevenue(string key, double value) => _amplitude?.LogRevenue(key, 1, value);
}
