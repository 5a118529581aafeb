/*
 * Plays a one-container level through a complete game session and checks what follows a delivery:
 * the celebration, the interstitial, the result screen, the payment and the next level. Tests
 * reach the result either by delivering, through DeliverTheContainer and Drag, or by pressing
 * Skip. The session runs with a fake ad network that holds a rewarded video open until the test
 * ends it, which lets a test choose whether it was watched and what happens meanwhile. Coordinates
 * in the helpers follow the layout: truck on (1, 3), trailer behind it on (1, 2), finish on (1,
 * 5).
 */
using System.Numerics;
using Engine;
using Game.Tests.Fixtures;
using Velkor.Advertising;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>A level played to its end at the finish tile, with the mouse, as a new player does.</summary>
public sealed class DeliveryTests : IDisposable
{
    private readonly DataFolder _folder = new();
    private readonly LevelCatalog _catalog = new([Layouts.OneDelivery("Dock 1"), Layouts.OneDelivery("Dock 2")], [Layouts.Empty("Pool")]);
    private readonly List<string> _interstitials = [];
    private readonly GameSession _session;

    public DeliveryTests()
    {
        // The remote configuration known from an earlier start allows interstitials from level 1.
        File.WriteAllText(Path.Combine(_folder.Path, "remote_config.json"), """{"AppConfig":{"_defaultConfig":{"InterstitialStartLevel":1}}}""");
        // The session comes last because the configuration file must be in the folder before the
        // game boots, and the listener is attached before boot so that no request can slip by
        // unrecorded.
        _session = new GameSession(_folder.Path, _catalog, withAdNetwork: true, beforeBoot: () => AdvertisingManager.OnShowInterstitial += _interstitials.Add);
    }

    public void Dispose()
    {
        _session.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Delivering_the_last_container_asks_for_the_interstitial_and_opens_the_result_then_continue_leads_on()
    {
        _session.WaitForScreen(ScreenTypes.Game);
        DeliverTheContainer();

        // The dock celebrates the last delivery with a burst around it, gone again by the time the result shows.
        _session.Host.WaitFor(() => GameObject.Find("Dock celebration") is not null, "the celebration at the dock", 30);
        var burst = GameObject.Find("Dock celebration")!;
        Assert.True(Vector3.Distance(burst.Transform.Position, BoardBuilder.At(1, 5)) < 0.01f, $"the burst at {burst.Transform.Position}");

        // The truck drives off; when it has gone, the interstitial is asked for and the result follows 0.3 s later.
        _session.Host.WaitFor(() => _interstitials.Count == 1, "the interstitial", 120);
        Assert.Equal(["before_result"], _interstitials);
        Assert.Empty(ObstaclesController.Instance!.GetContainers());
        Assert.Equal(ScreenTypes.Game, _session.Shown);
        // At sixty frames a second 0.3 s is 18 frames, so the result must still be absent after 17
        // and present after 19.
        _session.Host.RunFrames(17);
        Assert.Equal(ScreenTypes.Game, _session.Shown);
        _session.Host.RunFrames(2);
        Assert.Equal(ScreenTypes.Result, _session.Shown);
        _session.Host.RunSeconds(DockCelebration.LIFETIME);
        Assert.Null(GameObject.Find("Dock celebration"));

        _session.Tap("ContinueButton");
        Assert.Equal(300, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
        Assert.Equal(1, _session.CountLog("Log Event: level_finish\nlevel_num : 1 "));
        _session.WaitForScreen(ScreenTypes.Main);
        Assert.Equal("Dock 2", LevelsController.Instance!.CurrentLevel!.LevelPrefab!.Name);
        _session.Host.RunFrame();
        // Exactly one truck and one container: the new level has brought its own set, and nothing
        // of the first is counted beside it.
        Assert.Single(EngineObject.FindObjectsOfType<CarTruck>());
        Assert.Single(ObstaclesController.Instance!.GetContainers());
    }

    [Fact]
    public void A_watched_rewarded_video_pays_the_multiplied_reward_and_one_closed_early_pays_nothing()
    {
        _session.WaitForScreen(ScreenTypes.Game);
        DeliverTheContainer();
        _session.WaitForScreen(ScreenTypes.Result, 200);

        _session.Tap("ClaimAdsButton");
        // The fake network kept the completion callback when the video opened, and this call hands
        // it the outcome. Closed early, it leaves the balance at 0 and the result screen open, so
        // the same button can be pressed again; watched, it pays 900, three times the plain 300.
        _session.Ads!.FinishRewarded(watched: false);
        Assert.Equal(0, Saves.SoftCurrency.Value);
        Assert.Equal(ScreenTypes.Result, _session.Shown);

        _session.Tap("ClaimAdsButton");
        _session.Ads.FinishRewarded(watched: true);
        Assert.Equal(900, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
    }

    [Fact]
    public void A_video_that_ends_after_continue_was_pressed_pays_nothing_more()
    {
        _session.WaitForScreen(ScreenTypes.Game);
        _session.Tap("SkipButton");
        _session.WaitForScreen(ScreenTypes.Result);
        _session.Tap("ClaimAdsButton");
        Assert.True(_session.Ads!.IsRewardedShowing);

        // Continue pays 300 and moves to level 2 while the video is still open. The completion
        // that arrives afterwards reports a watched video, yet it must add neither the 900 nor a
        // second level step.
        _session.Tap("ContinueButton");
        _session.Ads.FinishRewarded(watched: true);

        Assert.Equal(300, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
    }

    [Fact]
    public void A_truck_without_its_trailer_on_the_finish_tile_delivers_nothing()
    {
        _session.WaitForScreen(ScreenTypes.Game);
        var truck = EngineObject.FindObjectOfType<CarTruck>()!;
        Drag(BoardBuilder.At(1, 3), BoardBuilder.At(1, 5));
        // Two seconds, long enough for a delivery to begin and show itself if the truck alone were
        // accepted.
        _session.Host.RunFrames(120);

        Assert.True(EngineObject.Exists(truck));
        Assert.Single(ObstaclesController.Instance!.GetContainers());
        Assert.Empty(_interstitials);
        Assert.Equal(ScreenTypes.Game, _session.Shown);
    }

    private void DeliverTheContainer()
    {
        var truck = EngineObject.FindObjectOfType<CarTruck>()!;
        // Ten frames are about 0.17 s, more than the tenth of a second within which a further
        // press is ignored; the same pause separates the two taps.
        _session.Host.RunFrames(10);

        // Select the truck, then touch the lit tile behind it to hitch the trailer.
        _session.Host.Tap(Screen(BoardBuilder.At(1, 3)));
        _session.Host.RunFrames(10);
        _session.Host.Tap(Screen(BoardBuilder.At(1, 2)));
        // HasAttaching can turn true as soon as the tile is tapped, so IsBusy is awaited as well;
        // otherwise the drag could start in the middle of the hitching.
        _session.Host.WaitFor(() => truck.HasAttaching && !truck.IsBusy, "the trailer to be hitched", 300);

        Drag(BoardBuilder.At(1, 3), BoardBuilder.At(1, 5));
    }

    private void Drag(Vector3 from, Vector3 to)
    {
        // The player drags and holds the truck at the far tile until it has caught up, then lets go.
        _session.Host.RunFrames(10);
        _session.Host.Drag(Screen(from), Screen(to), steps: 20, release: false);
        _session.Host.RunFrames(30);
        var end = Screen(to);
        _session.Host.PointerUp(end.X, end.Y);
    }

    private Vector2 Screen(Vector3 world) => _session.Host.ScreenPointOf(world);
}
