/*
 * Drives the ad mediator through AdsRig, a running game host with a simulated ad network, and
 * judges it by the rig's event journal, the host's log and the state of the network. Each test
 * builds its own rig, and settings that must hold from the first load are made in the beforeStart
 * callback. The usual path is to wait for the loads, clear the journal, ask for an ad, run frames
 * until the network reaches the wanted state and tap the close button. Gaps, AssertInOrder and
 * Tolerance turn recorded times and log lines into checks of retry delays and order.
 */
using Engine;
using Engine.Ads;
using Velkor.Advertising;

namespace Game.Tests.Advertising;

public class ApplovinMediatorTests
{
    /// <summary>
    /// The reward is granted while the video is still open, so the test waits for the grant before
    /// it taps close. The callback then has to have run once, with true.
    /// </summary>
    [Fact]
    public void A_rewarded_video_watched_to_the_end_runs_its_events_in_order_and_pays()
    {
        using var rig = new AdsRig();
        rig.WaitUntilLoaded();
        // Drops the events of startup and loading, so that the exact list below begins with the
        // show.
        rig.ClearJournal();

        var results = rig.ShowRewarded();
        rig.Host.WaitFor(() => rig.Network.IsRewardGranted, "the reward", maxFrames: 400);
        rig.TapClose();

        Assert.Equal([true], results);
        // RewardedPrepared is left out because it marks the end of a load: whether the next one
        // has finished by now is a matter of latency, not of the order under test.
        Assert.Equal(
            ["StartShow", "TryShowRewarded:result_coins", "StartShowRewarded:result_coins", "BannerChange", "Impression:result_coins:REWARDED", "Complete:True", "CloseRewarded:result_coins"],
            rig.Journal.Where(l => l != "RewardedPrepared"));
        AssertInOrder(rig.Host.Log, ">>>>Rewarded ad displayed", ">>>>Rewarded ad revenue paid", ">>>>Rewarded ad received reward", ">>>>Rewarded ad dismissed");

        // The next video is loading at once, and comes back ready.
        rig.Host.WaitFor(() => rig.Mediator!.IsRewardedReady, "the next rewarded video");
    }

    /// <summary>
    /// Both videos run in one rig, so a reward flag left over from the first would turn the second
    /// result into true.
    /// </summary>
    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_even_after_one_that_paid()
    {
        using var rig = new AdsRig();
        rig.WaitUntilLoaded();
        var first = rig.ShowRewarded();
        rig.Host.WaitFor(() => rig.Network.IsRewardGranted, "the reward", maxFrames: 400);
        rig.TapClose();
        rig.Host.WaitFor(() => rig.Mediator!.IsRewardedReady, "the next rewarded video");

        var second = rig.ShowRewarded();
        // Four seconds must be long enough for the close button to work and too short for the
        // reward. Outside that window the tap would close nothing, or the video would pay.
        rig.Host.RunSeconds(4);
        rig.TapClose();

        Assert.Equal([true], first);
        Assert.Equal([false], second);
        // SkipWhile passes over everything before the first dismissal and Skip(1) over that line
        // itself, so the first video's own reward line is not counted against the second.
        Assert.DoesNotContain(rig.Host.Log.SkipWhile(l => l != ">>>>Rewarded ad dismissed").Skip(1), l => l == ">>>>Rewarded ad received reward");
    }

    [Fact]
    public void An_interstitial_runs_try_show_close_and_cannot_be_closed_in_its_first_seconds()
    {
        using var rig = new AdsRig();
        rig.WaitUntilLoaded();
        rig.ClearJournal();

        rig.Manager.ShowInterstitial("before_result");
        // No frame has run since the request, so only the attempt is in the journal; the show, the
        // banner change and the impression follow in later frames.
        Assert.Equal(["TryShowInterstitial:before_result"], rig.Journal);
        rig.Host.RunSeconds(1);
        // This tap comes too early and must leave the ad open. The single CloseInterstitial in the
        // list below confirms that only the later tap counted.
        rig.TapClose();
        Assert.True(rig.Network.IsShowingFullScreen);
        rig.Host.WaitFor(() => rig.Network.CanClose, "the close button");
        rig.TapClose();

        Assert.Equal(
            ["TryShowInterstitial:before_result", "ShowInterstitial:before_result", "BannerChange", "Impression:before_result:INTER", "CloseInterstitial:before_result"],
            rig.Journal);
        Assert.Contains(">>>>Interstitial dismissed", rig.Host.Log);
        rig.Host.WaitFor(() => rig.Mediator!.IsInterstitialReady, "the next interstitial");
    }

