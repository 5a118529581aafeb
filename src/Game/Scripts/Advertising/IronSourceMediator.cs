using Engine;

namespace Velkor.Advertising;

/// <summary>
/// An inert mediator for a network the game does not use: it holds the fields such an integration needs
/// and answers the interface, but talks to no SDK, so nothing is ever loaded or shown.
/// </summary>
public class IronSourceMediator : AdMediator
{
#pragma warning disable CS0414, CS0169, CS0649 // Fields a working integration would use.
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
#pragma warning restore CS0414, CS0169, CS0649

    public override bool IsBannerReady => _isBannerReady;

    public void LoadInterstitial()
    {
    }
}
