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
        heading.transform.As().Place(new Vector2(0.5f, 1f), new Vector2(580, 90), new Vector2(0, -40), new Vector2(0.5f, 1f));

        var message = GameInterface.Text(card.gameObject, "Message", MESSAGE, 33, GameInterface.Ink);
        message.transform.As().Place(new Vector2(0.5f, 1f), new Vector2(560, 280), new Vector2(0, -125), new Vector2(0.5f, 1f));

        var accept = GameInterface.Child(card.gameObject, "AcceptButton").Place(new Vector2(0.5f, 0f), new Vector2(480, 120), new Vector2(0, 130), new Vector2(0.5f, 0f));
        var acceptImage = accept.gameObject.AddComponent<Image>();
        acceptImage.Color = GameInterface.Green;
        acceptImage.Roundness = 0.3f;
        acceptImage.Border = 5;
        var acceptButton = accept.gameObject.AddComponent<Button>();
        GameInterface.Text(accept.gameObject, "Label", "ACCEPT", 44, Color.White, bold: true).transform.As().Stretch();

        var policy = GameInterface.Child(card.gameObject, "PrivacyPolicyButton").Place(new Vector2(0.5f, 0f), new Vector2(400, 80), new Vector2(0, 36), new Vector2(0.5f, 0f));
        policy.gameObject.AddComponent<Image>().Color = Color.Clear;
        var policyButton = policy.gameObject.AddComponent<Button>();
        GameInterface.Text(policy.gameObject, "Label", "Privacy policy", 34, GameInterface.Ink with { A = 0.75f }, bold: true).transform.As().Stretch();

        var screen = root.AddComponent<GDPRScreen>();
        screen.Bind(policyButton, acceptButton);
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
