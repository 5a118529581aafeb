using System.Globalization;
using System.Text;
using Engine;
using Engine.Analytics;
using Velkor.Advertising;
using Velkor.Core;

namespace Velkor.Analytics;

/// <summary>
/// The one door through which the game reports to analytics. Every event is written to the debug
/// log ("Log Event: …") and handed to the product-analytics sink (<see cref="AmplitudeController"/>,
/// when present and asked for), the engine's analytics service and the in-app event service. The hub
/// also counts shown and failed advertisements and reports each shown interstitial or rewarded video
/// with those counts and the last load latency, and reports the A/B group of a new user.
/// </summary>
public class GameAnalyticsController : SingletonComponent<GameAnalyticsController>
{
    private static readonly CompositeFormat RetentionEvent = CompositeFormat.Parse(GameAnalyticsKeys.Keys.RETENTION);

    [SerializeField]
    private AmplitudeController? _amplitude;

    [SerializeField]
    private bool _logEvents = true;

    private float _latencyRewarded;

    private float _latencyInterstitial;

    /// <summary>The product-analytics sink (scene data); may be absent.</summary>
    internal AmplitudeController? Amplitude
    {
        get => _amplitude;
        set => _amplitude = value;
    }

    /// <summary>Whether events and user properties are written to the debug log (scene data).</summary>
    internal bool LogEvents
    {
        get => _logEvents;
        set => _logEvents = value;
    }

    /// <summary>
    /// Sends one event. The parameters keep the order in which they were added; values are integers,
    /// floats or texts. <paramref name="useAmplitude"/> false keeps the event from the product-analytics
    /// sink only: the engine's service and the in-app event service always receive it.
    /// </summary>
    public void SendEvent(string key, Dictionary<string, object>? parameters = null, bool useAmplitude = true)
    {
        if (parameters is not null)
        {
            if (_logEvents)
            {
                var text = new StringBuilder("Log Event: ").Append(key).Append('\n');
                foreach (var (name, value) in parameters)
                {
                    text.Append(string.Format(CultureInfo.CurrentCulture, "{0} : {1} \n", name, value));
                }

                Debug.Log(text.ToString());
            }

            if (_amplitude is not null && useAmplitude)
            {
                _amplitude.LogEvent(key, parameters);
            }

            AnalyticsService.CustomEvent(key, parameters);
        }
        else
        {
            if (_logEvents)
            {
                Debug.Log("Log Event: " + key);
            }

            if (_amplitude is not null && useAmplitude)
            {
                _amplitude.LogEvent(key);
            }

            AnalyticsService.CustomEvent(key);
        }

        SendAppsflyerEvent(key, parameters);
    }

    public void SetUserProperty(string key, double value) => SetUserProperty(key, value, value.ToString(CultureInfo.CurrentCulture), (a, k, v) => a.SetUserProperty(k, v));

    public void SetUserProperty(string key, int value) => SetUserProperty(key, value, value.ToString(CultureInfo.CurrentCulture), (a, k, v) => a.SetUserProperty(k, v));

    public void SetUserProperty(string key, string value) => SetUserProperty(key, value, value, (a, k, v) => a.SetUserProperty(k, v));

    /// <summary>Revenue for the product-analytics sink (product <paramref name="key"/>, quantity 1); nothing without one.</summary>
    public void LogRevenue(string key, double revenue) => _amplitude?.LogRevenue(key, revenue);

    /// <summary>Decides whether the product-analytics sink runs in this process (see <see cref="AmplitudeController.Initialize"/>).</summary>
    public void Initialize() => _amplitude?.Initialize();

    /// <summary>
    /// The daily retention report: on the first run it fixes the first-run date and reports day 0;
    /// on later runs it reports the day number when a new one has been reached. The game does not
    /// start it; the next-day metric of <see cref="PellmarGameAnalyticsController"/> stands instead.
    /// </summary>
    public System.Collections.IEnumerator CheckRetantionCoroutine()
    {
        yield return new WaitForSeconds(1f);
        if (Saves.Saves.IsFirstRun.Value > 0)
        {
            using var batch = PlayerPrefs.BeginBatch();
            Saves.Saves.FirstRunDate.Value = SystemClock.Now;
            Saves.Saves.LastRetantionDay.Value = 0;
            Saves.Saves.IsFirstRun.Value = 0;
            SendEvent(string.Format(CultureInfo.InvariantCulture, RetentionEvent, 0));
        }
        else
        {
            CheckRetention();
        }
    }

