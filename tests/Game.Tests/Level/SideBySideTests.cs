using Engine;
using Engine.Hosting;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Two games in one process: each runtime holds its own preference store, table of saved values, state
/// files, settings and event subscribers, so neither sees what the other keeps or raises.
/// </summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Two_runtimes_in_turn_on_one_thread_see_only_their_own_preferences_saves_and_events()
    {
        using var first = new HeadlessHost();
        var firstHeard = new List<string>();
        int firstHome = 0;
        TutorialEvents.OnGameActionComplete += firstHeard.Add;
        GameEvents.OnHomeButtonClicked += () => firstHome++;
        Saves.SoftCurrency.Value = 450;
        PlayerPrefs.SetString("only_in_the_first", "yes");
        Saves.Save(LevelsController.FILE_NAME, new LevelsController.Data { randomLevelIndex = 5 }, false);
        Settings.Set("Ads.RewardedSeconds", "2");

        // The second host becomes the current runtime of this thread: a fresh install.
        using var second = new HeadlessHost();
        Assert.Equal(0, Saves.SoftCurrency.Value);
        Assert.False(PlayerPrefs.HasKey("only_in_the_first"));
        Assert.Null(Saves.Load<LevelsController.Data>(LevelsController.FILE_NAME));
        Assert.Equal(5f, Settings.GetFloat("Ads.RewardedSeconds", 5f));
        var secondHeard = new List<string>();
        TutorialEvents.OnGameActionComplete += secondHeard.Add;
        Assert.True(TutorialEvents.HasSubscribers);
        TutorialEvents.Raise("end_move");
        GameEvents.HomeButtonClicked();
        Saves.SoftCurrency.Value = 7;
        second.RunFrame();

        // Back in the first: its own values, and nothing of what the second raised.
        first.RunFrame();
        Assert.Equal(450, Saves.SoftCurrency.Value);
        Assert.Equal("yes", PlayerPrefs.GetString("only_in_the_first"));
        Assert.Equal(5, Saves.Load<LevelsController.Data>(LevelsController.FILE_NAME)!.randomLevelIndex);
        Assert.Equal(2f, Settings.GetFloat("Ads.RewardedSeconds", 5f));
        Assert.Empty(firstHeard);
        Assert.Equal(0, firstHome);
        TutorialEvents.Raise("start_move");
        Assert.Equal(["start_move"], firstHeard);
        Assert.Equal(["end_move"], secondHeard);

        second.RunFrame();
        Assert.Equal(7, Saves.SoftCurrency.Value);
    }

    [Fact]
    public async Task Two_games_played_at_once_on_two_threads_keep_their_progress_apart()
    {
        var catalog = new LevelCatalog([Layouts.OneDelivery("Dock 1"), Layouts.OneDelivery("Dock 2")], [Layouts.Empty("Pool")]);

        // Each thread boots a game and skips levels; the other's progress, coins and screens never reach it.
        (int Level, int Coins, List<ScreenTypes> Shown) Play(int skips)
        {
            using var folder = new DataFolder();
            var shown = new List<ScreenTypes>();
            using var session = new GameSession(folder.Path, catalog, beforeBoot: () => GUIManager.OnCurrentChanged += shown.Add);
            for (int i = 0; i < skips; i++)
            {
                session.WaitForScreen(i == 0 ? ScreenTypes.Game : ScreenTypes.Main);
                if (i > 0)
                {
                    session.Tap("TapToStart");
                    session.WaitForScreen(ScreenTypes.Game);
                }

                session.Tap("SkipButton");
                session.WaitForScreen(ScreenTypes.Result);
                session.Tap("ContinueButton");
            }

            session.WaitForScreen(ScreenTypes.Main);
            return (Saves.CurrentLevel.Value, Saves.SoftCurrency.Value, shown);
        }

        var both = await Task.WhenAll(Task.Run(() => Play(1)), Task.Run(() => Play(3)));

        Assert.Equal((2, 300), (both[0].Level, both[0].Coins));
        Assert.Equal((4, 900), (both[1].Level, both[1].Coins));
        Assert.Equal(1, both[0].Shown.Count(s => s == ScreenTypes.Result));
        Assert.Equal(3, both[1].Shown.Count(s => s == ScreenTypes.Result));
    }
}
