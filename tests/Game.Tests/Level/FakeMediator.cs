using Engine;
using Velkor.Advertising;

namespace Game.Tests.LevelFlow;

/// <summary>An ad network that always has an advertisement ready; the test decides how a rewarded video ends.</summary>
internal sealed class FakeMediator : AdMediator
{
    private Action<bool>? _rewardedCompletion;

    public int InterstitialsShown { get; private set; }

    public override bool IsInterstitialReady => true;

    public override bool IsRewardedReady => true;

    public bool IsRewardedShowing => _rewardedCompletion is not null;

    public override void Initialize()
    {
        RaiseInterstitialPrepared(0.1f);
        RaiseRewardedPrepared(0.1f);
    }

    public override void ShowInterstitial()
    {
        InterstitialsShown++;
        RaiseTryShowInterstitial();
        RaiseShowInterstitial();
        RaiseCloseInterstitial();
    }

    public override void ShowRewarded(Action<bool>? onComplete, Action? onStartShow)
    {
        onStartShow?.Invoke();
        RaiseTryShowRewarded();
        RaiseStartShowRewarded();
        _rewardedCompletion = onComplete;
    }

    /// <summary>The player closes the video, having watched it to the end or not.</summary>
    public void FinishRewarded(bool watched)
    {
        var completion = _rewardedCompletion;
        _rewardedCompletion = null;
        completion?.Invoke(watched);
        RaiseClosedRewarded();
    }
}
