using Engine;
using Velkor.Advertising;

namespace Game.Tests.LevelFlow;

/// <summary>An ad network that always has an advertisement ready; the test decides how a rewarded video ends.</summary>
internal sealed class FakeMediator : Component, IAdMediator
{
    private Action<bool>? _rewardedCompletion;

    public event Action<ImpressionData>? OnImpressionDataRecieved;

    public event Action<RewardedFailedType>? OnRewardedShowFailed;

    public event Action<RewardedFailedType>? OnInterstitialFailed;

    public event Action? OnTryShowInterstitial;

    public event Action? OnShowInterstitial;

    public event Action? OnCloseInterstitial;

    public event Action? OnTryShowRewarded;

    public event Action? OnStartShowRewarded;

    public event Action? OnClosedRewarded;

    public event Action<float>? OnInterstitialPrepared;

    public event Action<float>? OnRewardedPrepared;

    public int InterstitialsShown { get; private set; }

    public bool IsInterstitialReady => true;

    public bool IsRewardedReady => true;

    public bool IsBannerReady => false;

    public bool IsRewardedShowing => _rewardedCompletion is not null;

    public void Initialize()
    {
        OnInterstitialPrepared?.Invoke(0.1f);
        OnRewardedPrepared?.Invoke(0.1f);
    }

    public void ShowInterstitial()
    {
        InterstitialsShown++;
        OnTryShowInterstitial?.Invoke();
        OnShowInterstitial?.Invoke();
        OnCloseInterstitial?.Invoke();
    }

    public void ShowRewarded(Action<bool>? onComplete, Action? onStartShow)
    {
        onStartShow?.Invoke();
        OnTryShowRewarded?.Invoke();
        OnStartShowRewarded?.Invoke();
        _rewardedCompletion = onComplete;
    }

    /// <summary>The player closes the video, having watched it to the end or not.</summary>
    public void FinishRewarded(bool watched)
    {
        var completion = _rewardedCompletion;
        _rewardedCompletion = null;
        completion?.Invoke(watched);
        OnClosedRewarded?.Invoke();
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void LoadBanner()
    {
    }

    // Events that this network never raises still belong to the interface.
    internal void Unused()
    {
        OnImpressionDataRecieved?.Invoke(new ImpressionData());
        OnRewardedShowFailed?.Invoke(RewardedFailedType.None);
        OnInterstitialFailed?.Invoke(RewardedFailedType.None);
    }
}
