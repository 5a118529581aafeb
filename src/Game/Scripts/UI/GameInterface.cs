/*
 * Builds the object tree of the game's interface in code, from the root canvas down to the last
 * label, and hands it over through a GUIManager. Build switches the root off, calls one helper per
 * screen or overlay, binds the manager to the results and then switches the root on, so components
 * wake up with their parts in place. The order of the helper calls is also the drawing and touch
 * order: what is built later lies over what was built earlier. Each helper creates its objects
 * with Child, Text and the button makers, then passes them to its screen component through Bind.
 * The class keeps no state besides the design size and the colours.
 */
using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>
/// The interface of the game, as a designer lays it out: one portrait canvas with the main, game and
/// result screens, the money counter and the transition image, fitted to the safe area and scaled to
/// the window. Units are those of a 720 × 1280 portrait design.
/// </summary>
public static class GameInterface
{
    /// <summary>
    /// The reference for CanvasFit, not the size screens can count on. A 1080 × 1920 window gives
    /// scale 1.5 and exactly 720 × 1280 units, but a 1280 × 720 window gives 720 / 1100, about
    /// 0.655, and so a canvas of about 1956 × 1100 units. Parts are therefore anchored to edges or
    /// centres.
    /// </summary>
    public static readonly Vector2 DesignSize = new(720, 1280);

    /// <summary>
    /// ConsentInterface draws with Sea, Cream, Ink and Green too, so a change here also changes the
    /// consent screen. Used as text, a colour also decides its own shadow, by the red and green
    /// limits in Text.
    /// </summary>
    internal static readonly Color Sea = new(0.09f, 0.23f, 0.40f);
    internal static readonly Color SeaDeep = new(0.05f, 0.14f, 0.27f);
    internal static readonly Color Cream = new(0.99f, 0.97f, 0.92f);
    internal static readonly Color Ink = new(0.13f, 0.17f, 0.25f);
    internal static readonly Color Orange = new(0.98f, 0.55f, 0.13f);
    internal static readonly Color Green = new(0.27f, 0.74f, 0.36f);
    internal static readonly Color Glass = new(1f, 1f, 1f, 0.88f);
    internal static readonly Color Gold = new(1f, 0.80f, 0.20f);

