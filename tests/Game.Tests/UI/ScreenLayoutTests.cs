/*
 * Builds the interface in headless windows of several sizes and measures the screen rectangles of
 * its elements. Each test shows one screen, runs frames so that the layout settles, gathers named
 * rectangles with Shown and passes them to AssertApart, which wants them inside the window and
 * clear of each other. The coin counter is added by Counter, because it is looked up in the whole
 * scene and not under the screen. Shown silently leaves out what is missing or inactive, so the
 * tests also check how many or which parts they got.
 */
using Engine;
using Engine.Hosting;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.UI;

/// <summary>
/// The screens laid out in windows from the smallest the game allows to wide landscape, read from the
/// interface's rectangles: every element inside the window, nothing on top of another, text readable.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>The smallest pixel height of a text the interface promises.</summary>
    private const float SmallestText = 12.5f;

    /// <summary>
    /// Width, then height. By the test of 1.3 times the height used for the board's room, 1280x600,
    /// 900x400 and 480x320 are wide (480 against 416), while 240x320 and 540x960 are not.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 240, 320 }, { 540, 960 }, { 1280, 600 }, { 900, 400 }, { 480, 320 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_won_levels_list_fits_under_its_title_and_beside_the_coin_counter(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var gui = GameInterface.Build();
        var levels = new GameObject("Levels").AddComponent<LevelsController>();
        levels.Bind(Enumerable.Range(0, 60).Select(i => new GameObject($"Level {i}").AddComponent<Level>()), []);
        // Levels count from 1 here: with level 41 current, the 40 before it are won, and these are
        // the indices 0 to 39 expected at the end. The other 20 bound levels must not appear.
        Saves.CurrentLevel.Value = 41;
        var screen = (WonLevelsScreen)gui.ShowScreen(ScreenTypes.Levels)!;
        host.RunFrames(2);

        var cards = Shown(screen.gameObject, "Level");
        Assert.True(cards.Count >= 4, $"{cards.Count} cards a page in {width}x{height}");
        // With 40 levels won the first page has to be full, so the cards found must match the size
        // the screen reports for a page.
        Assert.Equal(screen.PerPage, cards.Count);
        var parts = cards.Concat(Shown(screen.gameObject, "Title", "BackButton", "NextPageButton")).Append(Counter()).ToList();
        AssertApart(parts, width, height);
        AssertReadable(screen.gameObject);

        // The pages still show every won level once, whatever the page's size.
        var seen = new List<int>();
        // The limit of 40 pages ends the loop even if the button stops turning pages. Repeated or
        // skipped levels then show up in the comparison below, which checks the order as well.
        for (int page = 0; page < 40 && seen.Count < 40; page++)
        {
            seen.AddRange(screen.Shown);
            GameObject.Find("NextPageButton")?.GetComponent<Button>()!.SimulateClick();
            host.RunFrame();
        }

        Assert.Equal(Enumerable.Range(0, 40), seen);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_result_card_shows_whole_below_the_coin_counter(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var gui = GameInterface.Build();
        var screen = gui.ShowScreen(ScreenTypes.Result)!;
        var panel = screen.transform.Find("Panel")!.gameObject;
        // The reason line is filled by hand, so that the card is measured with this row taking up
        // its space.
        screen.transform.Find("Panel/StarsReasonLabel")!.gameObject.GetComponent<Label>()!.Text = "A hint showed a move: one star at most";

        // Past the card's arrival, when the stars have grown in.
        host.RunSeconds(ResultLayout.ArrivalSeconds + 0.1);

        var rows = Shown(panel, "Ribbon", "StarsLabel", "ResultMovesLabel", "StarsReasonLabel", "Reward", "ClaimAdsButton", "ClaimNoAdsButton", "ContinueButton");
        // All eight names must be found. Without this count a hidden row would drop out of the
        // list and the checks below would pass without it.
        Assert.Equal(8, rows.Count);
        AssertApart(rows.Append(Counter()).ToList(), width, height);
        foreach (var (name, rect) in rows)
        {
            var card = panel.RectTransform!.GetScreenRect();
            // The ribbon may reach over the card's edge, but AssertApart has already held it to
            // the window and kept it off the other rows.
            Assert.True(name == "Ribbon" || Inside(rect, card), $"{name} {rect} outside the card {card} in {width}x{height}");
        }

        AssertReadable(panel);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_game_screens_buttons_stay_apart_in_the_window_and_leave_the_board_its_room(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var gui = GameInterface.Build();
        var screen = gui.ShowScreen(ScreenTypes.Game)!;
        host.RunFrames(2);

        // Shown looks at direct children only, so the buttons under Aids need a second call. The
        // tutorial plate lies deeper still and is added by its path, whether it is active or not:
        // 3 + 4 + 1 make the 8 parts.
        var parts = Shown(screen.gameObject, "HomeButton", "SkipButton", "LevelPlate")
            .Concat(Shown(screen.transform.Find("Aids")!.gameObject, "CounterPlate", "UndoButton", "RestartButton", "HintButton"))
            .Append((Name: "TutorialPlate", Rect: screen.transform.Find("Tutorial/TutorialPlate")!.gameObject.RectTransform!.GetScreenRect()))
            .ToList();
        Assert.True(parts.Count == 8, string.Join(", ", parts.Select(p => p.Name)));
        AssertApart(parts, width, height);
        AssertReadable(screen.gameObject);

        // The dead-end message covers none of the board's room: it stands over the aids or beside the board.
        var deadEnd = screen.transform.Find("Aids/DeadEnd")!.gameObject;
        // The panel is disabled first, so that the message's visibility is in the test's hands
        // during the next frames.
        screen.gameObject.GetComponentInChildren<PlayerAidsPanel>()!.Enabled = false;
        deadEnd.SetActive(true);
        host.RunFrames(2);
        var insets = BoardClearance.Insets()!.Value;
        var message = deadEnd.RectTransform!.GetScreenRect();
        // The board's room is the window less the insets, with y counted from the bottom edge:
        // that is why the bottom inset gives the rectangle's origin.
        var board = new Rect(insets.Left, insets.Bottom, width - insets.Left - insets.Right, height - insets.Top - insets.Bottom);
        Assert.True(board.Width > 0 && board.Height > 0, $"no room for the board in {width}x{height}: {insets}");
        Assert.False(Overlap(message, board), $"the dead-end message {message} over the board's room {board} in {width}x{height}");
        Assert.True(Inside(message, new Rect(0, 0, width, height)), $"the dead-end message {message} outside the {width}x{height} window");

        // In a wide window the board has the whole height between the side columns.
        if (width >= 1.3f * height)
        {
            // In the 480x320 window this asks for at least 224 pixels of height for the board.
            Assert.True(board.Height >= 0.7f * height, $"the board's room {board} in {width}x{height}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_main_screens_title_buttons_and_coin_counter_stay_apart(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        var screen = GameInterface.Build().ShowScreen(ScreenTypes.Main)!;
        host.RunFrames(2);

        var parts = Shown(screen.gameObject, "TitleBanner", "TapToPlay", "LevelsButton", "SettingsButton").Append(Counter()).ToList();
        // The levels button is checked for overlap when it shows but is not required; the other
        // four parts must be there.
        Assert.Superset(new HashSet<string> { "TitleBanner", "TapToPlay", "SettingsButton", "coin counter" }, parts.Select(p => p.Name).ToHashSet());
        AssertApart(parts, width, height);
    }

    private static (string Name, Rect Rect) Counter()
    {
        var pill = GameObject.Find("Pill")!;
        Assert.True(pill.ActiveInHierarchy, "the coin counter shows");
        return ("coin counter", pill.RectTransform!.GetScreenRect());
    }

    /// <summary>
    /// Names must match exactly, except that "Level" also stands for names that begin with it and
    /// end in a digit: "Level 7" is taken, "LevelsButton" is not.
    /// </summary>
    private static List<(string Name, Rect Rect)> Shown(GameObject parent, params string[] names) =>
        [.. parent.Transform.Children
            .Select(t => t.gameObject)
            .Where(go => go.ActiveInHierarchy && names.Any(n => n == go.Name || (n == "Level" && go.Name.StartsWith("Level", StringComparison.Ordinal) && char.IsDigit(go.Name[^1]))))
            .Select(go => (go.Name, go.RectTransform!.GetScreenRect()))];

    private static void AssertApart(List<(string Name, Rect Rect)> parts, int width, int height)
    {
        var window = new Rect(0, 0, width, height);
        foreach (var (name, rect) in parts)
        {
            Assert.True(Inside(rect, window), $"{name} {rect} outside the {width}x{height} window");
        }

        // Starting j after i compares each pair once and no part with itself; 8 parts give 28
        // comparisons.
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect} in {width}x{height}");
            }
        }
    }

    private static void AssertReadable(GameObject root)
    {
        float scale = GUIManager.Instance!.RootCanvas!.ScaleFactor;
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            // Font sizes are in canvas units, so the canvas scale turns them into pixels: at a
            // scale of 0.5 a label needs a font size of at least 25.
            Assert.True(label.FontSize * scale >= SmallestText, $"{label.gameObject.Name}: {label.FontSize * scale:0.0} px");
        }
    }

    /// <summary>
    /// Half a pixel of overhang is allowed on each side for rounding: a left edge at -0.4 is still
    /// inside a window that starts at 0, one at -0.6 is not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Rectangles must share more than half a pixel in both directions to overlap. If one ends at x
    /// = 100 and the next starts at 99.6 they count as apart; a start at 99 counts as an overlap if
    /// their heights meet too.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
