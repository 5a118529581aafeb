using Engine;

namespace Velkor.UI;

/// <summary>
/// Marks an interface element along an edge of the screen that the board should not be drawn under (the
/// buttons at the top, the main screen's title and hint; in a wide window, the columns of buttons at the
/// sides). The board camera keeps the board between the shown ones.
/// </summary>
public class BoardClearance : Component
{
    /// <summary>The markers switched on, read every frame by the board camera without a walk of the scenes (each runtime's own).</summary>
    private static readonly PerRuntime<List<BoardClearance>> ShownHeld = new(() => []);

    private static List<BoardClearance> Shown => ShownHeld.Value;

    public enum Edge
    {
        Top,
        Bottom,
        Left,
        Right,
    }

    [SerializeField]
    private Edge _edge;

    public Edge Side
    {
        get => _edge;
        set => _edge = value;
    }

    /// <summary>
    /// Pixels kept clear at the top, the bottom, the left and the right of the screen by the shown
    /// markers, or null when none is shown.
    /// </summary>
    public static (float Top, float Bottom, float Left, float Right)? Insets()
    {
        float top = 0f;
        float bottom = 0f;
        float left = 0f;
        float right = 0f;
        bool any = false;
        foreach (var marker in Shown)
        {
            if (!marker.IsActiveAndEnabled || marker.gameObject.RectTransform is not { } rect)
            {
                continue;
            }

            var r = rect.GetScreenRect();
            any = true;
            switch (marker._edge)
            {
                case Edge.Top:
                    top = MathF.Max(top, Screen.Height - r.Y);
                    break;
                case Edge.Bottom:
                    bottom = MathF.Max(bottom, r.Y + r.Height);
                    break;
                case Edge.Left:
                    left = MathF.Max(left, r.X + r.Width);
                    break;
                default:
                    right = MathF.Max(right, Screen.Width - r.X);
                    break;
            }
        }

        return any ? (top, bottom, left, right) : null;
    }

    protected override void OnEnable() => Shown.Add(this);

    protected override void OnDisable() => Shown.Remove(this);
}
