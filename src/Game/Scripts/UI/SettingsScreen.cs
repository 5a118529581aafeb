/*
 * Builds the settings overlay in code and keeps its captions in step with the stored choices.
 * SettingsInterface.Build lays out a hidden canvas with three cards, hands their controls to
 * SettingsScreen.Bind as one SettingsParts record, and then adds the gear buttons that call Open.
 * From there a press either changes PlayerSoundSettings, Screen or PlayerPrefs, or switches cards
 * through ShowPage. SettingsScreen keeps no copy of the values: Refresh reads them again on each
 * update. Bind has to come first, since without its parts ShowPage and Refresh return at once.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>
/// The settings, over whatever screen is up, opened by the gear button of the main and game screens: the effects'
/// and music's volumes, sound on or off, full screen, the privacy policy, the consent text again, and a reset of
/// the progress (asked first; the old files are kept in a folder beside them). Every choice applies at once and is
/// kept with the player's progress.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// The stored choice is found by this name; under a new name WantsFullScreen would fall back to
    /// 0 and read as off.
    /// </summary>
    public const string FULL_SCREEN_KEY = "full_screen";

    /// <summary>How much one press of − or + changes a volume.</summary>
    public const float VolumeStep = 0.1f;

    private SettingsParts? _parts;

    /// <summary>Whether the settings (or one of their questions) are open.</summary>
    public bool IsOpen => gameObject.ActiveSelf;

    /// <summary>Whether the player last chose a full-screen window.</summary>
    public static bool WantsFullScreen => PlayerPrefs.GetInt(FULL_SCREEN_KEY, 0) == 1;

    public void Open()
    {
        gameObject.SetActive(true);
        // Close leaves the current card active, so opening selects the main card again; otherwise
        // the settings could reopen on the reset question.
        ShowPage(_parts?.Main);
        Refresh();
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>Back one step: from a question or the consent text to the settings, from the settings to the game.</summary>
    public void Back()
    {
        // ActiveSelf is the card's own flag, so a main card that is off means the consent text or
        // the reset question is up.
        if (_parts is { } parts && !parts.Main.ActiveSelf)
        {
            ShowPage(parts.Main);
            return;
        }

        Close();
    }

    /// <summary>
    /// Call this once per screen. The listeners are added and not removed here, so a second call
    /// would run each handler twice per press, and the sound and full-screen toggles would undo
    /// themselves.
    /// </summary>
    internal void Bind(SettingsParts parts)
    {
        _parts = parts;
        // The volume handlers do not refresh the captions themselves; the next Update does.
        parts.EffectsDown.OnClick.AddListener(() => ChangeVolume(effects: true, -VolumeStep));
        parts.EffectsUp.OnClick.AddListener(() => ChangeVolume(effects: true, VolumeStep));
        parts.MusicDown.OnClick.AddListener(() => ChangeVolume(effects: false, -VolumeStep));
        parts.MusicUp.OnClick.AddListener(() => ChangeVolume(effects: false, VolumeStep));
        parts.Sound.OnClick.AddListener(() =>
        {
            PlayerSoundSettings.SetMuted(!PlayerSoundSettings.Muted);
            Refresh();
        });
        parts.FullScreen.OnClick.AddListener(() =>
        {
            // The flip starts from the window's actual state, not the stored choice, so one press
            // still changes something after the window was switched by other means.
            SetFullScreen(!Screen.FullScreen);
            Refresh();
        });
        parts.PrivacyPolicy.OnClick.AddListener(OpenPrivacyPolicy);
        parts.YourData.OnClick.AddListener(() => ShowPage(parts.Consent));
        parts.Reset.OnClick.AddListener(() => ShowPage(parts.ResetQuestion));
        parts.ResetYes.OnClick.AddListener(ResetProgress);
        parts.ResetNo.OnClick.AddListener(() => ShowPage(parts.Main));
        parts.ConsentBack.OnClick.AddListener(() => ShowPage(parts.Main));
        parts.Close.OnClick.AddListener(Close);
    }

    /// <summary>Puts the window into or out of full screen and keeps the choice.</summary>
    public static void SetFullScreen(bool on)
    {
        Screen.FullScreen = on;
        // Kept as 1 or 0 because WantsFullScreen compares the stored number with 1.
        PlayerPrefs.SetInt(FULL_SCREEN_KEY, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Adds the signed step to one of the two volumes, keeps it within 0 to 1 and rounds to a
    /// tenth. A stored 0.83 with + gives 0.93, then 9.3, then 9, so 0.9; a stored 0.97 with + is
    /// clamped to 1.
    /// </summary>
    private static void ChangeVolume(bool effects, float by)
    {
        float now = effects ? PlayerSoundSettings.EffectsVolume : PlayerSoundSettings.MusicVolume;

        // Steps land on tenths whatever the stored value was.
        float next = MathF.Round(Math.Clamp(now + by, 0f, 1f) * 10f) / 10f;
        if (effects)
        {
            PlayerSoundSettings.SetEffectsVolume(next);
        }
        else
        {
            PlayerSoundSettings.SetMusicVolume(next);
        }
    }

    private void OpenPrivacyPolicy()
    {
        Application.OpenURL(GDPRScreen.PrivacyPolicyAddress);
    }

    private void ResetProgress()
    {
        // The result is null or a path; the path's last part alone goes into the notice, which
        // keeps the text short.
        var kept = ProgressReset.Run();
        if (_parts is { } parts)
        {
            parts.ResetDone.Text = kept is null ? "Progress reset." : "Progress reset. The old files are kept in " + Path.GetFileName(kept) + ".";
            ShowPage(parts.Main);
            // This must follow ShowPage, which hides the notice on each page change.
            parts.ResetDone.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Turns on the given card and turns the other two off. A null page or an unbound screen
    /// changes nothing. The page has to be one of the three cards, or all of them would end up
    /// hidden.
    /// </summary>
    private void ShowPage(GameObject? page)
    {
        if (_parts is not { } parts || page is null)
        {
            return;
        }

        foreach (var each in new[] { parts.Main, parts.Consent, parts.ResetQuestion })
        {
            each.SetActive(each == page);
        }

        // The reset notice belongs to the moment after a reset, so moving to any card clears it.
        parts.ResetDone.gameObject.SetActive(false);
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>The captions follow the choices, whichever way they were changed (a key, the window's own button).</summary>
    private void Refresh()
    {
        if (_parts is not { } parts)
        {
            return;
        }

        parts.EffectsValue.Text = Percent(PlayerSoundSettings.EffectsVolume);
        parts.MusicValue.Text = Percent(PlayerSoundSettings.MusicVolume);
        parts.SoundCaption.Text = PlayerSoundSettings.Muted ? "Sound off" : "Sound on";
        parts.FullScreenCaption.Text = Screen.FullScreen ? "Full screen: on" : "Full screen: off";
        // At either end the button that would go further is disabled. The exact comparisons work
        // with ChangeVolume because its rounding yields exactly 0 and 1 at the ends.
        parts.EffectsDown.Interactable = PlayerSoundSettings.EffectsVolume > 0f;
        parts.EffectsUp.Interactable = PlayerSoundSettings.EffectsVolume < 1f;
        parts.MusicDown.Interactable = PlayerSoundSettings.MusicVolume > 0f;
        parts.MusicUp.Interactable = PlayerSoundSettings.MusicVolume < 1f;
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut the fraction off: 0.296 becomes 29.6 and
    /// shows as 30%, not 29%.
    /// </summary>
    private static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// Carries the controls from Build to Bind. Main, Consent and ResetQuestion are the cards ShowPage
/// chooses between; ResetDone is shown apart from them.
/// </summary>
internal sealed record SettingsParts(
    GameObject Main,
    GameObject Consent,
    GameObject ResetQuestion,
    Button EffectsDown,
    Button EffectsUp,
    Label EffectsValue,
    Button MusicDown,
    Button MusicUp,
    Label MusicValue,
    Button Sound,
    Label SoundCaption,
    Button FullScreen,
    Label FullScreenCaption,
    Button PrivacyPolicy,
    Button YourData,
    Button Reset,
    Button ResetYes,
    Button ResetNo,
    Label ResetDone,
    Button ConsentBack,
    Button Close);

/// <summary>The settings' canvas as a designer lays it out, over the interface, and the gear buttons that open it.</summary>
public static class SettingsInterface
{
    /// <summary>
    /// Card width that the columns below are worked out for: controls run from 30 to 550, leaving
    /// 30 free on each side.
    /// </summary>
    private const float Width = 580;
    /// <summary>
    /// The pitch exceeds RowHeight by 10, which is the gap between rows.
    /// </summary>
    private const float RowPitch = 86;
    private const float RowHeight = 76;
    private const float TextSize = 34;

    private static readonly Color Dim = new(0.02f, 0.05f, 0.12f, 0.7f);

    /// <summary>Builds the settings' canvas (hidden) and a gear button on the main and game screens of <paramref name="interfaceRoot"/>.</summary>
    public static SettingsScreen Build(GameObject interfaceRoot)
    {
        // Applies the stored choice while the interface is built; with nothing stored, the window
        // is not full screen.
        Screen.FullScreen = SettingsScreen.WantsFullScreen;
        var root = new GameObject("SettingsScreen", withRectTransform: true);
        // Switched off before the components are added, so the settings start closed until Open
        // turns this object on.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = GameInterface.DesignSize;
        canvas.SortingOrder = 30;
        root.AddComponent<CanvasFit>();
        root.AddComponent<GraphicRaycaster>();

        // The dim backdrop takes every touch meant for what lies under the settings.
        var dim = GameInterface.Child(root, "Dim").Stretch(-400, -400, -400, -400);
        dim.gameObject.AddComponent<Image>().Color = Dim;

        // Row 6 starts 526 below the top and is 76 high, ending at 602, so a height of 632 leaves
        // 30 under the last button. Another row needs a taller card.
        var main = Card(root, "SettingsCard", 632);
        var title = GameInterface.Text(main, "Title", "Settings", 50, GameInterface.Ink, bold: true);
        title.transform.As().Place(new Vector2(0.5f, 1f), new Vector2(Width - 40, 64), new Vector2(0, -18), new Vector2(0.5f, 1f));

        var (effectsDown, effectsValue, effectsUp) = VolumeRow(main, "Effects", 1);
        var (musicDown, musicValue, musicUp) = VolumeRow(main, "Music", 2);
        // The two buttons share row 3: 30 to 250 and 260 to 550. Refresh replaces both starting
        // captions with the real state.
        var sound = Button(main, "SoundButton", "Sound on", Row(3), 30, 220, GameInterface.Glass, out var soundCaption);
        var fullScreen = Button(main, "FullScreenButton", "Full screen: off", Row(3), 260, 290, GameInterface.Glass, out var fullCaption);
        var policy = Button(main, "PrivacyPolicyButton", "Privacy policy", Row(4), 30, 290, GameInterface.Glass, out _);
        var yourData = Button(main, "YourDataButton", "Your data", Row(4), 330, 220, GameInterface.Glass, out _);
        var reset = Button(main, "ResetProgressButton", "Reset progress", Row(5), 30, 520, GameInterface.Orange, out var resetCaption);
        resetCaption.Color = Color.White;
        var close = Button(main, "CloseButton", "Close", Row(6), 140, 300, GameInterface.Green, out var closeCaption);
        closeCaption.Color = Color.White;
        var done = GameInterface.Text(main, "ResetDoneLabel", string.Empty, 32, GameInterface.Ink);
        // Anchored to the card's bottom edge and moved 64 down, so the notice sits below the card
        // and takes no row.
        done.transform.As().Place(new Vector2(0.5f, 0f), new Vector2(Width - 40, 60), new Vector2(0, -64), new Vector2(0.5f, 1f));
        done.gameObject.SetActive(false);

        var consent = Card(root, "ConsentTextCard", 632);
        GameInterface.Text(consent, "Heading", ConsentInterface.HEADING, 46, GameInterface.Ink, bold: true)
            .transform.As().Place(new Vector2(0.5f, 1f), new Vector2(Width - 40, 64), new Vector2(0, -18), new Vector2(0.5f, 1f));
        GameInterface.Text(consent, "Message", ConsentInterface.MESSAGE, 34, GameInterface.Ink)
            .transform.As().Place(new Vector2(0.5f, 1f), new Vector2(Width - 60, 400), new Vector2(0, -96), new Vector2(0.5f, 1f));
        var consentBack = Button(consent, "ConsentBackButton", "Back", Row(6), 140, 300, GameInterface.Glass, out _);
        consent.SetActive(false);

        var question = Card(root, "ResetQuestionCard", 460);
        GameInterface.Text(question, "Question", "Reset all progress?", 46, GameInterface.Ink, bold: true)
            .transform.As().Place(new Vector2(0.5f, 1f), new Vector2(Width - 40, 64), new Vector2(0, -24), new Vector2(0.5f, 1f));
        GameInterface.Text(question, "Explanation", "The levels, stars and coins start again from the first level. A copy of the old files is kept beside them.", 34, GameInterface.Ink)
            .transform.As().Place(new Vector2(0.5f, 1f), new Vector2(Width - 60, 230), new Vector2(0, -100), new Vector2(0.5f, 1f));
        // The row top is counted from the card's top: 30 + 76 - 460 = -354. The button ends at
        // 430, which leaves 30 below it. The 460 must match the card height given above.
        var yes = Button(question, "ResetYesButton", "Reset", new Vector2(0, 30 + RowHeight - 460), 30, 250, GameInterface.Orange, out var yesCaption);
        yesCaption.Color = Color.White;
        var no = Button(question, "ResetNoButton", "Cancel", new Vector2(0, 30 + RowHeight - 460), 300, 250, GameInterface.Glass, out _);
        question.SetActive(false);

        var screen = root.AddComponent<SettingsScreen>();
        // The arguments go by position and many share a type, so two swapped buttons or labels
        // would still compile; keep this order equal to the record's.
        screen.Bind(new SettingsParts(
            main, consent, question, effectsDown, effectsUp, effectsValue, musicDown, musicUp, musicValue, sound, soundCaption,
            fullScreen, fullCaption, policy, yourData, reset, yes, no, done, consentBack, close));

        // The main screen's top-right corner holds the coin counter: its gear stands in the top-left one.
        AddGear(interfaceRoot, "MainScreen", new Vector2(30, -30), new Vector2(96, 96), screen, corner: new Vector2(0f, 1f));
        // With no corner given, the gear hangs from the top right, so both offsets are negative:
        // 30 in from the edge and 138 down.
        AddGear(interfaceRoot, "GameScreen", new Vector2(-30, -138), new Vector2(96, 64), screen);
        interfaceRoot.AddComponent<KeyboardControls>().Bind(screen, KeysInterface.Build());
        interfaceRoot.AddComponent<BoardKeys>();
        return screen;
    }

    /// <summary>The top of row <paramref name="row"/> of a card, from the card's top.</summary>
    private static Vector2 Row(int row) => new(0, -10 - (row * RowPitch));

    /// <summary>
    /// Adds a gear that opens the shared settings to one screen under SafeArea. If no such screen
    /// is found, it adds nothing and reports nothing.
    /// </summary>
    private static void AddGear(GameObject interfaceRoot, string screenName, Vector2 offset, Vector2 size, SettingsScreen settings, Vector2? corner = null)
    {
        if (interfaceRoot.Transform.Find("SafeArea/" + screenName) is not { } screen)
        {
            return;
        }

        var at = corner ?? new Vector2(1f, 1f);
        // The corner is passed twice, as the point on the screen and the point on the gear, so the
        // offset is the distance between matching corners.
        var rect = GameInterface.Child(screen.gameObject, "SettingsButton").Place(at, size, offset, at);
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = GameInterface.Glass;
        image.Roundness = 0.35f;
        image.Border = 4;
        var button = rect.gameObject.AddComponent<Button>();
        GameInterface.Text(rect.gameObject, "Label", "⚙", 52, GameInterface.Ink, bold: true).transform.As().Stretch();
        button.OnClick.AddListener(settings.Open);
    }

    /// <summary>
    /// Makes a centred card and returns it active; Build hides the two that should not show first.
    /// </summary>
    private static GameObject Card(GameObject root, string name, float height)
    {
        var card = GameInterface.Child(root, name).Place(new Vector2(0.5f, 0.5f), new Vector2(Width, height), Vector2.Zero);
        var image = card.gameObject.AddComponent<Image>();
        image.Color = GameInterface.Cream;
        image.Roundness = 0.08f;
        image.Border = 6;
        return card.gameObject;
    }

    /// <summary>
    /// Lays out one volume row from left to right: name 30 to 220, minus 230 to 320, value 330 to
    /// 450, plus 460 to 550. The name also prefixes the object names, so it should differ between
    /// rows.
    /// </summary>
    private static (Button Down, Label Value, Button Up) VolumeRow(GameObject card, string name, int row)
    {
        var label = GameInterface.Text(card, name + "Label", name, TextSize, GameInterface.Ink, bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        label.transform.As().Place(new Vector2(0f, 1f), new Vector2(190, RowHeight), Row(row) + new Vector2(30, 0), new Vector2(0f, 1f));
        var down = Button(card, name + "DownButton", "−", Row(row), 230, 90, GameInterface.Glass, out _);
        var value = GameInterface.Text(card, name + "Value", "100%", TextSize, GameInterface.Ink, bold: true);
        value.transform.As().Place(new Vector2(0f, 1f), new Vector2(120, RowHeight), Row(row) + new Vector2(330, 0), new Vector2(0f, 1f));
        var up = Button(card, name + "UpButton", "+", Row(row), 460, 90, GameInterface.Glass, out _);
        return (down, value, up);
    }

    /// <summary>
    /// Places a button by its row's top and its distance from the card's left edge. The caption
    /// starts in Ink and is handed back so that the caller can recolour it or Refresh can rewrite
    /// it.
    /// </summary>
    private static Button Button(GameObject card, string name, string caption, Vector2 rowTop, float left, float width, Color fill, out Label captionLabel)
    {
        var rect = GameInterface.Child(card, name).Place(new Vector2(0f, 1f), new Vector2(width, RowHeight), rowTop + new Vector2(left, 0), new Vector2(0f, 1f));
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = fill;
        image.Roundness = 0.35f;
        image.Border = 4;
        var button = rect.gameObject.AddComponent<Button>();
        captionLabel = GameInterface.Text(rect.gameObject, "Label", caption, TextSize, GameInterface.Ink, bold: true);
        captionLabel.OneLine = true;
        return button;
    }
}
