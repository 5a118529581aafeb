/*
 * Checks the flat list of items that CanvasDrawList.Collect makes from the live canvases: their
 * order, pixel rectangles, font sizes and colours. Each test builds a small interface in a
 * headless host, runs frames, collects, and then compares the items by index or name. The Canvas
 * and Element helpers build the hierarchy, and the order in which they are called sets the sibling
 * order the tests rely on. The last test gets its interface from the ad network instead and
 * compares two moments of the same ad.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

public sealed class CanvasDrawListTests
{
    [Fact]
    public void Items_come_in_canvas_order_then_hierarchy_order_and_hidden_ones_are_left_out()
    {
        using var host = new HeadlessHost(720, 1280);
        // The popup is created first but sorted higher, so plain creation order would fail the
        // test.
        var popup = Canvas("Popup", order: 10);
        var game = Canvas("Game", order: 0);
        var panel = Element(game, "Panel");
        Element(panel, "Panel button");
        Element(game, "After panel");
        // Three separate ways to be left out follow: an inactive object, a disabled image, and a
        // fully clear colour.
        Element(game, "Hidden").SetActive(false);
        Element(game, "Switched off").GetComponent<Image>()!.Enabled = false;
        Element(game, "Invisible").GetComponent<Image>()!.Color = Engine.Color.Clear;
        Element(popup, "Popup image");
        host.RunFrame();

        var items = new List<CanvasItem>();
        CanvasDrawList.Collect(items);

        Assert.Equal(["Panel", "Panel button", "After panel", "Popup image"], items.Select(i => i.Name));
    }

    [Fact]
    public void Rectangles_and_text_sizes_follow_the_scale_factor_with_the_origin_at_the_top_left()
    {
        using var host = new HeadlessHost(360, 640);
        var canvas = Canvas("UI", order: 0);
        canvas.ScaleFactor = 0.5f;
        var bar = Element(canvas.gameObject, "Bar");
        bar.RectTransform!.Place(new Vector2(0, 1), new Vector2(200, 100), new Vector2(20, -10));
        var label = Element(canvas.gameObject, "Coins", withImage: false);
        // The stretched label fills its canvas, which is why its expected rectangle is the whole
        // 360 by 640 screen.
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Label>();
        text.Text = "300";
        text.FontSize = 48;
        host.RunFrame();

        var items = new List<CanvasItem>();
        CanvasDrawList.Collect(items);

        // 200 x 100 canvas units at scale 0.5, hanging 10 units below the top and 20 in from the left.
        Assert.Equal(new PixelRect(10, 5, 100, 50), items[0].Rect);
        // The font size scales like the rectangles: 48 * 0.5 = 24. The text is the second item
        // because its object was added after the bar.
        Assert.Equal((CanvasItemKind.Text, 24f, new PixelRect(0, 0, 360, 640)), (items[1].Kind, items[1].FontPixels, items[1].Rect));
    }

    [Fact]
    public void A_held_button_looks_pressed_and_one_that_cannot_be_used_looks_faded_with_its_caption()
    {
        using var host = new HeadlessHost(720, 1280);
        var canvas = Canvas("UI", order: 0);
        var go = Element(canvas.gameObject, "Play");
        var button = go.AddComponent<Button>();
        var color = new Engine.Color(0.2f, 0.8f, 0.4f);
        go.GetComponent<Image>()!.Color = color;
        // Centred on a 720 by 1280 screen, the button lies under the pointer position (360, 640)
        // used below.
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var caption = Element(go, "Caption", withImage: false);
        caption.RectTransform!.Stretch();
        caption.AddComponent<Label>().Text = "WATCH VIDEO";
        host.RunFrame();
        var items = new List<CanvasItem>();

        host.PointerDown(360, 640);
        // The same list is passed to each Collect and read from index 0, so Collect must replace
        // its contents. If it appended, the held colour would be read again as the released one.
        CanvasDrawList.Collect(items);
        var held = items[0].Color;
        host.PointerUp(360, 640);
        CanvasDrawList.Collect(items);
        // The caption is a child of the button, so it follows the button's image at index 1.
        var (released, text) = (items[0].Color, items[1].Color);
        button.Interactable = false;
        CanvasDrawList.Collect(items);
        var (disabled, disabledText) = (items[0].Color, items[1].Color);

        Assert.Equal(color, released);
        // Pressing darkens the button but leaves its alpha alone, whereas disabling it below
        // lowers the alpha.
        Assert.True(held.G < color.G && held.A == color.A, $"held {held}");
        Assert.True(disabled.A < color.A, $"disabled {disabled}");
        Assert.True(disabledText.A < text.A && disabledText.R < text.R, $"caption {disabledText} on the disabled button, {text} on a working one");
    }

    [Fact]
    public void The_close_button_of_an_advertisement_looks_off_until_it_can_be_used()
    {
        using var host = new HeadlessHost(720, 1280);
        var network = Engine.Ads.AdNetwork.Current;
        // The steps depend on each other: the key, then initialisation, then loading, then
        // showing, with a wait wherever the network needs time to get ready.
        network.SetSdkKey("test-key");
        network.InitializeSdk();
        host.WaitFor(() => network.IsInitialized, "the ad network");
        network.LoadInterstitial("inter");
        host.WaitFor(() => network.IsInterstitialReady("inter"), "an interstitial");
        network.ShowInterstitial("inter");
        host.RunFrames(2);
        var (plateCounting, textCounting) = CloseButtonLook();
        host.WaitFor(() => network.CanClose, "the close button");
        // One more frame lets the interface take up the change before the button is looked at
        // again.
        host.RunFrame();
        var (plateReady, textReady) = CloseButtonLook();

        // Over the dark backdrop, brighter and more opaque stand out more.
        Assert.True(Shown(plateCounting) < Shown(plateReady), $"plate {plateCounting} while counting, {plateReady} when it works");
        Assert.True(Shown(textCounting) < Shown(textReady), $"text {textCounting} while counting, {textReady} when it works");
    }

    private static (Engine.Color Plate, Engine.Color Text) CloseButtonLook()
    {
        var items = new List<CanvasItem>();
        CanvasDrawList.Collect(items);
        // Single throws when a name is missing or appears twice, so a renamed ad element fails
        // here and not in the comparison.
        return (items.Single(i => i.Name == "Ad Close").Color, items.Single(i => i.Name == "Ad Close Text").Color);
    }

    /// <summary>
    /// Mean brightness times alpha, a measure of how far a colour stands out over black: white at
    /// alpha 0.5 gives 0.5, the same as opaque mid grey.
    /// </summary>
    private static float Shown(Engine.Color c) => (c.R + c.G + c.B) / 3f * c.A;

    private static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, withRectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static GameObject Element(Canvas canvas, string name) => Element(canvas.gameObject, name);

    /// <summary>
    /// Pass withImage as false for an object that gets a Label, so that it adds only its text to
    /// the list and the indexes in the tests hold.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, bool withImage = true)
    {
        var go = new GameObject(name, withRectTransform: true);
        go.Transform.SetParent(parent.Transform, false);
        if (withImage)
        {
            go.AddComponent<Image>();
        }

        return go;
    }
}
