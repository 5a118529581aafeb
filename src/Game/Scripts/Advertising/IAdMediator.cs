namespace Velkor.Advertising;

/// <summary>
/// Drives one advertising network's SDK for the <see cref="AdvertisingManager"/>, which finds it on its own
/// scene object, initialises it and is the only subscriber of its events.
/// </summary>
public interface IAdMediator
{
    event Action<ImpressionData>? OnImpressionDataRecieved;

    event Action<RewardedFailedType>? OnRewardedShowFailed;

    event Action<RewardedFailedType>? OnInterstitialFailed;

    event Action? OnTryShowInterstitial;

    event Action? OnShowInterstitial;

    event Action? OnCloseInterstitial;

    event Action? OnTryShowRewarded;

    event Action? OnStartShowRewarded;

    event Action? OnClosedRewarded;

    /// <summary>An interstitial has loaded; the argument is the load latency in seconds.</summary>
    event Action<float>? OnInterstitialPrepared;

    /// <summary>A rewarded video has loaded; the argument is the load latency in seconds.</summary>
    event Action<float>? OnRewardedPrepared;

    /// <summary>Starts the SDK and the loading of advertisements.</summary>
    void Initialize();

    /// <summary>Shows a loaded interstitial.</summary>
    void ShowInterstitial();

    /// <summary>
    /// Shows a loaded rewarded video. <paramref name="onComplete"/> gets true when the reward was earned;
    /// <paramref name="onStartShow"/> may be null.
    /// </summary>
    void ShowRewarded(Action<bool>? onComplete, Action? onStartShow);

    void ShowBanner();

    void HideBanner();

    /// <summary>Creates and loads the banner.</summary>
    void LoadBanner();

    /// <summary>An interstitial is loaded and waits to be shown.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>A rewarded video is loaded and waits to be shown.</summary>
    bool IsRewardedReady { get; }

    /// <summary>A banner is loaded.</summary>
    bool IsBannerReady { get; }
}
