/*
 * Opens the main, game and result screens through the manager that GameInterface.Build returns,
 * with no level booted, and checks their texts, payouts, input and button positions. The
 * constructor adds a LevelsController and subscribes two counters, one to the home event and one
 * to changes of the saved level. Balance and level are static values in Saves, which the tests
 * read and write directly. Dispose removes both handlers before it closes the host.
 */
using Engine;
using Engine.Hosting;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.UI;

/// <summary>The game's screens on their own, in the interface as it is laid out for the game.</summary>
public sealed class ScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GUIManager _gui;
    private int _homeClicks;
    private int _levelsCompleted;

    public ScreensTests()
    {
        _gui = GameInterface.Build();
        GameEvents.OnHomeButtonClicked += CountHome;
        var levels = new GameObject("Levels").AddComponent<LevelsController>();
        Saves.CurrentLevel.OnValueChanged += CountLevel;
        Assert.NotNull(levels);
    }

    public void Dispose()
    {
        GameEvents.OnHomeButtonClicked -= CountHome;
        Saves.CurrentLevel.OnValueChanged -= CountLevel;
        _host.Dispose();
    }

    /// <summary>
    /// 301 × 2.5 is 752.5 and pays 752, the fraction being dropped. A reward of 0 or -50 would pay
    /// nothing or take money, so it is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(-50, 1, 1)]
    [InlineData(301, 2.5, 752)]
    [InlineData(300, 2, 600)]
    public void A_claim_pays_the_reward_times_the_multiplier_cut_to_a_whole_number_and_at_least_one(double reward, double multiplier, int paid)
    {
        var result = (ResultScreen)_gui.ShowScreen(ScreenTypes.Result)!;
        result.Initialize(reward);
        // The third argument is the multiplier this claim pays by. The parts left null show that a
        // claim works without its labels and buttons.
        result.Bind(new ResultScreenParts(null, 3, multiplier, null, null, null, null, null, null));

        result.ClaimNoADSButtonHandler();
        // The second press must do nothing: the balance holds one payment, and home and level were
        // each counted once. The check on the balance relies on it starting at 0.
        result.ClaimNoADSButtonHandler();

        Assert.Equal(paid, Saves.SoftCurrency.Value);
        Assert.Equal(1, _homeClicks);
        Assert.Equal(1, _levelsCompleted);
        Assert.Equal(2, Saves.CurrentLevel.Value);
    }

    [Fact]
    public void The_result_screen_shows_what_each_button_pays_and_a_video_button_without_a_video_is_off()
    {
        var result = (ResultScreen)_gui.ShowScreen(ScreenTypes.Result)!;
        _host.RunFrame();
        // No reward is set here, so the screen shows its own 300: three times that is 900 for the
        // video, twice is 600 without it.
        Assert.Equal("+300", Text(result, "Panel/Reward/RewardLabel"));
        Assert.Equal("+900", Text(result, "Panel/ClaimAdsButton/Amount"));
        Assert.Equal("+600", Text(result, "Panel/ClaimNoAdsButton/Amount"));
        Assert.Equal("CLAIM ×2", Text(result, "Panel/ClaimNoAdsButton/Caption"));

        // No advertising here, so no video is ready.
        Assert.False(result.transform.Find("Panel/ClaimAdsButton")!.GetComponent<Button>()!.Interactable);
        Assert.True(result.transform.Find("Panel/ClaimNoAdsButton")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_shown_result_screen_can_be_claimed_again_after_it_was_hidden_and_shown()
    {
        var result = (ResultScreen)_gui.ShowScreen(ScreenTypes.Result)!;
        result.ContinueButtonHandler();
        Assert.True(result.IsClaimed);
        _gui.ShowScreen(ScreenTypes.Game);
        _gui.ShowScreen(ScreenTypes.Result);
        // Showing the screen must clear the claim, because a claimed screen ignores further
        // presses and the next win could not be collected.
        Assert.False(result.IsClaimed);
    }

    [Fact]
    public void The_money_counter_shows_the_balance_over_the_screens_that_want_it_and_never_without_a_screen()
    {
        // The pill is switched on and off while its parent stays, so it is looked up once and the
        // reference kept.
        var pill = GameObject.Find("MoneyCounter")!.Transform.Find("Pill")!.gameObject;
        Assert.False(pill.ActiveSelf);

        _gui.ShowScreen(ScreenTypes.Main);
        Assert.True(pill.ActiveSelf);
        // The label must follow the value at once; no frame is run between the write and the
        // check.
        Saves.SoftCurrency.Value = 1234;
        Assert.Equal("1234", pill.Transform.Find("MoneyLabel")!.gameObject.GetComponent<Label>()!.Text);

        _gui.ShowScreen(ScreenTypes.Game);
        Assert.False(pill.ActiveSelf);
        _gui.ShowScreen(ScreenTypes.Result);
        Assert.True(pill.ActiveSelf);
    }

    [Fact]
    public void The_level_label_reads_level_and_the_number()
    {
        // Set before either screen is shown, so each has to read the saved level when it opens.
        Saves.CurrentLevel.Value = 7;
        var main = _gui.ShowScreen(ScreenTypes.Main)!;
        Assert.Equal("level 7", Text(main, "TitleBanner/LevelLabel"));
        var game = _gui.ShowScreen(ScreenTypes.Game)!;
        Assert.Equal("level 7", Text(game, "LevelPlate/LevelLabel"));
    }

    [Fact]
    public void The_game_screen_passes_input_availability_to_the_touch_controller()
    {
        // The game screen passes the setting on, so it has to be shown before the manager's input
        // is switched.
        _gui.ShowScreen(ScreenTypes.Game);
        var touch = EngineObject.FindObjectOfType<TouchController>()!;
        _gui.SetInputAvailability(true);
        Assert.True(touch.IsTouchAvailable);
        _gui.SetInputAvailability(false);
        Assert.False(touch.IsTouchAvailable);
        Assert.False(Engine.Input.MultiTouchEnabled);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(480, 1000)]
    public void Every_button_lies_inside_the_window_and_inside_the_safe_area(int width, int height)
    {
        // The window changes after the interface was built, and the frame lets the layout follow
        // before anything is measured. At a height of 1280 the safe area runs from 51.2 to 1228.8,
        // which leaves 4% free at each end.
        Screen.Width = width;
        Screen.Height = height;
        Screen.SafeArea = new Rect(0, height * 0.04f, width, height * 0.92f);
        _host.RunFrame();
        foreach (var type in new[] { ScreenTypes.Main, ScreenTypes.Game, ScreenTypes.Result })
        {
            _gui.ShowScreen(type);
            foreach (var button in _gui.ActiveScreen!.gameObject.GetComponentsInChildren<Button>())
            {
                var r = button.gameObject.RectTransform!.GetScreenRect();
                Assert.True(r.Width >= 40 && r.Height >= 40, $"{button.Name} is {r.Width} × {r.Height} px at {width} × {height}");
                // The safe area is as wide as the window, so the sides are checked against the
                // window and only top and bottom against the safe area.
                Assert.True(r.X >= -0.5f && r.Y >= Screen.SafeArea.Y - 0.5f && r.XMax <= width + 0.5f && r.YMax <= Screen.SafeArea.YMax + 0.5f, $"{button.Name} at {r} leaves the safe area at {width} × {height}");
            }
        }
    }

    /// <summary>
    /// The path starts at the screen's own transform. A missing object or label raises an
    /// exception, which fails the test.
    /// </summary>
    private static string Text(GUIScreen screen, string path) => screen.transform.Find(path)!.gameObject.GetComponent<Label>()!.Text;

    private void CountHome() => _homeClicks++;

    /// <summary>
    /// Counts changes and ignores the new value, so a claim that moved the level on twice would
    /// show.
    /// </summary>
    private void CountLevel(int value) => _levelsCompleted++;
}
