/*
 * Tests when AdvertisingManager allows interstitials, rewarded videos and banners, and in which
 * order it reports them. Each test builds an AdsRig with its own remote values, mostly waits until
 * both full-screen units have loaded, and then checks the rig's journal and the state of the ad
 * network. Loading first matters: a refusal then comes from the rule under test and not from a
 * missing advertisement. PlayInterstitial is the shared step that shows an interstitial and closes
 * it, which starts the cooldown.
 */
using Velkor.Advertising;
using Velkor.Remotes;
using Velkor.Saves;

namespace Game.Tests.Advertising;

public class AdvertisingManagerTests
{
    /// <summary>
    /// The start level itself is included: with 3, level 2 is refused while 3 and 4 are allowed.
    /// Without a start level even level 50 gets nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(null, 50, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, true)]
    public void Interstitials_start_at_the_remote_start_level_and_never_without_one(int? startLevel, int currentLevel, bool allowed)
    {
        using var rig = new AdsRig(startLevel);
        Saves.CurrentLevel.Value = currentLevel;
        rig.WaitUntilLoaded();
        // Drops the lines about loading, so the comparisons below see just what the call to
        // ShowInterstitial causes.
        rig.ClearJournal();

        Assert.Equal(allowed, rig.Manager.IsInterstitialAvailable);
        rig.Manager.ShowInterstitial("before_result");
        rig.Host.RunFrames(3);

        if (allowed)
        {
            Assert.Equal(["TryShowInterstitial:before_result", "ShowInterstitial:before_result"], rig.Journal.Where(l => l.Contains("Interstitial")));
            Assert.True(rig.Network.IsShowingFullScreen);
        }
        else
        {
            // The whole journal is compared here, so a refused call must raise this one event and
            // nothing else.
            Assert.Equal(["InterstitialUnavailable"], rig.Journal);
            Assert.False(rig.Network.IsShowingFullScreen);
        }
    }

    [Fact]
    public void Before_the_remote_configuration_reports_there_are_no_interstitials_and_no_banners()
    {
        using var rig = new AdsRig(startLevel: 1, banners: true);
        // Takes back the values the rig has just set, which would have allowed both formats.
        RemotesController.SetConfigs(null);
        rig.WaitUntilLoaded();

        rig.Manager.ShowInterstitial("before_result");
        rig.Manager.ShowBanner();
        rig.Host.RunSeconds(2);

        Assert.Equal(["InterstitialUnavailable"], rig.Journal.Where(l => !l.EndsWith("Prepared", StringComparison.Ordinal)));
        Assert.False(rig.Network.IsShowingFullScreen || rig.Mediator!.IsBannerReady);
    }

    [Fact]
    public void The_interstitial_cooldown_refuses_a_second_interstitial_until_it_has_run_out()
    {
        using var rig = new AdsRig(startLevel: 1, interstitialCooldown: 30);
        rig.WaitUntilLoaded();
        PlayInterstitial(rig);
        float closedAt = rig.Now;
        rig.WaitUntilLoaded();

        // Loading the next interstitial took some of the time, which is subtracted here. If it
        // took 2 s, 8 more are run, so the question is asked 10 s after the close, well inside the
        // 30 s cooldown.
        rig.Host.RunSeconds(10 - (rig.Now - closedAt));
        rig.ClearJournal();
        rig.Manager.ShowInterstitial("before_result");
        Assert.Equal(["InterstitialUnavailable"], rig.Journal);

        // Brings the clock to 31 s after the close, one second past the cooldown.
        rig.Host.RunSeconds(31 - (rig.Now - closedAt));
        rig.ClearJournal();
        rig.Manager.ShowInterstitial("before_result");
        // No frame has run since the call, so just the attempt is recorded and not yet the show
        // itself.
        Assert.Equal(["TryShowInterstitial:before_result"], rig.Journal);
    }

    [Fact]
    public void A_watched_video_replaces_a_longer_running_interstitial_cooldown_and_the_caller_sees_the_result_first()
    {
        using var rig = new AdsRig(startLevel: 1, interstitialCooldown: 60, videoCooldown: 20);
        rig.WaitUntilLoaded();
        PlayInterstitial(rig);
        Assert.Equal(rig.Now + 60, rig.Manager.NextAvailableInterstitialTime, 0.05f);
        rig.WaitUntilLoaded();
        rig.Host.RunSeconds(5);

        float cooldownSeenByCaller = -1;
        // Records the cooldown as it stands inside the callback, to show that the caller is told
        // the result before the manager sets the new time.
        rig.Manager.ShowRewarded("result_coins", _ => cooldownSeenByCaller = rig.Manager.NextAvailableInterstitialTime);
        rig.Host.WaitFor(() => rig.Network.IsRewardGranted, "the reward");
        float before = rig.Manager.NextAvailableInterstitialTime;
        rig.TapClose();
        float dismissedAt = rig.Now;

        Assert.Equal(before, cooldownSeenByCaller);
        // The video's 20 s count from its dismissal and replace the old end instead of extending
        // it. With an interstitial closed at 10 s and a video closed at 20 s, the end moves from
        // 70 s to 40 s.
        Assert.Equal(dismissedAt + 20, rig.Manager.NextAvailableInterstitialTime, 0.05f);
        Assert.True(rig.Manager.NextAvailableInterstitialTime < before, "the shorter video cooldown wins");
        rig.Host.RunSeconds(19);
        Assert.False(rig.Manager.IsInterstitialAvailable);
        // Adds up to 20.1 s after the dismissal, just past the cooldown.
        rig.Host.RunSeconds(1.1);
        Assert.True(rig.Manager.IsInterstitialAvailable);
    }