    /// <summary>The day number of the retention report: today at noon minus the first-run date, in whole days.</summary>
    internal static int RetentionDay(DateTime now, DateTime firstRun) => (int)(now.Date.AddHours(12) - firstRun).TotalDays;

    protected override void OnEnable()
    {
        GameEvents.OnGroupRecieved += OnGroupRecieved;
        AdvertisingManager.OnShowInterstitial += AdvertisingManager_OnShowInterstitial;
        AdvertisingManager.OnStartShowRewarded += AdvertisingManager_OnShowRewarded;
        AdvertisingManager.OnInterstitialFailed += AdvertisingManager_OnInterstitialFailed;
        AdvertisingManager.OnRewardedShowFailed += AdvertisingManager_OnRewardedShowFailed;
        AdvertisingManager.OnInterstitialPrepared += AdvertisingManager_OnInterstitialPrepared;
        AdvertisingManager.OnRewardedPrepared += AdvertisingManager_OnRewardedPrepared;
        AdvertisingManager.OnImpressionDataRecieved += AdvertisingManager_OnImpressionDataRecieved;
    }

    protected override void OnDisable()
    {
        GameEvents.OnGroupRecieved -= OnGroupRecieved;
        AdvertisingManager.OnShowInterstitial -= AdvertisingManager_OnShowInterstitial;
        AdvertisingManager.OnStartShowRewarded -= AdvertisingManager_OnShowRewarded;
        AdvertisingManager.OnInterstitialFailed -= AdvertisingManager_OnInterstitialFailed;
        AdvertisingManager.OnRewardedShowFailed -= AdvertisingManager_OnRewardedShowFailed;
        AdvertisingManager.OnInterstitialPrepared -= AdvertisingManager_OnInterstitialPrepared;
        AdvertisingManager.OnRewardedPrepared -= AdvertisingManager_OnRewardedPrepared;
        AdvertisingManager.OnImpressionDataRecieved -= AdvertisingManager_OnImpressionDataRecieved;
    }

    private void AdvertisingManager_OnShowInterstitial(string placement)
    {
        using var batch = PlayerPrefs.BeginBatch();
        Saves.Saves.InterstitialTotalCount.Value += 1;
        Saves.Saves.InterstitialShowCount.Value += 1;
        SendEvent(
            GameAnalyticsKeys.Keys.INTERSTITIAL_SHOW,
            new Dictionary<string, object>
            {
                [GameAnalyticsKeys.Params.COUNT_SHOW_INTERSTITIAL] = Saves.Saves.InterstitialShowCount.Value,
                [GameAnalyticsKeys.Params.PLACEMENT] = placement,
                [GameAnalyticsKeys.Params.FAILED_NO_ADS_COUNT] = Saves.Saves.InterstitialNoAdsFailCount.Value,
                [GameAnalyticsKeys.Params.FAILED_NO_INET_COUNT] = Saves.Saves.InterstitialNoInternetFailCount.Value,
                [GameAnalyticsKeys.Params.LATENCY] = _latencyInterstitial,
            });
        SetUserProperty(GameAnalyticsKeys.UserProperties.INTERSTITIALS_COUNT, Saves.Saves.InterstitialShowCount.Value);
        Saves.Saves.InterstitialNoInternetFailCount.Value = 0;
        Saves.Saves.InterstitialNoAdsFailCount.Value = 0;
    }

