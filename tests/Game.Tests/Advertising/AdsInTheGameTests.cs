/*
 * Plays one level of the whole game and follows its advertisements from load to payout. The
 * constructor writes the remote configuration and then boots a session on the same folder. The
 * test waits until both ad formats are ready, wins through DeliverTheContainer, and then steps
 * through the interstitial, the blocked tap, the close button and the rewarded video. Coins, level
 * and log are compared at the end, so the order of the steps matters.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Game.Tests.Fixtures;
using Game.Tests.LevelFlow;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.Advertising;

/// <summary>A level won in the whole game with the game's own ad network: the interstitial card, then the rewarded claim.</summary>
public sealed class AdsInTheGameTests : IDisposable
{
    private readonly DataFolder _folder = new();
    private readonly GameSession _session;

    public AdsInTheGameTests()
    {
        // The remote configuration known from an earlier start allows interstitials from level 1.
        File.WriteAllText(Path.Combine(_folder.Path, "remote_config.json"), """{"AppConfig":{"_defaultConfig":{"InterstitialStartLevel":1}}}""");
        var catalog = new LevelCatalog([Layouts.OneDelivery("Dock 1"), Layouts.OneDelivery("Dock 2")], [Layouts.Empty("Pool")]);
        _session = new GameSession(_folder.Path, catalog);
    }

    public void Dispose()
    {
        // The session goes first because it runs on the data folder that the next line disposes.
        _session.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Winning_a_level_shows_the_interstitial_card_over_the_result_and_a_watched_video_pays_three_times()
    {
        var network = AdNetwork.Current;
        _session.WaitForScreen(ScreenTypes.Game);
        // Both formats must be loaded before the win, since the interstitial is expected right
        // after the delivery and the rewarded one soon after it.
        _session.Host.WaitFor(() => network.IsInterstitialReady("test-interstitial") && network.IsRewardedAdReady("test-rewarded"), "the advertisements loaded");

        DeliverTheContainer();
        _session.Host.WaitFor(() => network.ShowingFormat == AdFormat.Interstitial, "the interstitial card", 200);
        Assert.Equal(ScreenTypes.Game, _session.Shown);
        _session.WaitForScreen(ScreenTypes.Result);

        // The card takes the player's taps until it is closed.
        _session.Tap("ClaimAdsButton");
        Assert.Equal(AdFormat.Interstitial, network.ShowingFormat);
        // The format alone would not tell a blocked tap from a rewarded request that was refused
        // while the interstitial was up; the log does.
        Assert.DoesNotContain(_session.Host.Log, l => l.StartsWith(">>>>Rewarded ad failed to display", StringComparison.Ordinal));
        _session.Host.WaitFor(() => network.CanClose, "the close button");

        // The close button stands clear of the coin counter, which shows through the card's backdrop.
        var close = GameObject.Find("Ad Close")!.RectTransform!.GetScreenRect();
        var counter = GameObject.Find("Pill")!.RectTransform!.GetScreenRect();
        // Two rectangles overlap only if each starts before the other ends on both axes.
        // Comparisons are strict, so a button ending at 140 beside a counter starting at 140
        // passes.
        Assert.False(close.X < counter.X + counter.Width && counter.X < close.X + close.Width && close.Y < counter.Y + counter.Height && counter.Y < close.Y + close.Height, $"the close button {close} over the coin counter {counter}");
        _session.Tap("Ad Close");
        Assert.False(network.IsShowingFullScreen);
        // Closing the interstitial pays nothing, so the 900 coins checked below come entirely from
        // the rewarded claim.
        Assert.Equal(0, Saves.SoftCurrency.Value);

        _session.Tap("ClaimAdsButton");
        _session.Host.WaitFor(() => network.IsRewardGranted, "the end of the video");
        _session.Tap("Ad Close");

        Assert.Equal(900, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
        Assert.Contains(">>>>Interstitial dismissed", _session.Host.Log);
        Assert.Contains(">>>>Rewarded ad received reward", _session.Host.Log);
    }

    private void DeliverTheContainer()
    {
        var truck = EngineObject.FindObjectOfType<CarTruck>()!;
        _session.Host.RunFrames(10);
        _session.Host.Tap(Screen(BoardBuilder.At(1, 3)));
        _session.Host.RunFrames(10);
        _session.Host.Tap(Screen(BoardBuilder.At(1, 2)));
        _session.Host.WaitFor(() => truck.HasAttaching && !truck.IsBusy, "the trailer to be hitched", 300);

        _session.Host.RunFrames(10);
        // The finger stays down at the target for 30 frames, giving the truck time to follow
        // before the release.
        _session.Host.Drag(Screen(BoardBuilder.At(1, 3)), Screen(BoardBuilder.At(1, 5)), steps: 20, release: false);
        _session.Host.RunFrames(30);
        var end = Screen(BoardBuilder.At(1, 5));
        _session.Host.PointerUp(end.X, end.Y);
    }

    private Vector2 Screen(Vector3 world) => _session.Host.ScreenPointOf(world);
}
