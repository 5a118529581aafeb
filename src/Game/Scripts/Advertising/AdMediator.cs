using Engine;

namespace Velkor.Advertising;

/// <summary>
/// What every mediator shares: the eleven events of <see cref="IAdMediator"/>, each an event of the
/// instance that the mediator raises through the matching <c>Raise</c> method, and the operations of a
/// network the game does not use, which do nothing and have nothing ready. The working mediator
/// overrides every operation; an inert one only holds the fields its network would need.
/// </summary>
public abstract class AdMediator : Component, IAdMediator
{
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

    public virtual bool IsInterstitialReady => false;

    public virtual bool IsRewardedReady => false;

    public virtual bool IsBannerReady => false;

    public virtual void Initialize()
    {
    }

    public virtual void ShowInterstitial()
    {
    }

    public virtual void ShowRewarded(Action<bool>? onComplete, Action? onStartShow)
    {
    }

    public virtual void ShowBanner()
    {
    }

    public virtual void HideBanner()
    {
    }

    public virtual void LoadBanner()
    {
    }

    protected void RaiseImpressionDataRecieved(ImpressionData data) => OnImpressionDataRecieved?.Invoke(data);

    protected void RaiseRewardedShowFailed(RewardedFailedType type) => OnRewardedShowFailed?.Invoke(type);

    protected void RaiseInterstitialFailed(RewardedFailedType type) => OnInterstitialFailed?.Invoke(type);

    protected void RaiseTryShowInterstitial() => OnTryShowInterstitial?.Invoke();

    protected void RaiseShowInterstitial() => OnShowInterstitial?.Invoke();

    protected void RaiseCloseInterstitial() => OnCloseInterstitial?.Invoke();

    protected void RaiseTryShowRewarded() => OnTryShowRewarded?.Invoke();

    protected void RaiseStartShowRewarded() => OnStartShowRewarded?.Invoke();

    protected void RaiseClosedRewarded() => OnClosedRewarded?.Invoke();

    protected void RaiseInterstitialPrepared(float latency) => OnInterstitialPrepared?.Invoke(latency);

    protected void RaiseRewardedPrepared(float latency) => OnRewardedPrepared?.Invoke(latency);
}
