/*
 * Turns the ad network's callbacks into the events declared by AdMediator, which
 * AdvertisingManager relays to the rest of the game. Initialize resolves the keys and unit
 * identifiers and starts the SDK; when the SDK reports that it is initialised, handlers are
 * attached per ad format and the first interstitial and rewarded video are requested. From then on
 * callbacks drive the loop: a failed load schedules another through a growing delay, and a
 * dismissed or undisplayable advertisement is replaced by a new load. Retry counters, load start
 * times and the pending reward live in fields that the show methods and callbacks share. OnDestroy
 * detaches the handlers again.
 */
using Engine;
using Engine.Ads;
using Engine.Analytics;

namespace Velkor.Advertising;

/// <summary>
/// The working mediator: starts the ad network's SDK, keeps one interstitial and one rewarded video
/// loaded at all times, retries failed loads after 2, 4, 8, 16, 32 and then 64 s, measures each load,
/// decides at the end of a rewarded video whether its reward was earned, and shows and hides a banner.
/// The SDK key and the ad-unit identifiers come from the settings "Ads.SdkKey", "Ads.InterstitialUnit",
/// "Ads.RewardedUnit" and "Ads.BannerUnit" (over the editor values), and are never logged.
/// </summary>
public class ApplovinMediator : AdMediator
{
    /// <summary>
    /// Caps the exponent, not the counter: the ninth failure in a row gives Min(6, 9) = 6 and so
    /// 2^6 = 64 s, while the counter goes on growing until a load succeeds.
    /// </summary>
    private const int MAX_RETRY_EXPONENT = 6;

#pragma warning disable CS0649 // Editor fields; the iOS ones are kept for an iOS build.
    /// <summary>
    /// Passed to the settings lookup as the fallback, then overwritten with the result in
    /// Initialize.
    /// </summary>
    [SerializeField]
    private string _sdkKey = string.Empty;

    [SerializeField]
    private string _interstitialIosUnitId = string.Empty;

    [SerializeField]
    private string _rewardedIosUnitId = string.Empty;

    [SerializeField]
    private string _bannerIosUnitId = string.Empty;

    [SerializeField]
    private string _interstitialAndroidUnitId = string.Empty;

    [SerializeField]
    private string _rewardedAndroidUnitId = string.Empty;

    [SerializeField]
    private string _bannerAndroidUnitId = string.Empty;
#pragma warning restore CS0649

    /// <summary>
    /// The identifiers handed to the SDK. They are empty until Initialize fills them, so it must
    /// run before anything loads or shows.
    /// </summary>
    private string _interstitialUnitId = string.Empty;
    private string _rewardedUnitId = string.Empty;
    private string _bannerUnitId = string.Empty;
    /// <summary>
    /// Follows the banner's last load result. Hiding the banner does not clear it, so
    /// AdvertisingManager can show the same banner again without another LoadBanner.
    /// </summary>
    private bool _isBannerReady;
    /// <summary>
    /// Failed loads since the last success. Each format has its own counter, so trouble with
    /// rewarded videos does not lengthen the wait for interstitials.
    /// </summary>
    private int rewardedRetryAttempt;
    private int interstitialRetryAttempt;
    /// <summary>
    /// Whether the current video has earned its reward: cleared by ShowRewarded, set by the reward
    /// callback and read when the video is hidden.
    /// </summary>
    private bool _shouldReciceveReward;
    /// <summary>
    /// Restamped by each load request, retries included, so the reported latency covers only the
    /// successful attempt. A load that fails, is retried at 12.0 s and succeeds at 13.5 s reports
    /// 1.5 s.
    /// </summary>
    private float _startLoadRewardedTime;
    private float _startLoadInterstitialTime;
    /// <summary>
    /// Completion of the video in progress, held from ShowRewarded until the hidden callback hands
    /// over the result.
    /// </summary>
    private Action<bool>? _onRewardedShown;
    /// <summary>
    /// Null until Initialize; until then nothing counts as ready, and load and banner calls do
    /// nothing.
    /// </summary>
    private AdNetwork? _sdk;

    public override bool IsInterstitialReady => _sdk?.IsInterstitialReady(_interstitialUnitId) ?? false;

    public override bool IsRewardedReady => _sdk?.IsRewardedAdReady(_rewardedUnitId) ?? false;

    /// <summary>
    /// Answered from the flag kept by the banner callbacks, whereas the other two formats ask the
    /// SDK at each call.
    /// </summary>
    public override bool IsBannerReady => _isBannerReady;