    /// <summary>Builds the interface in the active scene and returns its screen manager (active, every screen hidden, the transition image on).</summary>
    public static GUIManager Build(Camera? guiCamera = null)
    {
        var root = new GameObject("Interface", withRectTransform: true);
        // Off until everything is bound, because Awake and OnEnable run on activation.
        // GUIManager.OnEnable walks its list of screens to prepare and hide them; woken before
        // Bind it would find an empty list and leave the screens showing.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = DesignSize;
        // Below the consent canvas, whose order is 20, so the consent screen covers this interface
        // when both are present.
        canvas.SortingOrder = 10;
        root.AddComponent<CanvasFit>();
        var raycaster = root.AddComponent<GraphicRaycaster>();
        root.AddComponent<RootCanvas>();

        var safe = Child(root, "SafeArea").Stretch();
        // Keeps this rectangle on the safe area by its anchors, so whatever is built under it
        // stays clear of notches. Things that must reach the window's edges either hang from the
        // root or stretch past this rectangle.
        safe.gameObject.AddComponent<CanvasHelper>();

        var main = BuildMainScreen(safe.gameObject);
        var game = BuildGameScreen(safe.gameObject);

        // After the game screen, whose play field would cover it; it shows only while that screen is up.
        BuildProgressNotice(safe.gameObject);
        var result = BuildResultScreen(safe.gameObject);
        var won = BuildWonLevelsScreen(safe.gameObject);
        // Built after the screens so that it is drawn over their dimmed backgrounds. That is also
        // why the result card gets the counter's pill afterwards, through KeepBelow, and not while
        // it is being built.
        var counter = BuildMoneyCounter(safe.gameObject);
        result.gameObject.GetComponentInChildren<ResultLayout>()?.KeepBelow(counter);
        BuildHandPointer(root);
        // After the screens, the counter and the hand, so that the image covers them while scenes
        // are swapped. It is left active; GUIManager.SetTransaction(false) takes it away.
        var transition = BuildTransition(root);

        var manager = root.AddComponent<GUIManager>();
        // Must come before the root is activated. GetScreen returns the first screen of a type, so
        // two screens with the same type in this list would leave the second out of reach.
        manager.Bind([main, game, result, won], transition, canvas, guiCamera, raycaster);
        SettingsInterface.Build(root);
        root.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The ProgressNotice component sits on the stretched outer object, which stays active, and
    /// only the plate inside is switched off. On the plate itself it would stop getting updates as
    /// soon as the plate was hidden.
    /// </summary>
    private static void BuildProgressNotice(GameObject parent)
    {
        // Under the move counter of the game screen, above the board.
        var rect = Child(parent, "ProgressNotice").Stretch();
        // The move counter's plate ends 138 + 64 = 202 units below the top, so this one, from 212
        // to 256, leaves a gap of 10. Move the two together.
        var plateRect = Child(rect.gameObject, "Plate").Place(new Vector2(0.5f, 1f), new Vector2(680, 44), new Vector2(0, -212), new Vector2(0.5f, 1f));
        var plate = plateRect.gameObject.AddComponent<Image>();
        plate.Color = SeaDeep with { A = 0.85f };
        plate.Roundness = 0.5f;
        // The notice lies over the play field; as a touch target the plate would swallow drags
        // that start on it.
        plate.RaycastTarget = false;
        var label = Text(plateRect.gameObject, "Label", string.Empty, 22, Cream);
        label.RaycastTarget = false;
        plateRect.gameObject.SetActive(false);
        rect.gameObject.AddComponent<ProgressNotice>().Bind(plateRect.gameObject, label);
    }

    private static MainScreen BuildMainScreen(GameObject parent)
    {
        var rect = Child(parent, "MainScreen").Stretch();
        var screen = rect.gameObject.AddComponent<MainScreen>();
        screen.SetScreenType(ScreenTypes.Main);

        // The whole screen is the tap area; it is clear so that the board shows through.
        var tapArea = Child(rect.gameObject, "TapToStart").Stretch();
        // Clear but still a touch target: the image gives the button an area for the raycaster to
        // hit. It has to stay the first child, or it would lie over the levels button and take its
        // taps.
        tapArea.gameObject.AddComponent<Image>().Color = Color.Clear;
        var tap = tapArea.gameObject.AddComponent<Button>();

        // Starts 126 units below the top, just under the coin counter's pill, which ends at 36 +
        // 84 = 120. The banner then reaches down to 276.
        var banner = Child(rect.gameObject, "TitleBanner").Place(new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -126), new Vector2(0.5f, 1f));
        var bannerImage = banner.gameObject.AddComponent<Image>();
        bannerImage.Color = Sea with { A = 0.92f };
        bannerImage.Roundness = 0.3f;
        bannerImage.RaycastTarget = false;
        banner.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Top;
        var title = Text(banner.gameObject, "Title", "DOCKYARD SHUFFLE", 50, Color.White, bold: true);
        // The insets of Stretch run left, bottom, right, top. In the banner's 150 units the
        // title's box spans 50 to 150 from the bottom and the level line below spans 8 to 64.
        title.transform.As().Stretch(0, 50, 0, 0);
        var level = Text(banner.gameObject, "LevelLabel", MainScreen.LevelText(1), 42, Gold, bold: true);
        level.OneLine = true;
        level.transform.As().Stretch(0, 8, 0, 86);

        var hint = Text(rect.gameObject, "TapToPlay", "Tap to play", 44, Color.White, bold: true);
        hint.transform.As().Place(new Vector2(0.5f, 0f), new Vector2(560, 80), new Vector2(0, 56), new Vector2(0.5f, 0f));
        hint.gameObject.AddComponent<PulseLabel>();
        hint.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Bottom;

        var levels = RoundButton(rect.gameObject, "LevelsButton", "Won levels", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(300, 96), Glass, Ink);
        // BoardClearance keeps the largest inset per edge, not the sum. The hint reaches 56 + 80 =
        // 136 units up and this button 170 + 96 = 266, so the button decides while it is shown and
        // the hint when it is hidden.
        levels.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Bottom;
        screen.Bind(tap, level, levels);
        return screen;
    }