    [Fact]
    public void A_video_closed_early_leaves_the_cooldown_alone_and_no_interstitial_is_allowed_while_a_video_plays()
    {
        using var rig = new AdsRig(startLevel: 1, videoCooldown: 20);
        rig.WaitUntilLoaded();
        float before = rig.Manager.NextAvailableInterstitialTime;

        var results = rig.ShowRewarded();
        // One second is too short to earn the reward, so closing now gives the result false.
        rig.Host.RunSeconds(1);
        Assert.False(rig.Manager.IsInterstitialAvailable);
        rig.TapClose();

        Assert.Equal([false], results);
        Assert.Equal(before, rig.Manager.NextAvailableInterstitialTime);
        // Nothing but the playing video stood in the way, so interstitials are allowed again as
        // soon as it is closed.
        Assert.True(rig.Manager.IsInterstitialAvailable);
    }

    [Fact]
    public void An_impression_carries_the_rewarded_placement_even_when_an_interstitial_placement_is_left_over()
    {
        // Nothing loads at first, so the interstitial fails and its placement stays set.
        using var rig = new AdsRig(startLevel: 1, beforeStart: () => Engine.Settings.Set("Ads.FailLoads", "true"));
        rig.Host.RunSeconds(2);
        rig.Manager.ShowInterstitial("before_result");
        Assert.Contains("InterstitialFailed:before_result:NoVideoAvailable", rig.Journal);

        Engine.Settings.Set("Ads.FailLoads", "false");
        // Loading has failed up to now, so this waits for a later attempt and allows it up to 1200
        // frames.
        rig.Host.WaitFor(() => rig.Manager.IsRewardedReady, "a rewarded video", maxFrames: 1200);
        rig.ClearJournal();
        rig.ShowRewarded();
        rig.Host.RunFrames(2);

        int change = rig.Journal.ToList().IndexOf("BannerChange");
        // Needed before the next line: a missing entry gives -1, and the index -1 + 1 would then
        // point at the first line of the journal.
        Assert.True(change >= 0);
        Assert.Equal("Impression:result_coins:REWARDED", rig.Journal[change + 1]);
    }

    [Fact]
    public void Without_a_mediator_there_are_no_advertisements()
    {
        using var rig = new AdsRig(startLevel: 1, mediator: _ => null);
        rig.Host.RunFrames(5);
        bool called = false;

        rig.Manager.ShowInterstitial("before_result");
        rig.Manager.ShowRewarded("result_coins", _ => called = true);
        rig.Manager.ShowBanner();
        rig.Host.RunSeconds(3);

        // Of the three calls, the interstitial is the one that leaves an event. The rewarded call
        // does not run its callback, so a caller must not depend on getting an answer.
        Assert.Equal(["InterstitialUnavailable"], rig.Journal);
        Assert.False(called);
        Assert.False(rig.Manager.IsRewardedInterstitialAvailable);
    }

    [Fact]
    public void Banners_appear_only_when_the_remote_configuration_allows_them_and_step_aside_for_full_screen_advertisements()
    {
        // This rig has its own block, so it is disposed before the next one sets its remote values
        // and subscribes to the same static events.
        using (var off = new AdsRig(startLevel: 1))
        {
            off.WaitUntilLoaded();
            off.Manager.ShowBanner();
            off.Host.RunSeconds(2);
            off.Manager.ShowBanner();
            Assert.False(off.Network.IsBannerVisible);
            Assert.False(off.Mediator!.IsBannerReady);
        }

        using var rig = new AdsRig(startLevel: 1, banners: true);
        rig.WaitUntilLoaded();
        rig.Manager.ShowBanner();
        rig.Host.WaitFor(() => rig.Mediator!.IsBannerReady, "the banner loaded");
        // The first ShowBanner call just gets the banner loaded. It takes a second call, once the
        // banner is ready, to make it visible.
        Assert.False(rig.Network.IsBannerVisible);
        rig.Manager.ShowBanner();
        Assert.True(rig.Network.IsBannerVisible);
        Assert.Equal(Engine.Color.Black, rig.Network.BannerBackgroundColor);
        Assert.Contains(">>>>Banner ad loaded", rig.Host.Log);

        rig.Manager.ShowInterstitial("before_result");
        // The banner is gone as soon as ShowInterstitial returns, with no frame run in between.
        Assert.False(rig.Network.IsBannerVisible);
    }

    /// <summary>
    /// Expects a loaded interstitial that the manager currently allows. It returns right after the
    /// closing tap, so the caller can take rig.Now as the start of the cooldown.
    /// </summary>
    internal static void PlayInterstitial(AdsRig rig)
    {
        rig.Manager.ShowInterstitial("before_result");
        rig.Host.WaitFor(() => rig.Network.CanClose, "the close button");
        rig.TapClose();
        Assert.False(rig.Network.IsShowingFullScreen);
    }
}
