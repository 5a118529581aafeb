using Engine;

namespace Velkor.UI;

/// <summary>
/// Marks an interface element along the top or the bottom edge of the screen that the board should not
/// be drawn under (the buttons at the top, the main screen's title and hint). The board camera keeps
/// the board between the shown ones.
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
    }

    [SerializeField]
    private Edge _edge;

    public Edge Side
    {
        get => _edge;
        set => _edge = value;
    }

    /// <summary>
    /// Pixels kept clear at the top and at the bottom of the screen by the shown markers, or null when
    /// none is shown.
    /// </summary>
    public static (float Top, float Bottom)? Insets()
    {
        float top = 0f;
        float bottom = 0f;
        bool any = false;
        foreach (var marker in Shown)
        {
            if (!marker.IsActiveAndEnabled || marker.gameObject.RectTransform is not { } rect)
            {
                continue;
            }

            var r = rect.GetScreenRect();
            any = true;
            if (marker._edge == Edge.Top)
            {
                top = MathF.Max(top, Screen.Height - r.Y);
            }
            else
            {
                bottom = MathF.Max(bottom, r.Y + r.Height);
            }
        }

        return any ? (top, bottom) : null;
    }

    protected override void OnEnable() => Shown.Add(this);

    protected override void OnDisable() => Shown.Remove(this);
}