    private static WonLevelsScreen BuildWonLevelsScreen(GameObject parent)
    {
        var rect = Child(parent, "WonLevelsScreen").Stretch();
        var screen = rect.gameObject.AddComponent<WonLevelsScreen>();
        screen.SetScreenType(ScreenTypes.Levels);
        // The parent is fitted to the safe area, so the negative insets push the dimming 400 units
        // past it on each side, to cover the strips beside a notch or rounded corner as well.
        var dim = Child(rect.gameObject, "Dim").Stretch(-400, -400, -400, -400);
        dim.gameObject.AddComponent<Image>().Color = new Color(0.02f, 0.05f, 0.12f, 0.8f);

        // Placed by the screen itself for the room it has (WonLevelsScreen.Layout): the title beside the
        // back button and the coin counter where the row is wide enough, under them otherwise, and as many
        // columns and rows of cards as fit between the title and the page buttons.
        var title = Text(rect.gameObject, "Title", "Won levels", 54, Color.White, bold: true);
        title.OneLine = true;
        var back = RoundButton(rect.gameObject, "BackButton", "Back", new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(150, 96), Glass, Ink);
        var empty = Text(rect.gameObject, "EmptyLabel", "No level won yet", 40, Color.White, bold: true);
        empty.transform.As().Place(new Vector2(0.5f, 0.5f), new Vector2(520, 80), Vector2.Zero);

        var cells = new List<WonLevelCell>();
        // Makes one cell for each place in the largest grid the screen can lay out, once, so that
        // paging needs no new objects. They all start at the centre, on top of each other, until
        // the screen places them.
        for (int i = 0; i < WonLevelsScreen.MaxColumns * WonLevelsScreen.MaxRows; i++)
        {
            var cell = Child(rect.gameObject, $"Level{i}").Place(new Vector2(0.5f, 0.5f), WonLevelsScreen.CellSize, Vector2.Zero);
            var image = cell.gameObject.AddComponent<Image>();
            image.Color = Cream;
            image.Roundness = 0.2f;
            image.Border = 4;
            var button = cell.gameObject.AddComponent<Button>();
            var number = Text(cell.gameObject, "Number", "1", 52, Ink, bold: true);
            // The three lines divide the cell by fixed insets: this one on top, the stars in the
            // middle, the moves at the bottom. The stars line gets CellSize.Y − 58 − 74 units, so
            // a cell of 132 units or less leaves it no height; change these insets along with
            // WonLevelsScreen.CellSize.
            number.transform.As().Stretch(0, 102, 0, 6);
            var stars = Text(cell.gameObject, "Stars", Stars.Text(0), 34, Gold, bold: true);
            stars.Shadow = true;
            stars.transform.As().Stretch(0, 58, 0, 74);
            var moves = Text(cell.gameObject, "Moves", "–", 32, Ink with { A = 0.75f });
            moves.OneLine = true;
            moves.transform.As().Stretch(0, 8, 0, 118);
            cells.Add(new WonLevelCell(button, number, stars, moves));
        }

        // The button's centre is 190 from the middle and it is 130 wide, so it spans 125 to 255.
        // The page label between the two buttons reaches 110 to each side, which leaves 15 units
        // free.
        var previous = RoundButton(rect.gameObject, "PreviousPageButton", "◀", new Vector2(0.5f, 0f), new Vector2(-190, 40), new Vector2(130, 96), Glass, Ink);
        var next = RoundButton(rect.gameObject, "NextPageButton", "▶", new Vector2(0.5f, 0f), new Vector2(190, 40), new Vector2(130, 96), Glass, Ink);
        var page = Text(rect.gameObject, "PageLabel", string.Empty, 36, Color.White, bold: true);
        page.transform.As().Place(new Vector2(0.5f, 0f), new Vector2(220, 96), new Vector2(0, 40), new Vector2(0.5f, 0f));
        screen.Bind(new WonLevelsParts(back, previous, next, page, empty, cells, title));
        return screen;
    }

    private static GameScreen BuildGameScreen(GameObject parent)
    {
        var rect = Child(parent, "GameScreen").Stretch();
        var screen = rect.gameObject.AddComponent<GameScreen>();
        screen.SetScreenType(ScreenTypes.Game);

        // The play field's touch area lies under the buttons.
        var field = Child(rect.gameObject, "PlayField").Stretch();
        // The invisible image is what makes the empty field touchable for the TouchController on
        // the same object.
        field.gameObject.AddComponent<Image>().Color = Color.Clear;
        var touch = field.gameObject.AddComponent<TouchController>();

        var home = RoundButton(rect.gameObject, "HomeButton", "Home", new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(150, 96), Glass, Ink);
        var skip = RoundButton(rect.gameObject, "SkipButton", "Skip", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(150, 96), Orange, Color.White);

        // In the narrowest design, 720 units wide, the plate spans 240 to 480, the home button 30
        // to 180 and the skip button 540 to 690. That leaves 60 units on each side of the plate.
        var plate = Child(rect.gameObject, "LevelPlate").Place(new Vector2(0.5f, 1f), new Vector2(240, 96), new Vector2(0, -30), new Vector2(0.5f, 1f));
        var plateImage = plate.gameObject.AddComponent<Image>();
        plateImage.Color = Sea with { A = 0.85f };
        plateImage.Roundness = 0.5f;
        plateImage.RaycastTarget = false;
        var level = Text(plate.gameObject, "LevelLabel", MainScreen.LevelText(1), 38, Color.White, bold: true);
        level.OneLine = true;
        level.transform.As().Stretch(12, 0, 12, 0);
        // All three end 30 + 96 = 126 units below the top. The move counter's plate reaches
        // further, to 202, so these decide the top inset only while that plate is hidden.
        foreach (var edge in new[] { home.gameObject, skip.gameObject, plate.gameObject })
        {
            edge.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Top;
        }

        screen.Bind(home, skip, touch, level);
        // The tutorial comes after the aids because its text and hand must lie over their buttons.
        BuildAids(rect.gameObject);
        BuildTutorial(rect.gameObject);
        rect.gameObject.AddComponent<GameScreenLayout>();
        return screen;
    }

