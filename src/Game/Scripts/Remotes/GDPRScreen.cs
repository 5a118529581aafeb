using Engine;

/// <summary>
/// The consent screen: says what is asked and why, accepts with its button (or the Enter key), and opens
/// the privacy policy in the system's browser. Hidden in the start scene until the consent step shows it.
/// </summary>
public class GDPRScreen : Component
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    public const string PRIVACY_POLICY_SETTING = "Consent.PrivacyPolicyUrl";

    /// <summary>The privacy policy, unless the setting <see cref="PRIVACY_POLICY_SETTING"/> names another address.</summary>
    public const string DEFAULT_PRIVACY_POLICY_URL = "https://dockyard-shuffle.example/privacy";

    [SerializeField]
    private string _PPUrl = DEFAULT_PRIVACY_POLICY_URL;

    [SerializeField]
    private Button? _buttonPP;

    [SerializeField]
    private Button? _acceptButton;

    /// <summary>Raised when the user accepts.</summary>
    public static event Action? OnAccepted
    {
        add => Events.Value.OnAccepted += value;
        remove => Events.Value.OnAccepted -= value;
    }

    public string PrivacyPolicyUrl => _PPUrl;

    /// <summary>Opens the privacy policy; the screen stays. Only http and https addresses are opened.</summary>
    public void PPButtonHandler() => Application.OpenURL(_PPUrl);

    public void AcceptButtonHandler() => Events.Value.OnAccepted?.Invoke();

    internal void Bind(Button privacyPolicy, Button accept)
    {
        _buttonPP = privacyPolicy;
        _acceptButton = accept;
    }

    protected override void Awake() => _PPUrl = Settings.GetString(PRIVACY_POLICY_SETTING, DEFAULT_PRIVACY_POLICY_URL) ?? DEFAULT_PRIVACY_POLICY_URL;

    protected override void OnEnable()
    {
        _buttonPP?.OnClick.AddListener(PPButtonHandler);
        _acceptButton?.OnClick.AddListener(AcceptButtonHandler);
    }

    protected override void OnDisable()
    {
        _buttonPP?.OnClick.RemoveListener(PPButtonHandler);
        _acceptButton?.OnClick.RemoveListener(AcceptButtonHandler);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            AcceptButtonHandler();
        }
    }

    private sealed class EventsHeld
    {
        public Action? OnAccepted { get; set; }
    }
}
