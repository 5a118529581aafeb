/*
 * Builds the advertisement canvas in code and mirrors on it the state that AdNetwork holds. Awake
 * creates the banner strip and the full-screen card, both inactive, and keeps references to the
 * parts that change later. AdNetwork then binds itself and pushes layout, colour, visibility and
 * countdown values in through the internal methods. Control also runs the other way: button clicks
 * call back into AdNetwork, and Update drives its Tick, which in turn calls UpdateFullScreen while
 * an advertisement is up. The rules on when an ad may be closed or has earned its reward are
 * decided in AdNetwork, not here.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Ads;

/// <summary>
/// Draws what the ad network shows: a full-screen card for interstitials and rewarded videos (over
/// everything else, taking every touch while it is up) and the banner strip. It lives for the whole
/// process and drives the network's clock once per frame.
/// </summary>
public sealed class AdNetworkOverlay : Component
{
    /// <summary>Above any canvas of the game.</summary>
    public const int SORTING_ORDER = 30000;

    private static readonly Color Backdrop = new(0.04f, 0.06f, 0.09f, 0.97f);
    private static readonly Color CardColor = new(0.96f, 0.6f, 0.18f);
    // The close button stands out once it works; before that it is a faint plate with faint text.
    private static readonly Color CloseOn = new(0.32f, 0.35f, 0.4f);
    private static readonly Color CloseOff = new(0.15f, 0.17f, 0.2f, 0.6f);
    /// <summary>
    /// SetClosable swaps the label between this and white, together with the CloseOn and CloseOff
    /// plate colours.
    /// </summary>
    private static readonly Color CloseTextOff = new(1f, 1f, 1f, 0.4f);
    private static readonly Color ProgressBack = new(1f, 1f, 1f, 0.25f);
    private static readonly Color ProgressFill = new(0.3f, 0.85f, 0.4f);

    /// <summary>
    /// Null from Awake until Bind, which is why the click handlers and Update use a
    /// null-conditional call.
    /// </summary>
    private AdNetwork? _network;
    /// <summary>
    /// This and the references below are assigned in Awake, so the methods that use them need Awake
    /// to have run first.
    /// </summary>
    private GameObject _fullScreen = null!;
    private Label _kind = null!;
    private Label _headline = null!;
    private Label _timer = null!;
    private GameObject _progress = null!;
    private RectTransform _progressFill = null!;
    private Button _close = null!;
    private Image _closeImage = null!;
    private Label _closeLabel = null!;
    private GameObject _banner = null!;
    private Image _bannerImage = null!;

    /// <summary>The full-screen layer (active while a full-screen advertisement is shown).</summary>
    public GameObject FullScreen => _fullScreen;

    /// <summary>The close button of the full-screen card.</summary>
    public Button CloseButton => _close;

    /// <summary>The countdown text of the full-screen card.</summary>
    public string TimerText => _timer.Text;

    /// <summary>The banner strip.</summary>
    public GameObject BannerStrip => _banner;

    internal void Bind(AdNetwork network) => _network = network;

    /// <summary>
    /// Resets the texts and the button for the new format. The button starts disabled for both
    /// formats, and the countdown stays blank until the next Tick calls UpdateFullScreen.
    /// </summary>
    internal void ShowFullScreen(AdFormat format)
    {
        _kind.Text = format == AdFormat.Rewarded ? "Rewarded video" : "Advertisement";
        _headline.Text = format == AdFormat.Rewarded ? "Watch to the end\nto earn your reward" : "Your sponsor\nof the harbour";
        _progress.SetActive(format == AdFormat.Rewarded);
        _timer.Text = string.Empty;
        SetClosable(false, format == AdFormat.Rewarded ? "Skip" : "Close");
        _fullScreen.SetActive(true);
    }

    /// <summary>
    /// Called from AdNetwork's TickShow once per frame while the same show is still up. Times are
    /// in seconds; closeAfter matters only for interstitials, length and rewardGranted only for
    /// rewarded videos.
    /// </summary>
    internal void UpdateFullScreen(AdFormat format, double elapsed, float closeAfter, float length, bool rewardGranted, bool canClose)
    {
        if (format == AdFormat.Rewarded)
        {
            double left = Math.Max(0, length - elapsed);
            // Rounding up keeps the last second visible: with length 5 and elapsed 2.3, 2.7
            // seconds are left and the text reads "Reward in 3 s".
            _timer.Text = rewardGranted ? "Reward earned" : "Reward in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s";
            // A zero length counts as finished, which avoids dividing by zero; the clamp stops the
            // bar outgrowing its track once elapsed passes length.
            float done = length <= 0 ? 1f : (float)Math.Clamp(elapsed / length, 0, 1);
            var back = (RectTransform)_progress.Transform;
            // The width comes from the track's own size, so resizing the track in Awake is enough.
            // At 2.3 of 5 seconds the fill is 520 * 0.46 = 239.2 wide.
            _progressFill.SizeDelta = new Vector2(back.SizeDelta.X * done, back.SizeDelta.Y);
            // AdNetwork allows closing a rewarded video as soon as it is displayed, so the button
            // works as "Skip" during the countdown and turns into "Close" once the reward is
            // granted.
            SetClosable(canClose, rewardGranted ? "Close" : "Skip");
        }
        else
        {
            double left = Math.Max(0, closeAfter - elapsed);
            _timer.Text = canClose ? string.Empty : "Close in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            SetClosable(canClose, "Close");
        }
    }

    internal void HideFullScreen() => _fullScreen.SetActive(false);

    /// <summary>
    /// Anchors and pivot share one y, 1 for the top edge and 0 for the bottom, so the strip grows
    /// inward from that edge. The x anchors span the full width, hence a width delta of 0 beside
    /// the fixed height of 110.
    /// </summary>
    internal void LayoutBanner(BannerPosition position)
    {
        var rect = (RectTransform)_banner.Transform;
        float y = position == BannerPosition.TopCenter ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, y);
        rect.AnchorMax = new Vector2(1f, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.SizeDelta = new Vector2(0f, 110f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    internal void SetBannerColor(Color color) => _bannerImage.Color = color;

    internal void SetBannerVisible(bool visible) => _banner.SetActive(visible);

    /// <summary>
    /// Bind comes after this, so the listeners read _network when clicked instead of capturing it
    /// here.
    /// </summary>
    protected internal override void Awake()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        canvas.ReferenceResolution = new Vector2(720f, 1280f);
        canvas.MatchWidthOrHeight = 0.5f;
        gameObject.AddComponent<GraphicRaycaster>();

        _banner = Element("Ad Banner", transform);
        _bannerImage = _banner.AddComponent<Image>();
        _banner.AddComponent<Button>().OnClick.AddListener(() => _network?.ClickBanner());
        var bannerText = Text("Ad Banner Text", _banner.Transform, "Test banner  ·  Harbour supplies", 30f);
        ((RectTransform)bannerText.transform).Stretch(20, 10, 20, 10);
        bannerText.Color = new Color(0.9f, 0.9f, 0.9f);
        _banner.SetActive(false);

        _fullScreen = Element("Ad Full Screen", transform);
        ((RectTransform)_fullScreen.Transform).Stretch();
        var backdrop = _fullScreen.AddComponent<Image>();
        backdrop.Color = Backdrop;

        var card = Element("Ad Card", _fullScreen.Transform);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 780f), new Vector2(0f, -20f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.Roundness = 0.06f;
        // AdNetwork reports a card tap only for a displayed rewarded video; on an interstitial it
        // does nothing.
        card.AddComponent<Button>().OnClick.AddListener(() => _network?.ClickFullScreenAd());

        _kind = Text("Ad Kind", card.Transform, string.Empty, 28f);
        ((RectTransform)_kind.transform).Place(new Vector2(0.5f, 1f), new Vector2(560f, 60f), new Vector2(0f, -20f));
        _headline = Text("Ad Headline", card.Transform, string.Empty, 48f);
        _headline.Bold = true;
        ((RectTransform)_headline.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(560f, 300f), new Vector2(0f, 60f));
        var footer = Text("Ad Footer", card.Transform, "Served by the test ad network", 24f);
        ((RectTransform)footer.transform).Place(new Vector2(0.5f, 0f), new Vector2(560f, 50f), new Vector2(0f, 20f));

        _progress = Element("Ad Progress", card.Transform);
        ((RectTransform)_progress.Transform).Place(new Vector2(0.5f, 0f), new Vector2(520f, 24f), new Vector2(0f, 110f));
        var progressBack = _progress.AddComponent<Image>();
        progressBack.Color = ProgressBack;
        progressBack.Roundness = 0.5f;
        var fill = Element("Ad Progress Fill", _progress.Transform);
        _progressFill = (RectTransform)fill.Transform;
        // Starts at zero width on the left edge of the track; UpdateFullScreen sets the width from
        // there.
        _progressFill.Place(new Vector2(0f, 0.5f), new Vector2(0f, 24f), Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = ProgressFill;
        fillImage.Roundness = 0.5f;
        // The fill is decoration and must not take touches itself.
        fillImage.RaycastTarget = false;

        // The timer and the close button stand just above the card, clear of the corners of the screen
        // where a game keeps its own counters.
        _timer = Text("Ad Timer", card.Transform, string.Empty, 34f);
        ((RectTransform)_timer.transform).Place(new Vector2(0f, 1f), new Vector2(400f, 80f), new Vector2(0f, 16f), new Vector2(0f, 0f));
        _timer.Alignment = TextAnchor.MiddleLeft;
        _timer.Color = Color.White;

        var close = Element("Ad Close", card.Transform);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(180f, 80f), new Vector2(0f, 16f), new Vector2(1f, 0f));
        _closeImage = close.AddComponent<Image>();
        _closeImage.Roundness = 0.3f;
        _close = close.AddComponent<Button>();
        _close.OnClick.AddListener(() => _network?.CloseFullScreenAd());
        _closeLabel = Text("Ad Close Text", close.Transform, "Close", 34f);
        ((RectTransform)_closeLabel.transform).Stretch();
        _closeLabel.Color = Color.White;
        _closeLabel.Bold = true;

        _fullScreen.SetActive(false);
    }

    /// <summary>
    /// This is the network's clock: SDK start-up, finished loads and the running show advance only
    /// when this is called.
    /// </summary>
    protected internal override void Update() => _network?.Tick();

    private static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name, withRectTransform: true);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    private static Label Text(string name, Transform parent, string text, float size)
    {
        var go = Element(name, parent);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = new Color(0.1f, 0.1f, 0.12f);
        return label;
    }

    /// <summary>
    /// Keeps the button's behaviour and its look in step. AdNetwork checks CanClose again on a
    /// click, so this state is not the only guard.
    /// </summary>
    private void SetClosable(bool closable, string text)
    {
        _close.Interactable = closable;
        _closeImage.Color = closable ? CloseOn : CloseOff;
        _closeLabel.Color = closable ? Color.White : CloseTextOff;
        _closeLabel.Text = text;
    }
}