    /// <summary>The tutorial's line of text under the move counter and its hand, over the aids.</summary>
    private static void BuildTutorial(GameObject screen)
    {
        var tutorial = Child(screen, "Tutorial").Stretch();
        // Off while its parts are made, so that TutorialPanel cannot wake up before its Bind has
        // run, even if the parent were active.
        tutorial.gameObject.SetActive(false);
        // Spans 216 to 300 units below the top, 14 below the move counter's plate.
        var plate = Child(tutorial.gameObject, "TutorialPlate").Place(new Vector2(0.5f, 1f), new Vector2(900, 84), new Vector2(0, -216), new Vector2(0.5f, 1f));
        var plateImage = plate.gameObject.AddComponent<Image>();
        plateImage.Color = Cream with { A = 0.95f };
        plateImage.Roundness = 0.5f;
        plateImage.Border = 4;
        plateImage.RaycastTarget = false;
        var label = Text(plate.gameObject, "TutorialLabel", string.Empty, 34, Ink, bold: true);
        label.transform.As().Stretch(16, 0, 16, 0);
        plate.gameObject.SetActive(false);

        // The room the line of text takes, kept clear of the board for the whole tutorial (also between
        // steps and for a step without text), so that the board does not shift under the player's finger.
        var space = Child(tutorial.gameObject, "TutorialSpace").Place(new Vector2(0.5f, 1f), new Vector2(900, 84), new Vector2(0, -216), new Vector2(0.5f, 1f));
        space.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Top;
        space.gameObject.SetActive(false);

        var pointer = Child(tutorial.gameObject, "TutorialPointer").Stretch();
        // Anchored to the lower-left corner of its parent, so its position is simply the distance
        // from that corner. The pivot in the middle of the upper edge puts the top of the hand,
        // not its centre, on the point shown.
        var hand = Child(pointer.gameObject, "TutorialHand").Place(Vector2.Zero, new Vector2(120, 120), Vector2.Zero, new Vector2(0.5f, 1f));
        var handImage = hand.gameObject.AddComponent<Image>();
        handImage.Sprite = "hand";
        handImage.Color = Color.White;
        handImage.RaycastTarget = false;
        hand.gameObject.SetActive(false);

        tutorial.gameObject.AddComponent<TutorialPanel>().Bind(plate.gameObject, label, hand, space.gameObject);
        tutorial.gameObject.SetActive(true);
    }