    internal int InterstitialRetryAttempt => interstitialRetryAttempt;

    internal int RewardedRetryAttempt => rewardedRetryAttempt;

    /// <summary>Seconds to wait before the next load after <paramref name="attempt"/> consecutive failures.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(MAX_RETRY_EXPONENT, attempt));

    /// <summary>
    /// The order matters: unit identifiers must be in place before the SDK starts, because its
    /// initialised callback requests the first loads with them.
    /// </summary>
    public override void Initialize()
    {
        Debug.Log(">>>>>Start Init Apploving");
        _sdkKey = Settings.GetString("Ads.SdkKey", _sdkKey) ?? string.Empty;
        _interstitialAndroidUnitId = UnitSetting("Ads.InterstitialUnit", _interstitialAndroidUnitId, "test-interstitial");
        _rewardedAndroidUnitId = UnitSetting("Ads.RewardedUnit", _rewardedAndroidUnitId, "test-rewarded");
        _bannerAndroidUnitId = UnitSetting("Ads.BannerUnit", _bannerAndroidUnitId, "test-banner");

        _interstitialUnitId = _interstitialAndroidUnitId;
        _rewardedUnitId = _rewardedAndroidUnitId;
        _bannerUnitId = _bannerAndroidUnitId;

        _sdk = AdNetwork.Current;
        // Subscribed ahead of InitializeSdk so that the report cannot be missed, even if it comes
        // during that call.
        _sdk.SdkInitialized += MaxSdkCallbacksOnOnSdkInitializedEvent;
        _sdk.SetSdkKey(_sdkKey);
        // The installation identifier that the in-app analytics SDK reports, kept in the data folder.
        _sdk.SetUserId(InstallId.Current);
        _sdk.InitializeSdk();
    }

    public override void ShowInterstitial()
    {
        // Raised before the readiness check, so an attempt that finds nothing loaded is announced
        // too, followed by the failure event.
        RaiseTryShowInterstitial();
        if (_sdk is not null && _sdk.IsInterstitialReady(_interstitialUnitId))
        {
            _sdk.ShowInterstitial(_interstitialUnitId);
        }
        else
        {
            RaiseInterstitialFailed(FailureType());
        }
    }

    /// <summary>
    /// Here the attempt event comes last, after the show request or the failure event, the reverse
    /// of ShowInterstitial. onStartShow runs right after the request and does not wait for the
    /// displayed callback, which raises its own event.
    /// </summary>
    public override void ShowRewarded(Action<bool>? onComplete, Action? onStartShow)
    {
        _onRewardedShown = onComplete;
        // Without this reset, a reward earned in an earlier video would count for this one.
        _shouldReciceveReward = false;
        if (_sdk is not null && _sdk.IsRewardedAdReady(_rewardedUnitId))
        {
            _sdk.ShowRewardedAd(_rewardedUnitId);
            onStartShow?.Invoke();
        }
        else
        {
            RaiseRewardedShowFailed(FailureType());
        }

        RaiseTryShowRewarded();
    }

    public override void ShowBanner() => _sdk?.ShowBanner(_bannerUnitId);

    public override void HideBanner() => _sdk?.HideBanner(_bannerUnitId);

    /// <summary>
    /// Only creates and colours the banner; it becomes ready later, when the loaded callback
    /// arrives.
    /// </summary>
    public override void LoadBanner()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.CreateBanner(_bannerUnitId, BannerPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor(_bannerUnitId, Color.Black);
    }

    /// <summary>
    /// Shared by the first load, the delayed retries and the replacement after an advertisement is
    /// hidden or fails to display. The time is stamped before the request so that the latency
    /// includes all of it.
    /// </summary>
    public void LoadInterstitial()
    {
        _startLoadInterstitialTime = Time.RealtimeSinceStartup;
        _sdk?.LoadInterstitial(_interstitialUnitId);
    }

    public void LoadRewardedAd()
    {
        _startLoadRewardedTime = Time.RealtimeSinceStartup;
        _sdk?.LoadRewardedAd(_rewardedUnitId);
    }

