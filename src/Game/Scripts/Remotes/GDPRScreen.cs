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

    /// <summary>The privacy policy that ships with the game, in its content; used unless <see cref="PRIVACY_POLICY_SETTING"/> names another address.</summary>
    public const string SHIPPED_PRIVACY_POLICY = "Content/privacy-policy.html";

    [SerializeField]
    private string _PPUrl = string.Empty;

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

    [SerializeField]
    private Label? _addressLabel;

    /// <summary>
    /// Opens the privacy policy; the screen stays. Where no browser can be opened, where the policy is
    /// (its web address, or the file on this computer) is shown on the screen instead.
    /// </summary>
    public void PPButtonHandler()
    {
        if (!Application.OpenURL(_PPUrl) && _addressLabel is not null)
        {
            _addressLabel.Text = NoBrowserText(_PPUrl);
            _addressLabel.gameObject.SetActive(true);
        }
    }

    /// <summary>What the screen says when no browser could be opened: where to find the policy instead.</summary>
    public static string NoBrowserText(string address) =>
        "No browser could be opened. The privacy policy is at "
        + (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : address);

    public void AcceptButtonHandler() => Events.Value.OnAccepted?.Invoke();

    internal void Bind(Button privacyPolicy, Button accept, Label? address = null)
    {
        _addressLabel = address;
        _buttonPP = privacyPolicy;
        _acceptButton = accept;
    }

    /// <summary>The address of the shipped privacy policy: a page on this computer, opened in the browser like any other.</summary>
    public static string ShippedPrivacyPolicyUrl => Application.ShippedFileUrl(SHIPPED_PRIVACY_POLICY);

    /// <summary>The privacy policy's address: the setting's when set, else the shipped page's.</summary>
    public static string PrivacyPolicyAddress =>
        Settings.GetString(PRIVACY_POLICY_SETTING) is { Length: > 0 } set ? set.Trim() : ShippedPrivacyPolicyUrl;

    protected override void Awake() => _PPUrl = PrivacyPolicyAddress;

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