    /// <summary>Undo, restart and hint along the bottom, the move counter under the level label, the hint and dead-end messages, the restart question.</summary>
    private static void BuildAids(GameObject screen)
    {
        var aids = Child(screen, "Aids").Stretch();
        aids.gameObject.SetActive(false);

        // Spans 138 to 202 units below the top, 12 under the level plate, which ends at 126. The
        // progress notice and the tutorial's text are placed from this lower edge.
        var counterPlate = Child(aids.gameObject, "CounterPlate").Place(new Vector2(0.5f, 1f), new Vector2(330, 64), new Vector2(0, -138), new Vector2(0.5f, 1f));
        var counterImage = counterPlate.gameObject.AddComponent<Image>();
        counterImage.Color = SeaDeep with { A = 0.8f };
        counterImage.Roundness = 0.5f;
        counterImage.RaycastTarget = false;
        var counter = Text(counterPlate.gameObject, "MovesLabel", "Moves 0", 32, Color.White, bold: true);
        counter.transform.As().Stretch();

        // Three buttons of 190 units with centres 215 apart leave gaps of 25 and take 620 in all,
        // which fits the 720 of a portrait window and equals the width of the hint's plate above
        // them.
        var undo = RoundButton(aids.gameObject, "UndoButton", "Undo", new Vector2(0.5f, 0f), new Vector2(-215, 36), new Vector2(190, 96), Glass, Ink);
        var restart = RoundButton(aids.gameObject, "RestartButton", "Restart", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(190, 96), Glass, Ink);
        var hint = RoundButton(aids.gameObject, "HintButton", "Hint", new Vector2(0.5f, 0f), new Vector2(215, 36), new Vector2(190, 96), Gold, Ink);
        counterPlate.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Top;
        foreach (var button in new[] { undo, restart, hint })
        {
            button.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Bottom;
        }

        var hintPlate = Child(aids.gameObject, "HintPlate").Place(new Vector2(0.5f, 0f), new Vector2(620, 72), new Vector2(0, 156), new Vector2(0.5f, 0f));
        // Reaches 156 + 72 = 228 units up, further than the buttons' 36 + 96 = 132, and so sets
        // the bottom inset.
        hintPlate.gameObject.AddComponent<BoardClearance>().Side = BoardClearance.Edge.Bottom;
        var hintImage = hintPlate.gameObject.AddComponent<Image>();
        hintImage.Color = SeaDeep with { A = 0.85f };
        hintImage.Roundness = 0.5f;
        hintImage.RaycastTarget = false;
        var hintLabel = Text(hintPlate.gameObject, "HintLabel", string.Empty, 32, Color.White, bold: true);
        hintLabel.transform.As().Stretch();
        // Only the image and the label are hidden; the plate's object stays active. Its
        // BoardClearance goes on counting, so the board does not jump when a hint appears.
        // Switching off the whole plate would lose that.
        hintImage.Enabled = false;
        hintLabel.gameObject.SetActive(false);

        // Carries no BoardClearance: it lies over whatever is 214 to 394 units below the top and
        // does not move the board.
        var deadEnd = Child(aids.gameObject, "DeadEnd").Place(new Vector2(0.5f, 1f), new Vector2(600, 180), new Vector2(0, -214), new Vector2(0.5f, 1f));
        var deadEndImage = deadEnd.gameObject.AddComponent<Image>();
        deadEndImage.Color = new Color(0.62f, 0.12f, 0.12f, 1f);
        deadEndImage.Roundness = 0.15f;
        deadEndImage.Border = 5;
        var deadEndText = Text(deadEnd.gameObject, "DeadEndLabel", PlayerAidsPanel.DEAD_END_TEXT, 38, Color.White, bold: true);
        // The buttons below end 18 + 76 = 94 units above the box's lower edge, so the bottom inset
        // of 96 keeps the text just clear of them.
        deadEndText.transform.As().Stretch(20, 96, 20, 14);
        var deadUndo = RoundButton(deadEnd.gameObject, "DeadEndUndoButton", "Undo", new Vector2(0.5f, 0f), new Vector2(-120, 18), new Vector2(200, 76), Glass, Ink);
        var deadRestart = RoundButton(deadEnd.gameObject, "DeadEndRestartButton", "Restart", new Vector2(0.5f, 0f), new Vector2(120, 18), new Vector2(200, 76), Orange, Color.White);
        deadEnd.gameObject.SetActive(false);

        // Built after the buttons and the dead-end box and larger than the safe area, so its dim
        // image catches touches meant for them and for the field while the question is open.
        var confirm = Child(aids.gameObject, "RestartConfirm").Stretch(-400, -400, -400, -400);
        confirm.gameObject.AddComponent<Image>().Color = new Color(0.02f, 0.05f, 0.12f, 0.6f);
        var box = Child(confirm.gameObject, "Box").Place(new Vector2(0.5f, 0.5f), new Vector2(560, 300), Vector2.Zero);
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.Color = Cream;
        boxImage.Roundness = 0.12f;
        boxImage.Border = 5;
        Text(box.gameObject, "Question", "Restart the level?", 44, Ink, bold: true).transform.As().Stretch(20, 130, 20, 30);
        var yes = RoundButton(box.gameObject, "RestartYesButton", "Restart", new Vector2(0.5f, 0f), new Vector2(-125, 30), new Vector2(220, 96), Orange, Color.White);
        var no = RoundButton(box.gameObject, "RestartNoButton", "Cancel", new Vector2(0.5f, 0f), new Vector2(125, 30), new Vector2(220, 96), Glass, Ink);
        confirm.gameObject.SetActive(false);

        // The hint's hand is placed by screen position, so it lies on a full-screen rectangle of its own.
        var pointer = Child(aids.gameObject, "HintPointer").Stretch();
        var hand = Child(pointer.gameObject, "HintHand").Place(Vector2.Zero, new Vector2(110, 110), Vector2.Zero, new Vector2(0.5f, 1f));
        var handImage = hand.gameObject.AddComponent<Image>();
        handImage.Sprite = "hand";
        handImage.Color = Gold;
        handImage.RaycastTarget = false;
        hand.gameObject.SetActive(false);

        // Seven of these parts are plain Buttons, so the compiler will not notice two of them
        // swapped; keep the order in step with AidsPanelParts.
        aids.gameObject.AddComponent<PlayerAidsPanel>().Bind(new AidsPanelParts(undo, restart, hint, counter, hintLabel, hand, deadEnd.gameObject, deadUndo, deadRestart, confirm.gameObject, yes, no));
        aids.gameObject.SetActive(true);
    }

