using Engine;
using Velkor.Core;

namespace Velkor.UI;

/// <summary>
/// Owns the screens of the interface and shows at most one at a time, remembers the one shown before,
/// switches the interface's touch input on and off and lays the transition image over the view while
/// scenes are swapped.
/// </summary>
public class GUIManager : SingletonComponent<GUIManager>
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    [SerializeField]
    private List<GUIScreen> _screens = [];

    [SerializeField]
    private Image? _transactionImage;

    [SerializeField]
    private Canvas? _rootCanvas;

    [SerializeField]
    private Camera? _guiCamera;

    [SerializeField]
    private GraphicRaycaster? _graphicRaycaster;

    private GUIScreen? _activeScreen;
    private GUIScreen? _lastScreen;

    /// <summary>Raised after a different screen has been shown.</summary>
    public static event Action<ScreenTypes>? OnCurrentChanged
    {
        add => Events.Value.OnCurrentChanged += value;
        remove => Events.Value.OnCurrentChanged -= value;
    }

    /// <summary>Raised whenever input is switched on or off, also when it did not change.</summary>
    public static event Action<bool>? OnInputAvailabilityChanged
    {
        add => Events.Value.OnInputAvailabilityChanged += value;
        remove => Events.Value.OnInputAvailabilityChanged -= value;
    }

    public Canvas? RootCanvas => _rootCanvas;

    public Camera? GuiCamera => _guiCamera;

    public GUIScreen? ActiveScreen => _activeScreen;

    /// <summary>Whether touches reach the interface now.</summary>
    public bool IsInputAvailable => _graphicRaycaster is null || _graphicRaycaster.Enabled;

    /// <summary>Whether the transition image covers the view.</summary>
    public bool IsTransactionShown => _transactionImage is not null && _transactionImage.gameObject.ActiveSelf;

    /// <summary>
    /// Shows the first screen of that type and returns it. The screen already shown is returned as it
    /// is. A type that no screen has leaves the shown screen in place and returns null.
    /// </summary>
    public GUIScreen? ShowScreen(ScreenTypes screenType, IData? data = null)
    {
        if (_activeScreen is not null && _activeScreen.ScreenType == screenType)
        {
            return _activeScreen;
        }

        var target = GetScreen(screenType);
        if (target is null)
        {
            Debug.LogWarning($"There is no screen of type {screenType}; the shown screen stays.");
            return null;
        }

        if (_activeScreen is not null)
        {
            _lastScreen = _activeScreen;
            _activeScreen.gameObject.SetActive(false);
        }

        target.gameObject.SetActive(true);
        target.Show(data);
        _activeScreen = target;
        Events.Value.OnCurrentChanged?.Invoke(target.ScreenType);
        return target;
    }

    public GUIScreen? GetScreen(ScreenTypes screenType)
    {
        foreach (var screen in _screens)
        {
            if (screen is not null && screen.ScreenType == screenType)
            {
                return screen;
            }
        }

        return null;
    }

    /// <summary>Hides the shown screen and remembers it; no event is raised.</summary>
    public void Hide()
    {
        if (_activeScreen is null)
        {
            return;
        }

        _lastScreen = _activeScreen;
        _activeScreen.gameObject.SetActive(false);
        _activeScreen = null;
    }

    /// <summary>Shows the screen shown before the current one, or hides the current one when there was none.</summary>
    public void Back()
    {
        if (_lastScreen is not null)
        {
            ShowScreen(_lastScreen.ScreenType);
            return;
        }

        if (_activeScreen is not null)
        {
            _activeScreen.gameObject.SetActive(false);
            _activeScreen = null;
        }
    }

    /// <summary>Lets touches reach the interface's elements, or not.</summary>
    public void SetInputAvailability(bool isEnable)
    {
        if (_graphicRaycaster is not null)
        {
            _graphicRaycaster.Enabled = isEnable;
        }

        Events.Value.OnInputAvailabilityChanged?.Invoke(isEnable);
    }

    /// <summary>Lays the transition image over the view, or takes it away.</summary>
    public void SetTransaction(bool active) => _transactionImage?.gameObject.SetActive(active);

    /// <summary>Wires the manager to its interface, as the interface data does. Call before the manager's object is activated.</summary>
    internal void Bind(IEnumerable<GUIScreen> screens, Image? transactionImage, Canvas? rootCanvas, Camera? guiCamera, GraphicRaycaster? graphicRaycaster)
    {
        _screens = [.. screens];
        _transactionImage = transactionImage;
        _rootCanvas = rootCanvas;
        _guiCamera = guiCamera;
        _graphicRaycaster = graphicRaycaster;
    }

    protected override void OnEnable()
    {
        foreach (var screen in _screens)
        {
            if (screen is null)
            {
                continue;
            }

            screen.PreInit();
            screen.gameObject.SetActive(false);
        }
    }

    private sealed class EventsHeld
    {
        public Action<ScreenTypes>? OnCurrentChanged { get; set; }

        public Action<bool>? OnInputAvailabilityChanged { get; set; }
    }
}
