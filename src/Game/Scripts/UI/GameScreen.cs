/*
 * Wires the play screen's two buttons to game events while the screen is enabled, and passes input
 * availability changes from GUIManager on to the touch controller. Bind supplies the parts,
 * OnEnable subscribes and fills the level label, and OnDisable takes the subscriptions away again.
 */
using Engine;
using Velkor.Saves;
using Velkor.UI;

/// <summary>The screen during play: the level label, the home button and the skip button over the play field.</summary>
public class GameScreen : GUIScreen
{
    [SerializeField]
    private Button? _homeButton;

    [SerializeField]
    private Button? _skipButton;

    [SerializeField]
    private TouchController? _touchController;

    [SerializeField]
    private Label? _levelLabel;

    private bool _isTouchAvailable = true;

    public bool IsTouchAvailable => _isTouchAvailable;

    /// <summary>
    /// Call this before the screen is enabled: listeners are added only in OnEnable, so buttons
    /// bound later stay unheard until the next enable.
    /// </summary>
    internal void Bind(Button homeButton, Button skipButton, TouchController? touchController, Label levelLabel)
    {
        _homeButton = homeButton;
        _skipButton = skipButton;
        _touchController = touchController;
        _levelLabel = levelLabel;
    }

    protected override void OnEnable()
    {
        Input.MultiTouchEnabled = false;
        _homeButton?.OnClick.AddListener(HomeButtonHandler);
        _skipButton?.OnClick.AddListener(SkipButtonHandler);
        if (_levelLabel is not null)
        {
            _levelLabel.Text = MainScreen.CurrentLevelText();
        }

        // The event is static, so a handler left on it would keep this screen referenced and
        // called; OnDisable removes it.
        GUIManager.OnInputAvailabilityChanged += GUIManager_OnInputAvailabilityChanged;
    }

    protected override void OnDisable()
    {
        _homeButton?.OnClick.RemoveListener(HomeButtonHandler);
        _skipButton?.OnClick.RemoveListener(SkipButtonHandler);
        GUIManager.OnInputAvailabilityChanged -= GUIManager_OnInputAvailabilityChanged;
    }

    private void GUIManager_OnInputAvailabilityChanged(bool isAvailable)
    {
        _isTouchAvailable = isAvailable;
        _touchController?.SetTouchAvailability(isAvailable);
    }

    private void HomeButtonHandler()
    {
        GameEvents.GameRestarted();
        GameEvents.HomeButtonClicked();
    }

    private void SkipButtonHandler() => GameEvents.LevelForceComplete(true);
}