    private static ResultScreen BuildResultScreen(GameObject parent)
    {
        var rect = Child(parent, "ResultScreen").Stretch();
        var screen = rect.gameObject.AddComponent<ResultScreen>();
        screen.SetScreenType(ScreenTypes.Result);

        // The dim background also keeps touches off the board while the result is shown.
        var dim = Child(rect.gameObject, "Dim").Stretch(-400, -400, -400, -400);
        dim.gameObject.AddComponent<Image>().Color = new Color(0.02f, 0.05f, 0.12f, 0.72f);

        // The card is laid out by ResultLayout for the window's room, below the coin counter (which stays
        // on top to count the reward in) wherever the two would meet.
        var panel = Child(rect.gameObject, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(620, 1000), Vector2.Zero);
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.Color = Cream;
        panelImage.Roundness = 0.08f;
        panelImage.Border = 6;
        var layout = panel.gameObject.AddComponent<ResultLayout>();

        var ribbon = Child(panel.gameObject, "Ribbon");
        var ribbonImage = ribbon.gameObject.AddComponent<Image>();
        ribbonImage.Color = Green;
        ribbonImage.Roundness = 0.35f;
        ribbonImage.Border = 5;
        var heading = Text(ribbon.gameObject, "Heading", ResultScreen.WON_HEADING, 46, Color.White, bold: true);
        heading.OneLine = true;
        heading.transform.As().Stretch(16, 0, 16, 0);
        layout.Ribbon(ribbon, new Vector2(520, 120), new Vector2(520, 84), heading, 46, 38);

        var stars = Text(panel.gameObject, "StarsLabel", Stars.Text(0), 96, Gold, bold: true);
        stars.Shadow = true;
        // Heights, gaps above and font sizes are given in pairs, roomy first and compact second:
        // this row is 110 units high with 35 above it, or 80 with 6.
        layout.Add(stars.transform.As(), (110, 80), (35, 6), 520, [(stars, 96, 68)], pops: true);
        var movesLine = Text(panel.gameObject, "ResultMovesLabel", string.Empty, 36, Ink, bold: true);
        movesLine.OneLine = true;
        layout.Add(movesLine.transform.As(), (50, 40), (5, 0), 520, [(movesLine, 36, 32)]);
        var reason = Text(panel.gameObject, "StarsReasonLabel", string.Empty, 32, Ink with { A = 0.8f });
        reason.OneLine = true;
        layout.Add(reason.transform.As(), (44, 38), (5, 0), 560, [(reason, 32, 32)]);

        var rewardObject = Child(panel.gameObject, "Reward");
        var coin = Child(rewardObject.gameObject, "Coin");
        CoinImage(coin.gameObject);
        var reward = Text(rewardObject.gameObject, "RewardLabel", "+300", 96, Ink, bold: true);
        reward.Alignment = TextAnchor.MiddleLeft;
        // The function gets the row's height, because the coin scales with it. At 150 units the
        // coin is 120 wide and the text starts at 40 + 120 + 10 = 170; at 90 the coin is 72 and
        // the text starts at 122.
        layout.Add(rewardObject, (150, 90), (10, 4), 460, [(reward, 96, 64)], h =>
        {
            float size = h * 0.8f;
            coin.Place(new Vector2(0f, 0.5f), new Vector2(size, size), new Vector2(40, 0), new Vector2(0f, 0.5f));
            reward.transform.As().Stretch(40 + size + 10, 0, 0, 0);
        });

        // The caption is dropped here but kept for the claim button, whose caption is among the
        // parts the screen is given.
        var ads = WideButton(panel.gameObject, "ClaimAdsButton", "WATCH VIDEO", Green, layout, (30, 8), out var adsLabel, out _);
        var noAds = WideButton(panel.gameObject, "ClaimNoAdsButton", "CLAIM", Orange, layout, (22, 8), out var noAdsLabel, out var noAdsCaption);
        var cont = Child(panel.gameObject, "ContinueButton");
        cont.gameObject.AddComponent<Image>().Color = Color.Clear;
        var contButton = cont.gameObject.AddComponent<Button>();
        var contLabel = Text(cont.gameObject, "Label", "Continue", 38, Ink with { A = 0.7f }, bold: true);
        layout.Add(cont, (90, 66), (32, 6), 360, [(contLabel, 38, 34)]);

        screen.BindOutcome(new ResultOutcomeParts(stars, movesLine, heading, reason, ribbonImage));
        screen.Bind(new ResultScreenParts(rewardObject.gameObject, 3, 2, reward, adsLabel, noAdsLabel, contButton, ads, noAds, noAdsCaption));

        // The claim buttons' actions, as the interface data connects them.
        ads.OnClick.AddListener(screen.ClaimADSButtonHandler);
        noAds.OnClick.AddListener(screen.ClaimNoADSButtonHandler);
        return screen;
    }

