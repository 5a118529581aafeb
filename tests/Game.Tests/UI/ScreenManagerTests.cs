/*
 * Drives a GUIManager over a small interface built by hand and checks showing, hiding, going back,
 * input blocking and the transition cover, as well as how CanvasHelper fits a panel to the safe
 * area. The constructor makes one CountingScreen per screen type and records the manager's static
 * events in two lists. xUnit creates a new instance for each test, so counters and lists start
 * empty. Dispose takes the handlers off the static events before it closes the host.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Velkor.UI;

namespace Game.Tests.UI;

public sealed class ScreenManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GUIManager _manager;
    private readonly Dictionary<ScreenTypes, CountingScreen> _screens = [];
    private readonly GraphicRaycaster _raycaster;
    private readonly Image _transition;
    private readonly List<ScreenTypes> _changes = [];
    private readonly List<bool> _inputChanges = [];

    public ScreenManagerTests()
    {
        var root = new GameObject("Interface", withRectTransform: true);
        // The root stays inactive while it is put together, so the manager starts only when the
        // root is activated, after Bind has given it its screens.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        _raycaster = root.AddComponent<GraphicRaycaster>();
        root.AddComponent<RootCanvas>();
        foreach (var type in new[] { ScreenTypes.Main, ScreenTypes.Game, ScreenTypes.Result })
        {
            var go = new GameObject(type + "Screen", withRectTransform: true);
            go.Transform.SetParent(root.Transform, false);
            go.RectTransform!.Stretch();
            var screen = go.AddComponent<CountingScreen>();
            screen.SetScreenType(type);
            _screens[type] = screen;
        }

        // Added after the screens, the cover is the last child and so lies on top of them for
        // drawing and for taps.
        var cover = new GameObject("Transition", withRectTransform: true);
        cover.Transform.SetParent(root.Transform, false);
        cover.RectTransform!.Stretch();
        _transition = cover.AddComponent<Image>();
        _manager = root.AddComponent<GUIManager>();
        _manager.Bind(_screens.Values, _transition, canvas, null, _raycaster);
        root.SetActive(true);
        // Subscribed after the start, so the lists hold only what the tests themselves cause.
        GUIManager.OnCurrentChanged += _changes.Add;
        GUIManager.OnInputAvailabilityChanged += _inputChanges.Add;
    }

    public void Dispose()
    {
        GUIManager.OnCurrentChanged -= _changes.Add;
        GUIManager.OnInputAvailabilityChanged -= _inputChanges.Add;
        _host.Dispose();
    }

    [Fact]
    public void Every_screen_is_prepared_once_and_hidden_when_the_manager_starts()
    {
        Assert.Same(_manager, GUIManager.Instance);
        Assert.All(_screens.Values, s => Assert.Equal(1, s.PreInits));
        Assert.All(_screens.Values, s => Assert.False(s.gameObject.ActiveSelf));
        Assert.Null(_manager.ActiveScreen);
    }

    [Fact]
    public void Showing_a_screen_hides_the_previous_one_and_showing_it_again_changes_nothing()
    {
        var main = _manager.ShowScreen(ScreenTypes.Main);
        var game = _manager.ShowScreen(ScreenTypes.Game);
        var again = _manager.ShowScreen(ScreenTypes.Game);

        Assert.Same(_screens[ScreenTypes.Main], main);
        Assert.Same(game, again);
        Assert.False(main!.gameObject.ActiveSelf);
        Assert.True(game!.gameObject.ActiveSelf);
        // Three calls lead to one Show of the game screen and two change events: a request for the
        // screen already shown only returns it.
        Assert.Equal(1, _screens[ScreenTypes.Game].Shows);
        Assert.Equal([ScreenTypes.Main, ScreenTypes.Game], _changes);
    }

    [Fact]
    public void Back_returns_to_the_previous_screen_and_twice_to_the_first_one_after_a_hide_as_well()
    {
        _manager.ShowScreen(ScreenTypes.Main);
        _manager.ShowScreen(ScreenTypes.Game);
        // Back swaps the shown screen with the previous one instead of unwinding a history, so a
        // second call undoes the first. A screen closed by Hide counts as the previous one and
        // comes back the same way.
        _manager.Back();
        Assert.Same(_screens[ScreenTypes.Main], _manager.ActiveScreen);
        _manager.Back();
        Assert.Same(_screens[ScreenTypes.Game], _manager.ActiveScreen);

        _manager.Hide();
        Assert.Null(_manager.ActiveScreen);
        Assert.False(_screens[ScreenTypes.Game].gameObject.ActiveSelf);
        _manager.Back();
        Assert.Same(_screens[ScreenTypes.Game], _manager.ActiveScreen);
    }

    [Fact]
    public void A_type_no_screen_has_leaves_the_shown_screen_in_place()
    {
        _manager.ShowScreen(ScreenTypes.Main);
        Assert.Null(_manager.ShowScreen(ScreenTypes.None));
        Assert.Same(_screens[ScreenTypes.Main], _manager.ActiveScreen);
        Assert.True(_screens[ScreenTypes.Main].gameObject.ActiveSelf);
    }

    [Fact]
    public void Input_switches_the_raycaster_and_reports_every_call()
    {
        _manager.SetInputAvailability(false);
        Assert.False(_raycaster.Enabled);
        _manager.SetInputAvailability(true);
        _manager.SetInputAvailability(true);
        Assert.True(_raycaster.Enabled);
        // Unlike screen changes, a repeated value is reported again: three calls, three entries.
        Assert.Equal([false, true, true], _inputChanges);
    }

    [Fact]
    public void The_transition_image_covers_the_screens_and_swallows_taps()
    {
        var game = _manager.ShowScreen(ScreenTypes.Game)!;
        // The button needs a graphic for the raycaster to hit; without it neither tap would arrive
        // and the first check would prove nothing.
        var button = game.gameObject.AddComponent<Image>();
        var clicks = 0;
        game.gameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Assert.NotNull(button);

        _manager.SetTransaction(true);
        _host.Tap(360, 640);
        Assert.Equal(0, clicks);

        _manager.SetTransaction(false);
        _host.Tap(360, 640);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_safe_area_panel_follows_the_safe_area_and_later_resizes()
    {
        var panel = new GameObject("Safe", withRectTransform: true);
        panel.Transform.SetParent(_manager.transform, false);
        // Set before the helper is added, because the anchors are checked without running a frame.
        // The area spans 72 to 72 + 1128 = 1200 of 1280 units in height and the full width.
        Screen.SafeArea = new Rect(0, 72, 720, 1128);
        var helper = panel.AddComponent<CanvasHelper>();
        Assert.Equal(new Vector2(0, 72 / 1280f), helper.safeAreaTransform!.AnchorMin);
        Assert.Equal(new Vector2(1, 1200 / 1280f), helper.safeAreaTransform.AnchorMax);

        Screen.Width = 1000;
        Screen.Height = 1000;
        Screen.SafeArea = new Rect(100, 0, 800, 1000);
        // A later change is picked up in a frame: 100 / 1000 gives 0.1 and (100 + 800) / 1000
        // gives 0.9.
        _host.RunFrame();
        Assert.Equal(new Vector2(0.1f, 0), helper.safeAreaTransform.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 1), helper.safeAreaTransform.AnchorMax);
    }

    /// <summary>
    /// The overrides only count and leave the active state alone, so what the tests read from
    /// ActiveSelf is not set here.
    /// </summary>
    private sealed class CountingScreen : GUIScreen
    {
        public int PreInits { get; private set; }

        public int Shows { get; private set; }

        public override void PreInit() => PreInits++;

        public override void Show(IData? data) => Shows++;
    }
}
