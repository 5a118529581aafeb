using System.Numerics;

namespace Engine;

/// <summary>
/// The root of an interface drawn over the scenes. Elements below it are laid out in canvas units;
/// one canvas unit is <see cref="ScaleFactor"/> screen pixels. With a reference resolution the factor
/// follows the screen size (blending width and height by <see cref="MatchWidthOrHeight"/>), else it is fixed.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    /// <summary>Canvases with a higher order are drawn over, and receive touches before, lower ones.</summary>
    [field: SerializeField]
    public int SortingOrder { get; set; }

    /// <summary>The design resolution in canvas units; zero means a fixed scale factor.</summary>
    [field: SerializeField]
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>0 scales with the width, 1 with the height, in between a logarithmic blend.</summary>
    [field: SerializeField]
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The smallest scale factor a reference resolution gives, however small the screen; 0 for none.</summary>
    [field: SerializeField]
    public float MinScaleFactor { get; set; }

    public float ScaleFactor
    {
        get
        {
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return _scaleFactor;
            }

            float logW = MathF.Log2(Math.Max(1, Screen.Width) / ReferenceResolution.X);
            float logH = MathF.Log2(Math.Max(1, Screen.Height) / ReferenceResolution.Y);
            return MathF.Max(MinScaleFactor, MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(MatchWidthOrHeight))));
        }

        set => _scaleFactor = MathF.Max(0.01f, value);
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRect => new(0, 0, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>The screen in pixels.</summary>
    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    public bool IsRootCanvas => transform.Parent?.gameObject.GetComponentInParent<Canvas>() is null;
}

/// <summary>Lets a canvas receive pointer input; disabling it switches the canvas's touches off.</summary>
public sealed class GraphicRaycaster : Component
{
}