    /// <summary>
    /// Returns the pill and not the outer rectangle: the outer one fills the safe area, so a card
    /// kept below it would have no room.
    /// </summary>
    private static RectTransform BuildMoneyCounter(GameObject parent)
    {
        var counterRect = Child(parent, "MoneyCounter").Stretch();
        var pill = Child(counterRect.gameObject, "Pill").Place(new Vector2(1f, 1f), new Vector2(230, 84), new Vector2(-30, -36), new Vector2(1f, 1f));
        var pillImage = pill.gameObject.AddComponent<Image>();
        pillImage.Color = SeaDeep with { A = 0.85f };
        pillImage.Roundness = 0.5f;
        pillImage.RaycastTarget = false;
        var coin = Child(pill.gameObject, "Coin").Place(new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(12, 0), new Vector2(0f, 0.5f));
        CoinImage(coin.gameObject).RaycastTarget = false;
        var label = Text(pill.gameObject, "MoneyLabel", "0", 40, Color.White, bold: true);
        // The coin takes 12 to 76 units from the left, so the amount starts at 86. With 18 kept
        // free on the right, 126 of the 230 units remain for the digits.
        label.transform.As().Stretch(86, 0, 18, 0);
        label.Alignment = TextAnchor.MiddleRight;

        // The counter sits above the holder it shows and hides, so that it keeps listening.
        counterRect.gameObject.SetActive(false);
        counterRect.gameObject.AddComponent<GUIMoneyCounter>().Bind(label, [ScreenTypes.Game]);
        counterRect.gameObject.SetActive(true);
        return pill;
    }

    /// <summary>The hand that shows where the finger is, over the whole window (it follows screen positions).</summary>
    private static void BuildHandPointer(GameObject root)
    {
        // Hangs from the root and not from the safe area, so that the hand can follow a finger
        // into the window's margins.
        var pointer = Child(root, "HandPointer").Stretch();
        var hand = Child(pointer.gameObject, "Hand").Place(Vector2.Zero, new Vector2(96, 96), Vector2.Zero, new Vector2(0.5f, 1f));
        var image = hand.gameObject.AddComponent<Image>();
        image.Sprite = "hand";
        // The hand lies right at the finger and over the screens; as a touch target it would catch
        // the very touches it is meant to show.
        image.RaycastTarget = false;
        var animator = hand.gameObject.AddComponent<Animator>();
        // HandForCreative gets its animator through a field, so the object is off while the
        // component is added and on again once the field is set.
        pointer.gameObject.SetActive(false);
        pointer.gameObject.AddComponent<HandForCreative>()._handAnimator = animator;
        pointer.gameObject.SetActive(true);
    }

