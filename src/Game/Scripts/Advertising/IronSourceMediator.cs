using Engine;

namespace Velkor.Advertising;

/// <summary>
/// An inert mediator for a network the game does not use: it holds the fields such an integration needs
/// and answers the interface, but talks to no SDK, so nothing is ever loaded or shown.
/// </summary>
public class IronSourceMediator : Component, IAdMediator
{
#pragma warning disable CS0067, CS0414, CS0169, CS0649, IDE0044, IDE0051, IDE0052 // Fields a working integration would use; nothing raises the events.
    [SerializeField]
    private string _apiKeyAndroid = string.Empty;

    [SerializeField]
    private string _apiKeyIos = string.Empty;

    private int _interstitialRetryAttempt;
    private float _startLoadInterstitialTime;
    private float _startLoadRewardedTime;
    private bool _isBannerReady;
    private Action<bool>? _onRewardedShown;
    private bool _shouldRecieveReward;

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

    public bool IsBannerReady => _isBannerReady;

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

    public void LoadInterstitial()
    {
    }

    protected override void OnEnable()
    {
    }

    protected override void OnDisable()
    {
    }
}
