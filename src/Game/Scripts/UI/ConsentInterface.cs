using System.Numerics;
using Engine;

/// <summary>
/// The consent screen as a designer lays it out, on a canvas of its own in the start scene: the sea
/// behind, one card in the middle with a heading, a few plain sentences, the accept button and the
/// privacy-policy button. The card fits a portrait and a landscape design alike; the canvas turns its
/// design with the window, so the text keeps a readable size either way.
/// </summary>
public static class ConsentInterface
{
    public const string HEADING = "Your privacy";

    public const string MESSAGE =
        "Dockyard Shuffle and its partners use data from this device to show you ads and to learn how the game is played. " +
        "Please accept so that we may do so. Our privacy policy explains what we collect and why.";

    /// <summary>Builds the screen in the active scene, hidden, and returns it.</summary>
    public static GDPRScreen Build()
    {
        var root = new GameObject("GDPRScreen", withRectTransform: true);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ConsentCanvasFit.Portrait;
        canvas.SortingOrder = 20;
        root.AddComponent<ConsentCanvasFit>();
        root.AddComponent<GraphicRaycaster>();

        var sea = GameInterface.Child(root, "Background").Stretch(-400, -400, -400, -400);
        sea.gameObject.AddComponent<Image>().Color = GameInterface.Sea;

        var card = GameInterface.Child(root, "Card").Place(new Vector2(0.5f, 0.5f), new Vector2(640, 680), Vector2.Zero);
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.Color = GameInterface.Cream;
        cardImage.Roundness = 0.08f;
        cardImage.Border = 6;

        var heading = GameInterface.Text(card.gameObject, "Heading", HEADING.ToUpperInvariant(), 50, GameInterface.Ink, bold: true);
        heading.OneLine = true;
        var message = GameInterface.Text(card.gameObject, "Message", MESSAGE, 33, GameInterface.Ink);

        var accept = GameInterface.Child(card.gameObject, "AcceptButton");
        var acceptImage = accept.gameObject.AddComponent<Image>();
        acceptImage.Color = GameInterface.Green;
        acceptImage.Roundness = 0.3f;
        acceptImage.Border = 5;
        var acceptButton = accept.gameObject.AddComponent<Button>();
        var acceptLabel = GameInterface.Text(accept.gameObject, "Label", "ACCEPT", 44, Color.White, bold: true);
        acceptLabel.transform.As().Stretch();

        var policy = GameInterface.Child(card.gameObject, "PrivacyPolicyButton");
        policy.gameObject.AddComponent<Image>().Color = Color.Clear;
        var policyButton = policy.gameObject.AddComponent<Button>();
        GameInterface.Text(policy.gameObject, "Label", "Privacy policy", 34, GameInterface.Ink with { A = 0.75f }, bold: true).transform.As().Stretch();

        // Shown when no browser could be opened: the address to type in, in the window itself.
        var address = GameInterface.Text(card.gameObject, "PrivacyPolicyAddress", string.Empty, 32, GameInterface.Ink);
        address.gameObject.SetActive(false);

        card.gameObject.AddComponent<ConsentLayout>().Bind(heading, message, accept, acceptLabel, policy, address);

        var screen = root.AddComponent<GDPRScreen>();
        screen.Bind(policyButton, acceptButton, address);
        return screen;
    }
}

/// <summary>Turns the canvas's design between portrait and landscape with the window, and keeps the whole design on screen.</summary>
public class ConsentCanvasFit : Component
{
    public static readonly Vector2 Portrait = new(720, 1280);
    public static readonly Vector2 Landscape = new(1280, 720);

    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas is not null)
        {
            _canvas.MinScaleFactor = Velkor.UI.CanvasFit.MinScale;
        }

        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (_canvas is null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        float screenAspect = Screen.Width / (float)Screen.Height;
        var design = screenAspect > 1f ? Landscape : Portrait;
        _canvas.ReferenceResolution = design;
        _canvas.MatchWidthOrHeight = screenAspect > design.X / design.Y ? 1f : 0f;
    }
}