    /// <summary>
    /// Should run once per Initialize: the methods it calls add handlers without checking for
    /// earlier ones, so a second run would handle each callback twice and, for instance, count one
    /// failed load as two.
    /// </summary>
    public void MaxSdkCallbacksOnOnSdkInitializedEvent(AdSdkConfiguration configuration)
    {
        _ = configuration;
        Debug.Log(">>>>MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    /// <summary>
    /// Handlers are attached before the load is requested, so its result cannot arrive unheard.
    /// </summary>
    public void InitializeInterstitialAds()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.Interstitial.Loaded += OnInterstitialLoadedEvent;
        _sdk.Interstitial.LoadFailed += OnInterstitialLoadFailedEvent;
        _sdk.Interstitial.DisplayFailed += OnInterstitialDisplayFailedEvent;
        _sdk.Interstitial.Hidden += OnInterstitialHiddenEvent;
        _sdk.Interstitial.RevenuePaid += OnInterstitialRevenuePaidEvent;
        _sdk.Interstitial.Displayed += OnInterstitialDisplayedEvent;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.Rewarded.Loaded += OnRewardedAdLoadedEvent;
        _sdk.Rewarded.LoadFailed += OnRewardedAdLoadFailedEvent;
        _sdk.Rewarded.DisplayFailed += OnRewardedAdDisplayFailedEvent;
        _sdk.Rewarded.Displayed += OnRewardedAdDisplayedEvent;
        _sdk.Rewarded.Clicked += OnRewardedAdClickedEvent;
        _sdk.Rewarded.Hidden += OnRewardedAdHiddenEvent;
        _sdk.Rewarded.ReceivedReward += OnRewardedAdReceivedRewardEvent;
        _sdk.Rewarded.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    /// <summary>
    /// Requests no load, unlike the other two formats: a banner is created only when LoadBanner is
    /// called.
    /// </summary>
    public void InitializeBannerAds()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.Banner.Loaded += OnBannerAdLoadedEvent;
        _sdk.Banner.LoadFailed += OnBannerAdLoadFailedEvent;
        _sdk.Banner.Clicked += OnBannerAdClickedEvent;
        _sdk.Banner.RevenuePaid += OnBannerAdRevenuePaidEvent;
    }

    /// <summary>
    /// Must mirror InitializeInterstitialAds: a handler added there but not removed here would keep
    /// calling into this component after its destruction.
    /// </summary>
    public void DeinitializeInterstitialAds()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.Interstitial.Loaded -= OnInterstitialLoadedEvent;
        _sdk.Interstitial.LoadFailed -= OnInterstitialLoadFailedEvent;
        _sdk.Interstitial.DisplayFailed -= OnInterstitialDisplayFailedEvent;
        _sdk.Interstitial.Hidden -= OnInterstitialHiddenEvent;
        _sdk.Interstitial.RevenuePaid -= OnInterstitialRevenuePaidEvent;
        _sdk.Interstitial.Displayed -= OnInterstitialDisplayedEvent;
    }