    private void AdvertisingManager_OnShowRewarded(string placement)
    {
        using var batch = PlayerPrefs.BeginBatch();
        Saves.Saves.RewardedShowCount.Value += 1;
        Saves.Saves.RewardedTotalCount.Value += 1;
        SendEvent(
            GameAnalyticsKeys.Keys.VIDEO_SHOW,
            new Dictionary<string, object>
            {
                [GameAnalyticsKeys.Params.COUNT_SHOW_VIDEO] = Saves.Saves.RewardedShowCount.Value,
                [GameAnalyticsKeys.Params.PLACEMENT] = placement,
                [GameAnalyticsKeys.Params.FAILED_NO_ADS_COUNT] = Saves.Saves.RewardedNoAdsFailCount.Value,
                [GameAnalyticsKeys.Params.FAILED_NO_INET_COUNT] = Saves.Saves.RewardedNoInternetFailCount.Value,
                [GameAnalyticsKeys.Params.LATENCY] = _latencyRewarded,
            });
        SetUserProperty(GameAnalyticsKeys.UserProperties.VIDEO_COUNT, Saves.Saves.RewardedShowCount.Value);
        Saves.Saves.RewardedNoInternetFailCount.Value = 0;
        Saves.Saves.RewardedNoAdsFailCount.Value = 0;
    }

    /// <summary>A failed interstitial counts toward the total and toward the fail count of its reason.</summary>
    private void AdvertisingManager_OnInterstitialFailed(string placement, RewardedFailedType type)
    {
        using var batch = PlayerPrefs.BeginBatch();
        Saves.Saves.InterstitialTotalCount.Value += 1;
        if (type == RewardedFailedType.NoVideoAvailable)
        {
            Saves.Saves.InterstitialNoAdsFailCount.Value += 1;
        }
        else if (type == RewardedFailedType.NoInternet)
        {
            Saves.Saves.InterstitialNoInternetFailCount.Value += 1;
        }
    }

    private void AdvertisingManager_OnRewardedShowFailed(string placement, RewardedFailedType type)
    {
        using var batch = PlayerPrefs.BeginBatch();
        Saves.Saves.RewardedTotalCount.Value += 1;
        if (type == RewardedFailedType.NoVideoAvailable)
        {
            Saves.Saves.RewardedNoAdsFailCount.Value += 1;
        }
        else if (type == RewardedFailedType.NoInternet)
        {
            Saves.Saves.RewardedNoInternetFailCount.Value += 1;
        }
    }

    private void AdvertisingManager_OnInterstitialPrepared(float latency) => _latencyInterstitial = latency;

    private void AdvertisingManager_OnRewardedPrepared(float latency) => _latencyRewarded = latency;

    // Impressions are not reported yet: the working mediator's network gives them, the dashboards do not ask for them.
    private void AdvertisingManager_OnImpressionDataRecieved(string placement, ImpressionData data)
    {
    }

    /// <summary>The A/B group of a new user: reported once, and the first launch dated now.</summary>
    private void OnGroupRecieved(string group)
    {
        SendEvent(string.Format(CultureInfo.InvariantCulture, "Groupid_{0}", group));
        SetUserProperty(GameAnalyticsKeys.UserProperties.USER_GROUP_ID, group);
        Saves.Saves.FirstLaunchDate.Value = SystemClock.Now;
    }

    private static void SendAppsflyerEvent(string key, Dictionary<string, object>? parameters)
    {
        if (parameters is null)
        {
            InAppEvents.SendEvent(key);
            return;
        }

        var values = new Dictionary<string, string?>(parameters.Count);
        foreach (var (name, value) in parameters)
        {
            values[name] = value is null ? null : Convert.ToString(value, CultureInfo.CurrentCulture);
        }

        InAppEvents.SendEvent(key, values);
    }

    private void CheckRetention()
    {
        var day = RetentionDay(SystemClock.Now, Saves.Saves.FirstRunDate.Value);
        if (day > Saves.Saves.LastRetantionDay.Value)
        {
            Saves.Saves.LastRetantionDay.Value = day;
            SendEvent(string.Format(CultureInfo.InvariantCulture, RetentionEvent, day));
        }
    }

    private void SetUserProperty<T>(string key, T value, string text, Action<AmplitudeController, string, T> pass)
    {
        if (_amplitude is null)
        {
            return;
        }

        if (_logEvents)
        {
            Debug.Log("Log User Property: " + key + "\n" + text);
        }

        pass(_amplitude, key, value);
    }
}