/// <summary>
/// Lays the consent card out for the window: as wide as the design allows, its message wrapped at the
/// interface's readable size, and everything closer together where the window is short. The address of
/// the privacy policy shows under its button once a browser could not be opened.
/// </summary>
public class ConsentLayout : Component
{
    /// <summary>Canvas units between the card and the window's edges.</summary>
    public const float Margin = 10f;

    /// <summary>A rough width of a character of the message, as a part of its font size, to know how many lines it wraps to.</summary>
    private const float CharacterWidth = 0.56f;

    private Label? _heading;
    private Label? _message;
    private RectTransform? _accept;
    private Label? _acceptLabel;
    private RectTransform? _policy;
    private Label? _address;
    private (float Width, float Height, bool Address, int Length) _laidOut;

    internal void Bind(Label heading, Label message, RectTransform accept, Label acceptLabel, RectTransform policy, Label address) =>
        (_heading, _message, _accept, _acceptLabel, _policy, _address) = (heading, message, accept, acceptLabel, policy, address);

    protected override void OnEnable() => Layout();

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        if (gameObject.RectTransform is not { } card || card.Parent is not RectTransform parent || _heading is null || _message is null || _accept is null || _policy is null || _address is null)
        {
            return;
        }

        var room = parent.GetCanvasRect();
        bool address = _address.gameObject.ActiveSelf;
        var key = (room.Width, room.Height, address, _address.Text.Length);
        if (key == _laidOut)
        {
            return;
        }

        _laidOut = key;
        float width = MathF.Min(640f, room.Width - (2f * Margin));
        float inner = width - 60f;
        float messageHeight = TextHeight(_message.Text, _message.FontSize, inner);
        float addressHeight = address ? TextHeight(_address.Text, _address.FontSize, inner) : 0f;

        // Roomy: the designed sizes; compact: closer rows and smaller buttons, for a short window.
        float Total(bool roomy) => (roomy ? 40f + 90f + 10f : 16f + 64f + 4f) + messageHeight + (roomy ? 20f + 120f + 10f + 80f + 26f : 8f + 96f + 2f + 60f + 8f) + addressHeight;
        bool roomy = Total(true) <= room.Height - (2f * Margin);
        float height = Total(roomy);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height), Vector2.Zero);

        float y = -(roomy ? 40f : 16f);
        float headingHeight = roomy ? 90f : 64f;
        _heading.FontSize = roomy ? 50f : 40f;
        _heading.transform.As().Place(new Vector2(0.5f, 1f), new Vector2(inner, headingHeight), new Vector2(0, y), new Vector2(0.5f, 1f));
        y -= headingHeight + (roomy ? 10f : 4f);
        _message.transform.As().Place(new Vector2(0.5f, 1f), new Vector2(inner, messageHeight), new Vector2(0, y), new Vector2(0.5f, 1f));
        y -= messageHeight + (roomy ? 20f : 8f);
        float acceptHeight = roomy ? 120f : 96f;
        _accept.Place(new Vector2(0.5f, 1f), new Vector2(MathF.Min(480f, inner), acceptHeight), new Vector2(0, y), new Vector2(0.5f, 1f));
        if (_acceptLabel is not null)
        {
            _acceptLabel.FontSize = roomy ? 44f : 38f;
        }

        y -= acceptHeight + (roomy ? 10f : 2f);
        float policyHeight = roomy ? 80f : 60f;
        _policy.Place(new Vector2(0.5f, 1f), new Vector2(MathF.Min(400f, inner), policyHeight), new Vector2(0, y), new Vector2(0.5f, 1f));
        y -= policyHeight;
        _address.transform.As().Place(new Vector2(0.5f, 1f), new Vector2(inner, addressHeight), new Vector2(0, y), new Vector2(0.5f, 1f));
    }

    /// <summary>About how tall a text wraps to in that width, with a line to spare.</summary>
    private static float TextHeight(string text, float fontSize, float width)
    {
        int perLine = Math.Max(1, (int)(width / (fontSize * CharacterWidth)));
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines += Math.Max(1, (int)MathF.Ceiling(paragraph.Length / (float)perLine));
        }

        return (lines + 0.5f) * fontSize * 1.25f;
    }
}