    /// <summary>
    /// The first row cuts the connection, the second keeps it but makes the loads fail. Both leave
    /// nothing to show, and the reported reason has to tell them apart.
    /// </summary>
    [Theory]
    [InlineData(true, RewardedFailedType.NoInternet)]
    [InlineData(false, RewardedFailedType.NoVideoAvailable)]
    public void Showing_with_nothing_loaded_reports_why(bool offline, RewardedFailedType expected)
    {
        using var rig = new AdsRig(beforeStart: () =>
        {
            Settings.Set("Ads.FailLoads", offline ? null : "true");
            if (offline)
            {
                Application.InternetReachability = NetworkReachability.NotReachable;
            }
        });
        // Gives the first loads time to fail, which puts their error codes in the log before the
        // journal is cleared.
        rig.Host.RunSeconds(3);
        rig.ClearJournal();
        var calls = new List<string>();

        rig.Manager.ShowInterstitial("before_result");
        bool completed = false;
        rig.Manager.ShowRewarded("result_coins", _ => completed = true);
        // The handlers are added after the manager's own call, so the list holds only what the
        // direct call to the mediator raises: the failure first, then the try, and never the
        // start.
        rig.Mediator!.OnRewardedShowFailed += type => calls.Add("failed:" + type);
        rig.Mediator.OnTryShowRewarded += () => calls.Add("try");
        rig.Mediator.ShowRewarded(_ => completed = true, () => calls.Add("start"));

        // The manager's rewarded request leaves LossOfConnection. The last two entries have an
        // empty placement because the direct call names none.
        Assert.Equal(["TryShowInterstitial:before_result", $"InterstitialFailed:before_result:{expected}", "LossOfConnection", $"RewardedShowFailed::{expected}", "TryShowRewarded:"], rig.Journal);
        Assert.Equal([$"failed:{expected}", "try"], calls);
        Assert.False(completed);
        // The log uses the network's error code, not the reason given to the game: NoInternet goes
        // with NoNetwork, and NoVideoAvailable with NoFill.
        string code = offline ? "NoNetwork" : "NoFill";
        Assert.Contains(">>>>Interstitial failed to load with error code: " + code, rig.Host.Log);
        Assert.Contains(">>>>Rewarded ad failed to load with error code: " + code, rig.Host.Log);
    }

