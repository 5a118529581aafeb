using Engine;
using Velkor.Saves;
using Velkor.UI;

/// <summary>The screen before play: shows the level number and waits for a tap anywhere.</summary>
public class MainScreen : GUIScreen
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    [SerializeField]
    private Button? _tapToStartButton;

    [SerializeField]
    private Label? _levelLabel;

    [SerializeField]
    private Button? _wonLevelsButton;

    /// <summary>The player tapped to start; the current level starts play.</summary>
    public static event Action? OnTapToStartClicked
    {
        add => Events.Value.OnTapToStartClicked += value;
        remove => Events.Value.OnTapToStartClicked -= value;
    }

    /// <summary>The level label's text for a level number: "level 7".</summary>
    public static string LevelText(int levelNumber) => "level " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The level label's text now: the file's title while a level file is played on its own, else the
    /// number of the level being played (a won level played again shows its own number).
    /// </summary>
    public static string CurrentLevelText() => LevelsController.Instance switch
    {
        { IsAlive: true, KeepsNothing: true, CampaignLevels: [var only] } => only.gameObject.Name,
        { IsAlive: true, CurrentLevel: { IsAlive: true, Number: > 0 } level } => LevelText(level.Number),
        _ => LevelText(Saves.CurrentLevel.Value),
    };

    internal void Bind(Button tapToStartButton, Label levelLabel, Button? wonLevelsButton = null)
    {
        _tapToStartButton = tapToStartButton;
        _levelLabel = levelLabel;
        _wonLevelsButton = wonLevelsButton;
    }

    protected override void OnEnable()
    {
        Time.TimeScale = 1f;
        if (_levelLabel is not null)
        {
            _levelLabel.Text = CurrentLevelText();
        }

        _tapToStartButton?.OnClick.AddListener(TapToStartHandler);
        _wonLevelsButton?.OnClick.AddListener(WonLevelsHandler);
        _wonLevelsButton?.gameObject.SetActive(WonLevelsScreen.WonLevels().Count > 0);
    }

    protected override void OnDisable()
    {
        _tapToStartButton?.OnClick.RemoveListener(TapToStartHandler);
        _wonLevelsButton?.OnClick.RemoveListener(WonLevelsHandler);
        GUIManager.Instance?.SetInputAvailability(true);
    }

    private void TapToStartHandler() => Events.Value.OnTapToStartClicked?.Invoke();

    private void WonLevelsHandler() => GUIManager.Instance?.ShowScreen(ScreenTypes.Levels);

    private sealed class EventsHeld
    {
        public Action? OnTapToStartClicked { get; set; }
    }
}
