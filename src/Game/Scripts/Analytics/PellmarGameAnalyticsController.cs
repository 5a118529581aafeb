using System.Globalization;
using Engine;
using Velkor.Advertising;

namespace Velkor.Analytics;

/// <summary>
/// The publisher's milestone metrics: how often the game was started, how many advertisements were
/// seen, which early levels were completed in the first week, and whether the player came back a day
/// after the first launch. Every event goes through the hub, never to the product-analytics sink.
/// </summary>
public class PellmarGameAnalyticsController : Component
{
    private static readonly int[] SessionMilestones = [1, 3, 5, 10];
    private static readonly int[] AdMilestones = [5, 10, 20, 30, 50, 100];

    // The current level after completing levels 1, 3, 7, 14, 30 and 60.
    private static readonly int[] LevelMilestones = [2, 4, 8, 15, 31, 61];

    [SerializeField]
    private GameAnalyticsController? _gameAnalyticsController;

    /// <summary>The hub (scene data); set before the component is enabled.</summary>
    internal GameAnalyticsController? GameAnalyticsController
    {
        get => _gameAnalyticsController;
        set => _gameAnalyticsController = value;
    }

    /// <summary>Counts this start and reports the start milestones; once per process, from the enable hook.</summary>
    public void CheckSessionsCount()
    {
        var sessions = ++Saves.Saves.SessionsCount.Value;
        if (SessionMilestones.Contains(sessions))
        {
            Send("sessions_start_{0}", sessions);
        }
    }

    /// <summary>
    /// The next-day report, on enable and on each regain of focus: "day_1_session" at least 24 hours
    /// after the previous one (and always during the first process), and once, when that falls 24 to 48
    /// hours after the first launch, "day_1_retention".
    /// </summary>
    public void CheckSession()
    {
        var now = SystemClock.Now;
        var last = Saves.Saves.LastSessionSendDate.Value;
        if (now <= last)
        {
            return;
        }

        if ((now - last).TotalHours >= 24 || Saves.Saves.SessionsCount.Value == 1)
        {
            Send("day_1_session");
            var sinceFirstLaunch = (now - Saves.Saves.FirstLaunchDate.Value).TotalHours;
            if (Saves.Saves.IsRetentionEventSent.Value == 0 && sinceFirstLaunch >= 24 && sinceFirstLaunch <= 48)
            {
                Send("day_1_retention");
                Saves.Saves.IsRetentionEventSent.Value = 1;
            }

            Saves.Saves.LastSessionSendDate.Value = now;
        }
    }

    /// <summary>Counts one displayed advertisement of either kind and reports the count milestones.</summary>
    public void CheckAdsCount()
    {
        var ads = ++Saves.Saves.TotalAdsCount.Value;
        if (AdMilestones.Contains(ads))
        {
            Send("ad_performed_inter_{0}", ads);
        }
    }

    protected override void OnEnable()
    {
        Saves.Saves.CurrentLevel.OnValueChanged += CurrentLevel_OnValueChanged;
        AdvertisingManager.OnShowInterstitial += AdvertisingManager_OnShowInterstitial;
        AdvertisingManager.OnStartShowRewarded += AdvertisingManager_OnStartShowRewarded;
        CheckSessionsCount();
        CheckSession();
    }

    protected override void OnDisable()
    {
        Saves.Saves.CurrentLevel.OnValueChanged -= CurrentLevel_OnValueChanged;
        AdvertisingManager.OnShowInterstitial -= AdvertisingManager_OnShowInterstitial;
        AdvertisingManager.OnStartShowRewarded -= AdvertisingManager_OnStartShowRewarded;
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus)
        {
            CheckSession();
        }
    }

    private void AdvertisingManager_OnShowInterstitial(string placement) => CheckAdsCount();

    private void AdvertisingManager_OnStartShowRewarded(string placement) => CheckAdsCount();

    /// <summary>A completed early level within the first 7 days after the first launch.</summary>
    private void CurrentLevel_OnValueChanged(int level)
    {
        if ((SystemClock.Now - Saves.Saves.FirstLaunchDate.Value).TotalDays >= 7)
        {
            return;
        }

        if (LevelMilestones.Contains(level))
        {
            Send("level_{0}_finished", level - 1);
        }
    }

    private void Send(string name, int? number = null)
    {
        var hub = _gameAnalyticsController ?? Velkor.Analytics.GameAnalyticsController.Instance;
        if (hub is null)
        {
            Debug.LogWarning($"Publisher metrics: no analytics hub; \"{name}\" is not sent.");
            return;
        }

        var key = number is { } n ? string.Format(CultureInfo.InvariantCulture, name, n) : name;
        hub.SendEvent(key, null, useAmplitude: false);
    }
}