    private static Image BuildTransition(GameObject root)
    {
        // The image is opaque and stays a touch target, so while it is up it also keeps taps from
        // the screens beneath.
        var rect = Child(root, "Transition").Stretch(-400, -400, -400, -400);
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = Sea;
        var title = Text(rect.gameObject, "Title", "DOCKYARD SHUFFLE", 54, Color.White, bold: true);
        // With no pivot given, the box is centred on its offset: the title spans −20 to 100 around
        // the middle and the loading line −80 to −20, so the two meet without overlapping.
        title.transform.As().Place(new Vector2(0.5f, 0.5f), new Vector2(700, 120), new Vector2(0, 40));
        var loading = Text(rect.gameObject, "Loading", "loading…", 32, Color.White with { A = 0.7f });
        loading.transform.As().Place(new Vector2(0.5f, 0.5f), new Vector2(700, 60), new Vector2(0, -50));
        return image;
    }

    private static Button RoundButton(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, Color fill, Color ink)
    {
        // The anchor also serves as the pivot, so the offset is the gap between the button and
        // that edge or corner. With (0, 1) and (30, −30) the button sits 30 units in from the left
        // and 30 down from the top; from a right or upper edge the offsets must be negative to
        // stay inside.
        var rect = Child(parent, name).Place(anchor, size, offset, anchor);
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = fill;
        image.Roundness = 0.35f;
        image.Border = 4;
        var button = rect.gameObject.AddComponent<Button>();
        Text(rect.gameObject, "Label", text, 36, ink, bold: true).transform.As().Stretch();
        return button;
    }

    /// <summary>
    /// A claim button as one row of the result card: caption on the left, amount and coin on the
    /// right. It adds itself to the layout, so the order of the calls matters just as for the other
    /// rows.
    /// </summary>
    private static Button WideButton(GameObject parent, string name, string caption, Color fill, ResultLayout layout, (float Roomy, float Compact) gapAbove, out Label amount, out Label captionLabel)
    {
        var rect = Child(parent, name);
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = fill;
        image.Roundness = 0.3f;
        image.Border = 5;
        var button = rect.gameObject.AddComponent<Button>();
        var label = Text(rect.gameObject, "Caption", caption, 36, Color.White, bold: true);
        label.OneLine = true;
        label.transform.As().Stretch(30, 0, 200, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        captionLabel = label;
        var coin = Child(rect.gameObject, "Coin");
        CoinImage(coin.gameObject).RaycastTarget = false;
        // Kept in a local as well as in the out parameter, because the function given to the
        // layout uses it and C# does not let a lambda capture an out parameter.
        var value = Text(rect.gameObject, "Amount", "+0", 40, Color.White, bold: true);
        value.OneLine = true;
        value.Alignment = TextAnchor.MiddleRight;
        amount = value;
        layout.Add(rect, (128, 96), gapAbove, 500, [(label, 36, 32), (value, 40, 34)], h =>
        {
            // At 128 units of height the coin is about 56 wide and the amount ends about 90 from
            // the right edge; at 96 they are about 42 and 76. The amount so stays 10 units clear
            // of the coin in both forms.
            float size = h * 0.44f;
            coin.Place(new Vector2(1f, 0.5f), new Vector2(size, size), new Vector2(-24, 0), new Vector2(1f, 0.5f));
            value.transform.As().Stretch(280, 0, 24 + size + 10, 0);
        });
        return button;
    }

    /// <summary>
    /// Returns the image so that the caller can stop it from taking touches, as the counter and the
    /// claim buttons do.
    /// </summary>
    private static Image CoinImage(GameObject go)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = "coin";
        image.Color = Gold;
        image.Roundness = 0.5f;
        image.Border = 4;
        return image;
    }

    internal static Label Text(GameObject parent, string name, string text, float size, Color color, bool bold = false)
    {
        // The label fills its parent at first; callers that want another place call Place or
        // Stretch on it again, which replaces this.
        var rect = Child(parent, name).Stretch();
        var label = rect.gameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        // Light text gets a shadow to stand out from the board and the coloured plates. White,
        // Cream and Gold (red 1, green 0.80) pass the limits, Ink does not. Alpha plays no part,
        // so the faded loading line has its shadow too.
        label.Shadow = color.R > 0.8f && color.G > 0.6f;
        return label;
    }

    internal static RectTransform Child(GameObject parent, string name)
    {
        var go = new GameObject(name, withRectTransform: true);
        // With false the object keeps its local values instead of its place in the world, so it
        // starts in its parent's own coordinates and scale.
        go.Transform.SetParent(parent.Transform, false);
        return go.RectTransform!;
    }

    /// <summary>
    /// A plain cast that throws on an ordinary Transform. It holds for what Child and Text create,
    /// since Child asks for a RectTransform each time.
    /// </summary>
    internal static RectTransform As(this Transform transform) => (RectTransform)transform;
}
