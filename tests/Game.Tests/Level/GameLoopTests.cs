/*
 * Runs the game from boot through its screens and checks level numbers, payments, saves, log
 * entries and the view of the board. Tests start a session with Start, optionally at a later
 * level, and move on by tapping buttons and waiting for the screen that follows. Sessions within
 * one test share a data folder, so calling Start or Restart again acts as a restart with the saves
 * in place. On a fresh install level 1 opens directly in play, while later levels wait on the main
 * screen for TapToStart.
 */
using Engine;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>The whole loop, played through the screens as a player does: start, skip, home, claim, restart.</summary>
public sealed class GameLoopTests : IDisposable
{
    private readonly DataFolder _folder = new();
    /// <summary>
    /// Two tutorial levels mean that level 3 is the first one drawn from the pool. The catalog is
    /// shared by the sessions of a test, so names and pool indexes stay comparable across a
    /// restart.
    /// </summary>
    private readonly LevelCatalog _catalog = new([Layouts.Empty("Tutorial A"), Layouts.Empty("Tutorial B")], [Layouts.Empty("Pool A"), Layouts.Empty("Pool B"), Layouts.Empty("Pool C")]);
    private GameSession? _session;

    public void Dispose()
    {
        _session?.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_fresh_install_starts_the_first_level_at_once_and_records_the_group()
    {
        var session = Start();
        session.WaitForScreen(ScreenTypes.Game);

        Assert.Equal("level 1", session.LabelText("LevelPlate/LevelLabel"));
        Assert.Equal("Tutorial A", LevelsController.Instance!.CurrentLevel!.LevelPrefab!.Name);
        Assert.True(PlayerPrefs.HasKey(ApplicationManager.GROUP_ID_KEY));
        Assert.Equal(1, session.CountLog("Log Event: level_start\nlevel_num : 1 "));
        Assert.NotNull(SceneManager.GetSceneByName("Game"));
        Assert.Equal("Game", SceneManager.GetActiveScene()!.Name);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.NotNull(GameStartup.MillisecondsToInteractive);
    }

    [Fact]
    public void Skip_opens_the_result_after_a_short_pause_and_continue_pays_and_moves_on()
    {
        var session = Start();
        session.WaitForScreen(ScreenTypes.Game);

        session.Tap("SkipButton");
        // After 16 frames, 0.27 s, the result must not be there yet; after 19, 0.32 s, it must.
        // The pause of 0.3 s falls between the two.
        session.Host.RunFrames(16);
        Assert.Equal(ScreenTypes.Game, session.Shown);
        session.Host.RunFrames(3);
        Assert.Equal(ScreenTypes.Result, session.Shown);
        Assert.Equal("+300", session.LabelText("Panel/Reward/RewardLabel"));
        Assert.True(Level.Instance!.IsWin);

        session.Tap("ContinueButton");
        Assert.Equal(300, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
        Assert.Equal(1, session.CountLog("Log Event: level_finish\nlevel_num : 1 "));
        Assert.True(session.Gui.IsTransactionShown);

        // The second level is not the first of a fresh install: it waits on the main screen.
        session.WaitForScreen(ScreenTypes.Main);
        Assert.Equal("level 2", session.LabelText("TitleBanner/LevelLabel"));
        Assert.Equal("Tutorial B", LevelsController.Instance!.CurrentLevel!.LevelPrefab!.Name);
        Assert.Single(EngineObject.FindObjectsOfType<Level>());
        Assert.Single(EngineObject.FindObjectsOfType<LevelLocation>());
        // Takes off one scene that stays loaded, and DontDestroyOnLoad as well if it exists, which
        // must leave exactly one: 3 - 2 or 2 - 1. A scene left over from the first level would
        // make the result 2.
        Assert.Equal(1, SceneManager.SceneCount - (SceneManager.GetSceneByName("DontDestroyOnLoad") is null ? 1 : 2));
    }

    [Fact]
    public void Continue_pressed_twice_pays_once()
    {
        var session = Start();
        session.WaitForScreen(ScreenTypes.Game);
        session.Tap("SkipButton");
        session.WaitForScreen(ScreenTypes.Result);

        // The position is read once, before the first tap, so that the second tap lands on the
        // same spot whatever the first did to the button. A second payment would show as 600, a
        // second step as level 3.
        var continueButton = GameObject.Find("ContinueButton")!.RectTransform!.GetScreenRect().Center;
        session.Host.Tap(continueButton);
        session.Host.Tap(continueButton);

        Assert.Equal(300, Saves.SoftCurrency.Value);
        Assert.Equal(2, Saves.CurrentLevel.Value);
    }

    [Fact]
    public void Home_reloads_the_same_level_without_paying()
    {
        var session = Start(currentLevel: 2);
        session.WaitForScreen(ScreenTypes.Main);
        session.Tap("TapToStart");
        session.WaitForScreen(ScreenTypes.Game);
        var firstLevel = Level.Instance;

        session.Tap("HomeButton");
        Assert.True(session.Gui.IsTransactionShown);
        session.WaitForScreen(ScreenTypes.Main);

        Assert.Equal(2, Saves.CurrentLevel.Value);
        Assert.Equal(0, Saves.SoftCurrency.Value);
        Assert.Equal("level 2", session.LabelText("TitleBanner/LevelLabel"));
        Assert.NotSame(firstLevel, Level.Instance);
        // A destroyed engine object still leaves a usable C# reference behind, so Exists is asked
        // rather than comparing with null.
        Assert.False(EngineObject.Exists(firstLevel));
        Assert.Single(EngineObject.FindObjectsOfType<LevelLocation>());
    }

    [Fact]
    public void After_the_tutorial_a_drawn_pool_level_stays_across_a_restart_until_it_is_completed()
    {
        var session = Start(currentLevel: 3);
        session.WaitForScreen(ScreenTypes.Main);
        session.Tap("TapToStart");
        session.WaitForScreen(ScreenTypes.Game);
        // The draw is remembered by name and by index, because the restarted game has to come back
        // with both instead of drawing again.
        var drawn = LevelsController.Instance!.CurrentLevel!.LevelPrefab!.Name;
        int index = LevelsController.Instance.RandomLevelIndex;
        Assert.StartsWith("Pool", drawn);

        session = Restart();
        session.WaitForScreen(ScreenTypes.Main);
        Assert.Equal(drawn, LevelsController.Instance!.CurrentLevel!.LevelPrefab!.Name);
        Assert.Equal(index, LevelsController.Instance.RandomLevelIndex);

        session.Tap("TapToStart");
        session.WaitForScreen(ScreenTypes.Game);
        session.Tap("SkipButton");
        session.WaitForScreen(ScreenTypes.Result);
        session.Tap("ContinueButton");
        // Completing the level clears the stored draw to -1, which leaves the next pool level to
        // be drawn afresh.
        Assert.Equal(-1, LevelsController.Instance.RandomLevelIndex);
        Assert.Equal(4, Saves.CurrentLevel.Value);
    }

    [Fact]
    public void The_level_number_and_the_soft_currency_survive_restarts()
    {
        var session = Start();
        session.WaitForScreen(ScreenTypes.Game);
        session.Tap("SkipButton");
        session.WaitForScreen(ScreenTypes.Result);
        session.Tap("ClaimNoAdsButton");
        // This button pays twice the plain reward of 300, which also tells its payment apart from
        // the one made by ContinueButton.
        Assert.Equal(600, Saves.SoftCurrency.Value);

        session = Restart();
        session.WaitForScreen(ScreenTypes.Main);
        Assert.Equal(2, Saves.CurrentLevel.Value);
        Assert.Equal(600, Saves.SoftCurrency.Value);
        Assert.Equal("600", GameObject.Find("MoneyLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal("level 2", session.LabelText("TitleBanner/LevelLabel"));
        Assert.Equal(0, session.CountLog(">>>>>>>>>"));
    }

    [Fact]
    public void The_group_is_recorded_and_announced_on_the_first_run_only()
    {
        var groups = new List<string>();
        var session = Start(listen: () => GameEvents.OnGroupRecieved += groups.Add);
        session.WaitForScreen(ScreenTypes.Game);
        Assert.Single(groups);
        Assert.Equal(1, session.CountLog(">>>>>>>>>"));

        // No level was completed, so the second session opens on level 1 in play again, not on the
        // main screen. The same list listens to both sessions and must still hold one group, and
        // the log marker written on the first run must be missing.
        session = Start(listen: () => GameEvents.OnGroupRecieved += groups.Add);
        session.WaitForScreen(ScreenTypes.Game);
        Assert.Single(groups);
        Assert.Equal(0, session.CountLog(">>>>>>>>>"));
    }

    [Fact]
    public void Skip_pressed_twice_opens_one_result_screen_that_pays_once()
    {
        var session = Start();
        session.WaitForScreen(ScreenTypes.Game);
        var shown = new List<ScreenTypes>();
        // Attached after the game screen is up, so the list starts empty and holds only the
        // screens opened by the two taps.
        GUIManager.OnCurrentChanged += shown.Add;
        try
        {
            var skip = GameObject.Find("SkipButton")!.RectTransform!.GetScreenRect().Center;
            session.Host.Tap(skip);
            session.Host.Tap(skip);
            session.WaitForScreen(ScreenTypes.Result);
            // Half a second more, longer than the 0.3 s pause before a result, so that a second
            // opening caused by the second tap would be caught.
            session.Host.RunFrames(30);
            Assert.Equal([ScreenTypes.Result], shown);

            session.Tap("ContinueButton");
            Assert.Equal(300, Saves.SoftCurrency.Value);
            Assert.Equal(2, Saves.CurrentLevel.Value);
        }
        finally
        {
            GUIManager.OnCurrentChanged -= shown.Add;
        }
    }

    [Fact]
    public void The_level_start_is_reported_with_the_number_before_completion_and_again_after_a_home_reload()
    {
        var session = Start(currentLevel: 5);
        session.WaitForScreen(ScreenTypes.Main);
        // Waiting on the main screen reports nothing; the entry is written once play begins. Going
        // home does not complete the level, so the second entry carries 5 again.
        Assert.Equal(0, session.CountLog("Log Event: level_start"));
        session.Tap("TapToStart");
        session.WaitForScreen(ScreenTypes.Game);
        session.Tap("HomeButton");
        session.WaitForScreen(ScreenTypes.Main);
        session.Tap("TapToStart");
        session.WaitForScreen(ScreenTypes.Game);

        Assert.Equal(2, session.CountLog("Log Event: level_start\nlevel_num : 5 "));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1600, 900)]
    public void The_whole_board_is_in_view_below_the_buttons_and_stays_so_when_the_window_is_resized(int width, int height)
    {
        var session = Start();
        session.WaitForScreen(ScreenTypes.Game);
        AssertBoardInView(session);

        Screen.Width = width;
        Screen.Height = height;
        // Gives the camera and the button layout a chance to follow the new size before positions
        // are read again.
        session.Host.RunFrames(2);
        AssertBoardInView(session);
    }

    /// <summary>
    /// Tests the centre of each tile, not its corners: it must project inside the screen and
    /// outside the rectangles of the three buttons, which are read anew on each call because a
    /// resize moves them.
    /// </summary>
    private static void AssertBoardInView(GameSession session)
    {
        var buttons = new[] { "LevelPlate", "HomeButton", "SkipButton" }.Select(name => GameObject.Find(name)!.RectTransform!.GetScreenRect()).ToList();
        foreach (var tile in LocationController.Instance!.Tiles!)
        {
            var p = session.Host.ScreenPointOf(tile.transform.Position);
            Assert.InRange(p.X, 0, Screen.Width);
            Assert.InRange(p.Y, 0, Screen.Height);
            Assert.DoesNotContain(buttons, r => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height);
        }
    }

    /// <param name="listen">Subscribes to the new game's events before it boots.</param>
    private GameSession Start(int? currentLevel = null, Action? listen = null)
    {
        // The old session goes first, as both would otherwise work on the same folder and on the
        // same static instances, such as LevelsController.Instance.
        _session?.Dispose();
        _session = new GameSession(_folder.Path, _catalog, beforeBoot: listen);
        if (currentLevel is { } n)
        {
            // Written once the session exists and before the caller waits for a screen, so the
            // first level shown is already the requested one. Without a number the saved one
            // stands, or level 1 in an empty folder.
            Saves.CurrentLevel.Value = n;
        }

        return _session;
    }

    /// <summary>
    /// Passes no level number, so whatever the previous session saved decides where the game
    /// resumes.
    /// </summary>
    private GameSession Restart() => Start();
}
