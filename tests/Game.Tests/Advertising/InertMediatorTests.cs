/*
 * Places each of three mediator components in a running game and checks that requests for ads
 * bring no ad, no ready state and no cooldown. A second test covers the ad unit table of
 * MopubMediator, which must not grow when the same unit is asked for again.
 */
using Engine;
using Velkor.Advertising;

namespace Game.Tests.Advertising;

public class InertMediatorTests
{
    public static TheoryData<string> Mediators => [nameof(MopubMediator), nameof(IronSourceMediator), nameof(TopOnMediator)];

    [Theory]
    [MemberData(nameof(Mediators))]
    public void An_inert_mediator_never_shows_anything_and_never_renews_the_cooldown(string kind)
    {
        using var rig = new AdsRig(startLevel: 1, interstitialCooldown: 30, mediator: go => Add(go, kind));
        rig.Host.RunSeconds(5);
        bool completed = false;

        rig.Manager.ShowRewarded("result_coins", _ => completed = true);
        rig.Manager.ShowInterstitial("before_result");
        rig.Manager.ShowBanner();
        rig.Host.RunSeconds(5);

        Assert.Same(rig.Mediator, rig.Manager.Mediator);
        // Only the rewarded request leaves a trace; the interstitial and banner requests add
        // nothing.
        Assert.Equal(["LossOfConnection"], rig.Journal);
        Assert.False(completed);
        // With a cooldown of 30 seconds, a request wrongly counted as a show would make this
        // false.
        Assert.True(rig.Manager.IsInterstitialAvailable);
        Assert.Equal(0f, rig.Manager.NextAvailableInterstitialTime);
        Assert.False(rig.Mediator!.IsInterstitialReady || rig.Mediator.IsRewardedReady || rig.Mediator.IsBannerReady);
    }

    [Fact]
    public void Asking_an_ad_unit_twice_keeps_one_entry()
    {
        using var rig = new AdsRig(mediator: go => go.AddComponent<MopubMediator>());
        var mopub = (MopubMediator)rig.Mediator!;

        // Asked twice on purpose: the query itself may enter the unit, and the count must stay at
        // one.
        Assert.False(mopub.IsInterstitialReady);
        Assert.False(mopub.IsInterstitialReady);
        Assert.Equal(1, mopub.AdUnitCount);
        Assert.Same(mopub.GetAdUnit("unit"), mopub.GetAdUnit("unit"));
        Assert.Equal(MopubMediator.AdsUnitStatus.None, mopub.GetAdUnit("unit")._status);
    }

    /// <summary>
    /// Any name without its own arm becomes a TopOnMediator, so a new entry in Mediators needs an
    /// arm here too.
    /// </summary>
    private static IAdMediator Add(GameObject go, string kind) => kind switch
    {
        nameof(MopubMediator) => go.AddComponent<MopubMediator>(),
        nameof(IronSourceMediator) => go.AddComponent<IronSourceMediator>(),
        _ => go.AddComponent<TopOnMediator>(),
    };
}
