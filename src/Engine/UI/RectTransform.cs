using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of an interface element: a rectangle placed in its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of itself), an anchored position and a size delta,
/// both in canvas units (screen pixels divided by the canvas scale factor).
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Makes the rectangle fill its parent, inset by the given margins in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors the rectangle at one point of the parent (fractions), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The canvas this element belongs to (the nearest canvas at or above it).</summary>
    public Canvas? Canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, relative to the canvas's lower-left corner.</summary>
    public Rect GetCanvasRect()
    {
        if (gameObject.GetComponent<Canvas>() is { IsRootCanvas: true } rootCanvas)
        {
            return rootCanvas.CanvasRect;
        }

        var parentRect = ParentRect();
        var min = parentRect.Position + (AnchorMin * parentRect.Size);
        var max = parentRect.Position + (AnchorMax * parentRect.Size);
        var size = max - min + SizeDelta;
        var reference = min + ((max - min) * Pivot);
        var lowerLeft = reference + AnchoredPosition - (size * Pivot);
        return new Rect(lowerLeft.X, lowerLeft.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels (origin lower left).</summary>
    public Rect GetScreenRect()
    {
        float scale = Canvas?.ScaleFactor ?? 1f;
        var r = GetCanvasRect();
        return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    internal void CopyLayoutFrom(RectTransform other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
    }

    private Rect ParentRect()
    {
        if (Parent is RectTransform parent)
        {
            return parent.GetCanvasRect();
        }

        var scale = Canvas?.ScaleFactor ?? 1f;
        return new Rect(0, 0, Screen.Width / scale, Screen.Height / scale);
    }
}
