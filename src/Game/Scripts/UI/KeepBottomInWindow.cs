using System.Numerics;
using Engine;

namespace Velkor.UI;

/// <summary>
/// Keeps the lower edge of a tall panel inside the window: in a window too short for the whole panel it
/// is raised until its bottom (where its buttons are) shows, and its top is cut instead. In a window
/// tall enough it stays where it was placed.
/// </summary>
public class KeepBottomInWindow : Component
{
    /// <summary>Canvas units kept between the panel's lower edge and the window's.</summary>
    public const float Margin = 10f;

    private Vector2? _placed;

    protected override void LateUpdate()
    {
        if (gameObject.RectTransform is not { } rect)
        {
            return;
        }

        _placed ??= rect.AnchoredPosition;
        rect.AnchoredPosition = _placed.Value;
        float bottom = rect.GetCanvasRect().Y;
        if (bottom < Margin)
        {
            rect.AnchoredPosition = _placed.Value + new Vector2(0f, Margin - bottom);
        }
    }
}