    /// <summary>
    /// The delay doubles from 2 seconds and stops growing at 64. Latency is set to zero so that the
    /// gap between two failures is the retry delay alone.
    /// </summary>
    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_32_64_64_seconds_and_a_success_starts_the_count_again()
    {
        using var rig = new AdsRig(beforeStart: () =>
        {
            Settings.Set("Ads.FailLoads", "true");
            Settings.Set("Ads.LoadErrorCode", "NetworkTimeout");
            Settings.Set("Ads.LoadLatencySeconds", "0");
        });
        var interstitialFailures = new List<float>();
        var rewardedFailures = new List<float>();
        // The handlers have to catch the very first failure: without it the gaps would begin at 4
        // instead of 2.
        rig.Network.Interstitial.LoadFailed += (_, _) => interstitialFailures.Add(rig.Now);
        rig.Network.Rewarded.LoadFailed += (_, _) => rewardedFailures.Add(rig.Now);

        // Eight failures make seven gaps, which add up to 190 seconds; at 60 frames a second the
        // limit of 200 * 60 frames leaves ten to spare.
        rig.Host.WaitFor(() => interstitialFailures.Count == 8, "eight failed loads", maxFrames: 200 * 60);
        float[] expected = [2, 4, 8, 16, 32, 64, 64];
        Assert.Equal(expected, Gaps(interstitialFailures), new Tolerance(0.05f));
        // Only the interstitial count is waited for, so the rewarded list is cut to its first
        // eight in case it is ahead.
        Assert.Equal(expected, Gaps(rewardedFailures.Take(8).ToList()), new Tolerance(0.05f));
        // The attempt counter keeps rising after the delay has reached its cap.
        Assert.Equal(8, ((ApplovinMediator)rig.Mediator!).InterstitialRetryAttempt);
        Assert.Contains(">>>>Interstitial failed to load with error code: NetworkTimeout", rig.Host.Log);

        Settings.Set("Ads.FailLoads", "false");
        // Changing the setting starts no load by itself. The retry already scheduled may be up to
        // 64 seconds away, hence the limit of 70 * 60 frames.
        rig.Host.WaitFor(() => rig.Mediator.IsInterstitialReady, "a loaded interstitial", maxFrames: 70 * 60);
        Assert.Equal(0, ((ApplovinMediator)rig.Mediator).InterstitialRetryAttempt);
        rig.Manager.ShowInterstitial("before_result");
        rig.Host.WaitFor(() => rig.Network.CanClose, "the close button");
        // Failures are switched on while the loaded ad is on screen, so the load that follows its
        // dismissal is the first to fail again.
        Settings.Set("Ads.FailLoads", "true");
        interstitialFailures.Clear();
        rig.TapClose();
        rig.Host.WaitFor(() => interstitialFailures.Count == 2, "two more failed loads", maxFrames: 10 * 60);
        // Two failures leave one gap. It is 2 seconds only if the success reset the counter;
        // otherwise it would still be 64.
        Assert.Equal([2f], Gaps(interstitialFailures), new Tolerance(0.05f));
    }

    [Fact]
    public void Each_load_latency_is_measured_from_the_start_of_its_own_load()
    {
        using var rig = new AdsRig(beforeStart: () => Settings.Set("Ads.LoadLatencySeconds", "1.5"));
        var interstitial = new List<float>();
        var rewarded = new List<float>();
        // These events are static and outlive the rig, so the finally block must detach the
        // handlers. Removal works because two delegates made from the same list and method compare
        // equal.
        AdvertisingManager.OnInterstitialPrepared += interstitial.Add;
        AdvertisingManager.OnRewardedPrepared += rewarded.Add;
        try
        {
            rig.WaitUntilLoaded();
            // Idle time that would show up in the second rewarded figure if the clock ran on from
            // the earlier load. The new latency of 2.5 also tells a fresh measurement from a
            // repeated 1.5.
            rig.Host.RunSeconds(10);
            Settings.Set("Ads.LoadLatencySeconds", "2.5");
            var results = rig.ShowRewarded();
            rig.Host.RunSeconds(1);
            rig.TapClose();
            rig.Host.WaitFor(() => rewarded.Count == 2, "the next rewarded video");

            // Single also checks that the interstitial, which is never shown here, was loaded just
            // once.
            Assert.Equal(1.5f, interstitial.Single(), 0.05f);
            Assert.Equal(1.5f, rewarded[0], 0.05f);
            Assert.Equal(2.5f, rewarded[1], 0.05f);
        }
        finally
        {
            AdvertisingManager.OnInterstitialPrepared -= interstitial.Add;
            AdvertisingManager.OnRewardedPrepared -= rewarded.Add;
        }
    }

