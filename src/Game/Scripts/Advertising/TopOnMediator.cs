using Engine;
using Velkor.Saves;

namespace Velkor.Advertising;

/// <summary>
/// An inert mediator for a network the game does not use: it holds the fields such an integration needs
/// and answers the interface, but talks to no SDK, so nothing is ever loaded or shown.
/// </summary>
public class TopOnMediator : Component, IAdMediator
{
#pragma warning disable CS0067, CS0414, CS0169, CS0649, IDE0044, IDE0051, IDE0052 // Fields a working integration would use; nothing raises the events.
    [SerializeField]
    private IdGroup? _appId;

    [SerializeField]
    private IdGroup? _appKey;

    [SerializeField]
    private IdGroup? _rewardedId;

    [SerializeField]
    private IdGroup? _interstitialId;

    private float _startLoadInterstitialTime;
    private bool _isInterstitialLoading;
    private float _startLoadRewardedTime;
    private bool _isRewardedLoading;
    private Action<bool>? _onRewarded;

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
#pragma warning restore CS0067, CS0414, CS0169, CS0649, IDE0044, IDE0051, IDE0052

    public bool IsInterstitialReady => false;

    public bool IsRewardedReady => false;

    /// <summary>Never set, so false.</summary>
    public bool IsBannerReady { get; private set; }

    public void Initialize()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void ShowRewarded(Action<bool>? onComplete, Action? onStartShow)
    {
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
}