    public void DeinitializeRewardedAds()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.Rewarded.Loaded -= OnRewardedAdLoadedEvent;
        _sdk.Rewarded.LoadFailed -= OnRewardedAdLoadFailedEvent;
        _sdk.Rewarded.DisplayFailed -= OnRewardedAdDisplayFailedEvent;
        _sdk.Rewarded.Displayed -= OnRewardedAdDisplayedEvent;
        _sdk.Rewarded.Clicked -= OnRewardedAdClickedEvent;
        _sdk.Rewarded.Hidden -= OnRewardedAdHiddenEvent;
        _sdk.Rewarded.ReceivedReward -= OnRewardedAdReceivedRewardEvent;
        _sdk.Rewarded.RevenuePaid -= OnRewardedAdRevenuePaidEvent;
    }

    public void DeinitializeBannerAds()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.Banner.Loaded -= OnBannerAdLoadedEvent;
        _sdk.Banner.LoadFailed -= OnBannerAdLoadFailedEvent;
        _sdk.Banner.Clicked -= OnBannerAdClickedEvent;
        _sdk.Banner.RevenuePaid -= OnBannerAdRevenuePaidEvent;
    }

    /// <summary>
    /// Also works if the SDK never reported back, since removing a handler that was not added has
    /// no effect. Dropping the initialised handler keeps a late report from attaching everything
    /// again.
    /// </summary>
    protected override void OnDestroy()
    {
        DeinitializeInterstitialAds();
        DeinitializeRewardedAds();
        DeinitializeBannerAds();
        if (_sdk is not null)
        {
            _sdk.SdkInitialized -= MaxSdkCallbacksOnOnSdkInitializedEvent;
        }
    }

    /// <summary>
    /// Judged by the connection at the moment of failure: no reachability gives NoInternet,
    /// anything else NoVideoAvailable, even when the SDK has not been started.
    /// </summary>
    private static RewardedFailedType FailureType() =>
        Application.InternetReachability == NetworkReachability.NotReachable ? RewardedFailedType.NoInternet : RewardedFailedType.NoVideoAvailable;

    /// <summary>
    /// A null or empty lookup result counts as unset and yields testUnit. The log line names the
    /// setting but not its value.
    /// </summary>
    private static string UnitSetting(string name, string editorValue, string testUnit)
    {
        var value = Settings.GetString(name, editorValue);
        if (!string.IsNullOrEmpty(value))
        {
            return value;
        }

        Debug.Log($"Ads: no ad unit set ({name}); the test unit is used.");
        return testUnit;
    }

    // Impressions are reported from the revenue callbacks, so the impression listeners learn what each
    // shown advertisement earned.
    private void RaiseImpression(AdInfo info) => RaiseImpressionDataRecieved(new ImpressionData
    {
        PublisherRevenue = info.Revenue >= 0 ? info.Revenue : null,
        NetworkName = info.NetworkName,
        AdUnitFormat = info.Format,
    });

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        interstitialRetryAttempt = 0;
        RaiseInterstitialPrepared(Time.RealtimeSinceStartup - _startLoadInterstitialTime);
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        Debug.Log(">>>>Interstitial failed to load with error code: " + errorInfo.Code);
        // Counted before the delay is computed, so the first failure waits 2^1 = 2 s and the third
        // 2^3 = 8 s.
        interstitialRetryAttempt++;
        Invoke(LoadInterstitial, RetryDelay(interstitialRetryAttempt));
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) => RaiseShowInterstitial();

    /// <summary>
    /// Requests a replacement at once and leaves the retry counter alone, since that counts failed
    /// loads, not failed displays.
    /// </summary>
    private void OnInterstitialDisplayFailedEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Debug.Log(">>>>Interstitial failed to display with error code: " + errorInfo.Code);
        LoadInterstitial();
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        // Raised before the next load, so the manager has set its cooldown and run a waiting
        // reward callback by the time the request goes out.
        RaiseCloseInterstitial();
        Debug.Log(">>>>Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) => RaiseImpression(adInfo);

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        rewardedRetryAttempt = 0;
        RaiseRewardedPrepared(Time.RealtimeSinceStartup - _startLoadRewardedTime);
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        rewardedRetryAttempt++;
        float delay = RetryDelay(rewardedRetryAttempt);
        Debug.Log(">>>>Rewarded ad failed to load with error code: " + errorInfo.Code);
        Invoke(LoadRewardedAd, delay);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        RaiseStartShowRewarded();
        Debug.Log(">>>>Rewarded ad displayed");
    }

    private void OnRewardedAdDisplayFailedEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Debug.Log(">>>>Rewarded ad failed to display with error code: " + errorInfo.Code);
        LoadRewardedAd();
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log(">>>>Rewarded ad clicked");

    /// <summary>
    /// Only notes the reward; the caller is told when the video is hidden, so this has to arrive
    /// before the hidden callback to count.
    /// </summary>
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        _shouldReciceveReward = true;
        Debug.Log(">>>>Rewarded ad received reward");
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        // Taken and cleared before the call, so one completion cannot run twice and a callback
        // that stores a new one does not lose it.
        var callback = _onRewardedShown;
        _onRewardedShown = null;
        callback?.Invoke(_shouldReciceveReward);
        Debug.Log(">>>>Rewarded ad dismissed");
        LoadRewardedAd();
        // Comes after the completion callback because the manager clears its placement and its
        // showing flag on this event. While the callback runs, the video still counts as on screen
        // and interstitials stay refused.
        RaiseClosedRewarded();
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log(">>>>Rewarded ad revenue paid");
        RaiseImpression(adInfo);
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log(">>>>Banner ad loaded");
        _isBannerReady = true;
    }

    /// <summary>
    /// Schedules no retry. With the flag down, the manager's next ShowBanner takes the LoadBanner
    /// path instead.
    /// </summary>
    private void OnBannerAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        Debug.Log(">>>>Banner ad failed to load with error code: " + errorInfo.Code);
        _isBannerReady = false;
    }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log(">>>>Banner ad clicked");

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log(">>>>Banner ad revenue paid");
        RaiseImpression(adInfo);
    }
}
