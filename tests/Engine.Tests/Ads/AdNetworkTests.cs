/*
 * Drives the advertisement network through a headless host and checks what a game sees of loads,
 * shows, rewards and the banner. Most tests get their host from StartedNetwork, which returns once
 * the SDK reports itself initialised; the callback test builds a bare host because it needs the
 * state before that. Each test then subscribes to events, makes a request, advances the host by
 * frames or seconds, and compares the recorded events or the network's state. Network and settings
 * are reached through statics, so the host has to exist before either is touched.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Hosting;

namespace Engine.Tests.Ads;

public class AdNetworkTests
{
    /// <summary>
    /// A null expected code means the load succeeds. The rows also fix precedence: being offline
    /// beats a configured error code, and a code text that names no known error falls back to
    /// NoFill.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, null)]
    [InlineData(true, null, null, AdErrorCode.NoNetwork)]
    [InlineData(false, "true", null, AdErrorCode.NoFill)]
    [InlineData(false, "true", "NetworkError", AdErrorCode.NetworkError)]
    [InlineData(false, "true", "no such code", AdErrorCode.NoFill)]
    [InlineData(true, "true", "NetworkError", AdErrorCode.NoNetwork)]
    public void A_load_takes_its_latency_then_succeeds_or_fails_with_a_code(bool offline, string? failLoads, string? errorCode, AdErrorCode? expected)
    {
        using var host = StartedNetwork(out var network);
        Settings.Set("Ads.LoadLatencySeconds", "1.5");
        Settings.Set("Ads.FailLoads", failLoads);
        Settings.Set("Ads.LoadErrorCode", errorCode);
        // Connectivity is cut only after StartedNetwork has finished, so initialisation runs
        // online and only the load meets the missing network.
        if (offline)
        {
            Application.InternetReachability = NetworkReachability.NotReachable;
        }

        var outcomes = new List<string>();
        network.Interstitial.Loaded += (unit, info) => outcomes.Add($"loaded {unit} {info.Format} {info.NetworkName}");
        network.Interstitial.LoadFailed += (unit, error) => outcomes.Add($"failed {unit} {error.Code}");

        network.LoadInterstitial("inter");
        // The latency is 1.5 s, so nothing may arrive at 1.4 s, while the further 0.2 s brings the
        // total to 1.6 s and must deliver exactly one outcome, whether success or failure.
        host.RunSeconds(1.4);
        Assert.Empty(outcomes);
        host.RunSeconds(0.2);

        Assert.Equal([expected is null ? $"loaded inter INTER {AdNetwork.NetworkName}" : $"failed inter {expected}"], outcomes);
        Assert.Equal(expected is null, network.IsInterstitialReady("inter"));
        // Readiness is kept per format: a loaded interstitial must not make a rewarded video
        // available.
        Assert.False(network.IsRewardedAdReady("inter"));
    }

    [Fact]
    public void Callbacks_come_from_the_frame_loop_never_from_inside_the_call()
    {
        using var host = new HeadlessHost();
        var network = AdNetwork.Current;
        var seen = new List<string>();
        network.Rewarded.LoadFailed += (_, e) => seen.Add("load failed " + e.Code);
        network.Rewarded.DisplayFailed += (_, e, _) => seen.Add("display failed " + e.Code);
        network.Rewarded.Displayed += (_, _) => seen.Add("displayed");
        network.SdkInitialized += _ => seen.Add("initialised");

        // Neither call is legal before initialisation, yet both return normally and report
        // NotInitialized on the next frame, in the order they were made.
        network.LoadRewardedAd("video");
        network.ShowRewardedAd("video");
        Assert.Empty(seen);
        host.RunFrame();
        Assert.Equal(["load failed NotInitialized", "display failed NotInitialized"], seen);

        seen.Clear();
        network.InitializeSdk();
        Assert.Empty(seen);
        host.WaitFor(() => network.IsInitialized, "the SDK");
        network.LoadRewardedAd("video");
        host.WaitFor(() => network.IsRewardedAdReady("video"), "a video");
        network.ShowRewardedAd("video");
        // The first show already claims the screen, so a second one within the same frame is
        // refused, although no event for either has been raised yet.
        network.ShowRewardedAd("video");
        Assert.Equal(["initialised"], seen);
        host.RunFrame();
        // The refusal is delivered ahead of the first show's displayed event, so the events do not
        // follow the order of the two calls.
        Assert.Equal(["initialised", "display failed AlreadyShowing", "displayed"], seen);
    }

    [Fact]
    public void A_full_screen_advertisement_takes_every_touch_and_outlives_scene_loads()
    {
        using var host = StartedNetwork(out var network);
        SceneRegistry.Register("Next", _ => { });
        int gameClicks = 0;
        var gameCanvas = new GameObject("Game UI", withRectTransform: true);
        gameCanvas.AddComponent<Canvas>().SortingOrder = 10;
        gameCanvas.AddComponent<GraphicRaycaster>();
        var button = new GameObject("Button", withRectTransform: true);
        button.Transform.SetParent(gameCanvas.Transform, false);
        button.RectTransform!.Stretch();
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        // Without this the scene load below would destroy the button, and the count of zero clicks
        // would prove nothing.
        EngineObject.DontDestroyOnLoad(gameCanvas);

        network.LoadInterstitial("inter");
        host.WaitFor(() => network.IsInterstitialReady("inter"), "an interstitial");
        network.ShowInterstitial("inter");
        // The load is requested while the advertisement is open, and two frames let it take effect
        // before the overlay is checked.
        SceneManager.LoadSceneAsync("Next");
        host.RunFrames(2);
        Assert.True(network.Overlay!.FullScreen.ActiveInHierarchy);

        // The button is stretched over its canvas, so either tap would raise gameClicks if the
        // advertisement let it through.
        host.Tap(100, 300);
        host.Tap(360, 640);
        Assert.Equal(0, gameClicks);

        int hidden = 0;
        network.Interstitial.Hidden += (_, _) => hidden++;
        // The close button is not available at once, so the tap has to wait for CanClose. It then
        // aims at the middle of the button's screen rectangle.
        host.WaitFor(() => network.CanClose, "the close button");
        var close = network.Overlay.CloseButton.gameObject.RectTransform!.GetScreenRect();
        host.Tap(close.X + (close.Width / 2), close.Y + (close.Height / 2));
        Assert.Equal(1, hidden);
        Assert.False(network.IsShowingFullScreen);
        // The closing tap itself must not fall through to the button underneath.
        Assert.Equal(0, gameClicks);

        // The same point that was blocked before now reaches the button, which shows that the
        // earlier zero came from the advertisement and not from a misplaced tap.
        host.Tap(360, 640);
        Assert.Equal(1, gameClicks);
        // Showing uses up the loaded interstitial; another load is needed before the next show.
        Assert.False(network.IsInterstitialReady("inter"));
    }

    [Theory]
    [InlineData(2.0, false)]
    [InlineData(6.0, true)]
    public void A_rewarded_video_grants_its_reward_only_when_it_has_run_to_the_end(double watched, bool rewarded)
    {
        using var host = StartedNetwork(out var network);
        var seen = new List<string>();
        network.Rewarded.Displayed += (_, _) => seen.Add("displayed");
        network.Rewarded.ReceivedReward += (_, reward, _) => seen.Add("reward");
        network.Rewarded.Hidden += (_, _) => seen.Add("hidden");
        network.LoadRewardedAd("video");
        host.WaitFor(() => network.IsRewardedAdReady("video"), "a video");

        network.ShowRewardedAd("video");
        host.RunFrame();
        host.RunSeconds(1);
        // Four seconds remain after one, so the video lasts about five: closing at 2 s is too
        // early for the reward, and 6 s is past the end.
        Assert.Equal("Reward in 4 s", network.Overlay!.TimerText);
        host.RunSeconds(watched - 1);
        // Closing succeeds in both rows; leaving early costs the reward, not the ability to close.
        // When earned, the reward comes before hidden.
        Assert.True(network.CloseFullScreenAd());

        Assert.Equal(rewarded ? ["displayed", "reward", "hidden"] : ["displayed", "hidden"], seen);
    }

    [Fact]
    public void The_banner_appears_once_loaded_steps_aside_for_full_screen_advertisements_and_reports_clicks()
    {
        using var host = StartedNetwork(out var network);
        int clicks = 0;
        network.Banner.Clicked += (_, _) => clicks++;
        // Requested first so that it can load during the wait for the banner; ShowInterstitial
        // below has no wait of its own.
        network.LoadInterstitial("inter");

        network.CreateBanner("banner", BannerPosition.BottomCenter);
        network.SetBannerBackgroundColor("banner", Color.Black);
        // Showing before the load has finished is remembered, and the banner appears by itself
        // once it is loaded.
        network.ShowBanner("banner");
        Assert.False(network.IsBannerVisible);
        host.WaitFor(() => network.IsBannerVisible, "the banner");
        var strip = network.Overlay!.BannerStrip.RectTransform!.GetScreenRect();
        // Screen coordinates start at the bottom edge, so a bottom banner has Y equal to 0.
        Assert.Equal(0, strip.Y);
        Assert.Equal(Screen.Width, strip.Width, 1f);

        host.Tap(new Vector2(Screen.Width / 2f, strip.Height / 2));
        Assert.Equal(1, clicks);

        network.ShowInterstitial("inter");
        // The banner gives way and returns within the show and close calls themselves, with no
        // frame run between call and check.
        Assert.False(network.IsBannerVisible);
        host.WaitFor(() => network.CanClose, "the close button");
        network.CloseFullScreenAd();
        Assert.True(network.IsBannerVisible);
        network.HideBanner("banner");
        Assert.False(network.Overlay.BannerStrip.ActiveSelf);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost StartedNetwork(out AdNetwork network)
    {
        var host = new HeadlessHost();
        network = AdNetwork.Current;
        network.SetSdkKey("test-key");
        network.InitializeSdk();
        // A lambda cannot capture an out parameter, so the wait condition reads this local copy.
        var started = network;
        host.WaitFor(() => started.IsInitialized, "the SDK");
        return host;
    }
}
