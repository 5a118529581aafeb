/*
 * Drives a whole game session up to the result screen and checks what closing a rewarded video
 * late or early does to the saved coins and level. The constructor does the shared setup: it
 * passes the first level with the skip button and waits until a video is ready. The tests then
 * tap, let host time pass and read the static Saves.
 */
using Engine;
using Velkor.Advertising;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>The result screen's video claim with the game's own ad network, as a player sees it.</summary>
public sealed class RewardedClaimTests : IDisposable
{
    private readonly DataFolder _folder = new();
    private readonly GameSession _session;

    public RewardedClaimTests()
    {
        _session = new GameSession(_folder.Path, new LevelCatalog([Layouts.Empty("Dock")], [Layouts.Empty("Pool")]));
        // Two seconds lie between the 2.5 s and the 0.5 s that the tests let the video run.
        Settings.Set("Ads.RewardedSeconds", "2");
        _session.WaitForScreen(ScreenTypes.Game);
        _session.Tap("SkipButton");
        _session.WaitForScreen(ScreenTypes.Result);
        _session.Host.WaitFor(() => AdvertisingManager.Instance!.IsRewardedReady, "a rewarded video to load", 300);
    }

    public void Dispose()
    {
        _session.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_three_times_the_reward_and_leads_on()
    {
        _session.Tap("ClaimAdsButton");
        _session.Host.RunSeconds(2.5);
        _session.Tap("Ad Close");
        _session.Host.RunFrames(5);

        // Three times the plain 300 that ContinueButton pays in the other test.
        Assert.Equal(900, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
        _session.WaitForScreen(ScreenTypes.Main);
    }

    [Fact]
    public void A_video_skipped_before_its_end_pays_nothing_and_the_result_stays()
    {
        _session.Tap("ClaimAdsButton");
        _session.Host.RunSeconds(0.5);
        _session.Tap("Ad Close");
        _session.Host.RunFrames(5);

        Assert.Equal(0, Saves.SoftCurrency.Value);
        Assert.Equal(1, Saves.CurrentLevel.Value);
        Assert.Equal(ScreenTypes.Result, _session.Shown);

        _session.Tap("ContinueButton");
        Assert.Equal(300, Saves.SoftCurrency.Value);
    }
}
