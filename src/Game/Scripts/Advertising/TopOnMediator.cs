using Engine;
using Velkor.Saves;

namespace Velkor.Advertising;

/// <summary>
/// An inert mediator for a network the game does not use: it holds the fields such an integration needs
/// and answers the interface, but talks to no SDK, so nothing is ever loaded or shown.
/// </summary>
public class TopOnMediator : AdMediator
{
#pragma warning disable CS0414, CS0169, CS0649 // Fields a working integration would use.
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
    private bool _isBannerReady;
#pragma warning restore CS0414, CS0169, CS0649

    /// <summary>Never set, so false.</summary>
    public override bool IsBannerReady => _isBannerReady;
}
