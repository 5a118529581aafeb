using Engine;
using Velkor.Saves;
using Velkor.UI;

/// <summary>The screen before play: shows the level number and waits for a tap anywhere.</summary>
public class MainScreen : GUIScreen
{
    [SerializeField]
    private Button? _tapToStartButton;

    [SerializeField]
    private Label? _levelLabel;

    /// <summary>The player tapped to start; the current level starts play.</summary>
    public static event Action? OnTapToStartClicked;

    /// <summary>The level label's text for a level number: "level 7".</summary>
    public static string LevelText(int levelNumber) => "level " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal void Bind(Button tapToStartButton, Label levelLabel)
    {
        _tapToStartButton = tapToStartButton;
        _levelLabel = levelLabel;
    }

    protected override void OnEnable()
    {
        Time.TimeScale = 1f;
        if (_levelLabel is not null)
        {
            _levelLabel.Text = LevelText(Saves.CurrentLevel.Value);
        }

        _tapToStartButton?.OnClick.AddListener(TapToStartHandler);
    }

    protected override void OnDisable()
    {
        _tapToStartButton?.OnClick.RemoveListener(TapToStartHandler);
        GUIManager.Instance?.SetInputAvailability(true);
    }

    private void TapToStartHandler() => OnTapToStartClicked?.Invoke();
}
