using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>A rectangle in window pixels with the origin at the top-left corner, y going down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Turns an engine screen rectangle (origin lower left) into window pixels.</summary>
    public static PixelRect FromScreen(Rect r, float screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
}

public enum CanvasItemKind
{
    Image,
    Text,
}

/// <summary>
/// One thing the window draws of the interface: an image (a plain or rounded rectangle, or a named
/// picture) or a text, with everything already in window pixels.
/// </summary>
public readonly record struct CanvasItem(CanvasItemKind Kind, PixelRect Rect, Color Color)
{
    public string Sprite { get; init; } = string.Empty;

    /// <summary>Corner radius as a fraction of the shorter side.</summary>
    public float Roundness { get; init; }

    public float BorderPixels { get; init; }

    public string Text { get; init; } = string.Empty;

    public float FontPixels { get; init; }

    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;

    public bool Bold { get; init; }

    public bool Shadow { get; init; }

    /// <summary>The text stays on one line, drawn smaller or cut short when too wide (<see cref="TextLayout.FitOneLine"/>).</summary>
    public bool OneLine { get; init; }

    /// <summary>The object the item was drawn for (for tests and diagnostics).</summary>
    public string Name { get; init; } = string.Empty;
}

/// <summary>
/// Gathers the interface in drawing order: root canvases by sorting order (ties in hierarchy order),
/// and within a canvas parent before child, children in sibling order, so later elements lie over
/// earlier ones exactly as the touches find them. Sizes follow the canvas scale factor.
/// </summary>
public static class CanvasDrawList
{
    /// <summary>How much darker a held button's image is drawn.</summary>
    public const float PressedShade = 0.82f;

    [ThreadStatic]
    private static List<Canvas>? _roots;

    public static void Collect(List<CanvasItem> into)
    {
        into.Clear();
        if (Runtime.Current is not { } runtime)
        {
            return;
        }

        // The root canvases by sorting order, ties in hierarchy order, sorted in place (no allocation).
        var roots = _roots ??= [];
        roots.Clear();
        var canvases = runtime.Canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.Enabled || !canvas.IsAlive || !canvas.IsRootCanvas)
            {
                continue;
            }

            int at = roots.Count;
            while (at > 0 && Before(canvas, roots[at - 1]))
            {
                at--;
            }

            roots.Insert(at, canvas);
        }

        foreach (var canvas in roots)
        {
            Walk(canvas.gameObject, canvas.ScaleFactor, into, faded: false);
        }

        roots.Clear();
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : HierarchyOrder.Compare(a, b) < 0;

    /// <summary>How a button that cannot be used shows, and everything on it: greyed and see-through.</summary>
    public static Color Faded(Color color) => Color.Lerp(color, new Color(0.6f, 0.6f, 0.6f, color.A), 0.5f) with { A = color.A * 0.55f };

    private static void Walk(GameObject go, float scale, List<CanvasItem> into, bool faded)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var button = go.GetComponent<Button>();
        bool off = button is { Enabled: true, Interactable: false };

        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic && graphic.RectTransform is { } rectTransform && graphic.Color.A > 0.001f)
            {
                var rect = PixelRect.FromScreen(rectTransform.GetScreenRect(), Screen.Height);
                if (rect.Width <= 0 || rect.Height <= 0)
                {
                    continue;
                }

                if (graphic is Image image)
                {
                    into.Add(new CanvasItem(CanvasItemKind.Image, rect, faded || off ? Faded(image.Color) : ButtonTint(button, image.Color))
                    {
                        Sprite = image.Sprite,
                        Roundness = Math.Clamp(image.Roundness, 0f, 0.5f),
                        BorderPixels = Math.Max(0f, image.Border * scale),
                        Name = go.Name,
                    });
                }
                else if (graphic is Label label && !string.IsNullOrEmpty(label.Text))
                {
                    into.Add(new CanvasItem(CanvasItemKind.Text, rect, faded || off ? Faded(label.Color) : label.Color)
                    {
                        Text = label.Text,
                        FontPixels = Math.Max(1f, label.FontSize * scale),
                        Alignment = label.Alignment,
                        Bold = label.Bold,
                        Shadow = label.Shadow,
                        OneLine = label.OneLine,
                        Name = go.Name,
                    });
                }
            }
        }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i].gameObject, scale, into, faded || off);
        }
    }

    /// <summary>A button's own image looks pressed while held.</summary>
    private static Color ButtonTint(Button? button, Color color)
    {
        if (button is not { Enabled: true })
        {
            return color;
        }

        return button.IsPressed ? new Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A) : color;
    }
}