    /// <summary>
    /// After a failed display the journal stops at the attempts: no show, close or failure event
    /// follows, and the reward callback is not called, not even with false.
    /// </summary>
    [Fact]
    public void A_display_failure_reloads_at_once_and_reports_nothing()
    {
        using var rig = new AdsRig(beforeStart: () => Settings.Set("Ads.FailDisplays", "true"));
        rig.WaitUntilLoaded();
        rig.ClearJournal();

        rig.Manager.ShowInterstitial("before_result");
        var results = rig.ShowRewarded();
        // Three frames let both display failures come back, but must end before the reload does,
        // or RewardedPrepared would join the exact list below.
        rig.Host.RunFrames(3);

        Assert.Equal(["TryShowInterstitial:before_result", "StartShow", "TryShowRewarded:result_coins"], rig.Journal);
        Assert.Empty(results);
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Contains(">>>>Interstitial failed to display with error code: DisplayFailed", rig.Host.Log);
        Assert.Contains(">>>>Rewarded ad failed to display with error code: DisplayFailed", rig.Host.Log);
        Settings.Set("Ads.FailDisplays", null);
        // No new request is made here, so becoming loaded again depends on the reload that the
        // failure started.
        rig.WaitUntilLoaded();
        Assert.True(rig.Manager.IsInterstitialAvailable);
    }

    [Fact]
    public void The_sdk_key_and_ad_units_come_from_the_settings_and_never_reach_the_log()
    {
        using var rig = new AdsRig(beforeStart: () =>
        {
            Settings.Set("Ads.SdkKey", "key-5f1c9e0a77");
            Settings.Set("Ads.InterstitialUnit", "unit-inter-31b2");
            Settings.Set("Ads.RewardedUnit", "unit-reward-8c04");
            Settings.Set("Ads.BannerUnit", "unit-banner-e7aa");
            // Failing displays and a short latency bring the error and reload paths into the run,
            // so their log lines are searched as well.
            Settings.Set("Ads.FailDisplays", "true");
            Settings.Set("Ads.LoadLatencySeconds", "0.2");
        });
        var units = new HashSet<string>();
        rig.Network.Interstitial.Loaded += (unit, _) => units.Add(unit);
        rig.Network.Rewarded.Loaded += (unit, _) => units.Add(unit);
        rig.WaitUntilLoaded();
        rig.Manager.ShowInterstitial("before_result");
        rig.Host.RunSeconds(1);

        Assert.True(rig.Network.HasSdkKey);
        // The set folds repeated loads of a unit into one entry, and sorting makes the check
        // independent of which ad loads first. The banner unit is absent because only the other
        // two sources are observed.
        Assert.Equal(["unit-inter-31b2", "unit-reward-8c04"], units.Order());
        Assert.Equal(AdsRig.StartLines, rig.Host.Log.Take(2));
        Assert.DoesNotContain(rig.Host.Log, l => l.Contains("key-5f1c9e0a77") || l.Contains("unit-"));
    }

    [Fact]
    public void The_user_identifier_is_the_installation_identifier_and_stays_across_restarts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The first rig is disposed at the end of this block, before the second opens the same
            // folder, which stands for a restart of the game.
            using (var rig = new AdsRig(dataFolder: folder))
            {
                rig.Host.RunFrames(2);
                first = rig.Network.UserId!;
                Assert.Equal(Engine.Analytics.InstallId.Current, first);
            }

            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder it uses.
            using var again = new AdsRig(dataFolder: folder);
            again.Host.RunFrames(2);
            Assert.Equal(first, again.Network.UserId);
            Assert.Equal(32, first.Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Pairs each time with the next one: [1, 3, 7] gives [2, 4]. A list with fewer than two times
    /// gives an empty result.
    /// </summary>
    private static List<float> Gaps(List<float> times) => times.Zip(times.Skip(1), (a, b) => b - a).ToList();

    /// <summary>
    /// Other lines may stand between the expected ones; only their relative order is checked.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int found = log.Skip(at).ToList().IndexOf(line);
            Assert.True(found >= 0, $"'{line}' missing or out of order");
            // The index found is relative to the part not yet searched. For the log [a, x, b] and
            // the lines a, b: a is found at 0, so the search resumes at 1; b is then found at 1,
            // which moves it to 3.
            at += found + 1;
        }
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= epsilon;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// all get the same one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
