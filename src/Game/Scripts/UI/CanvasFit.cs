using Engine;

namespace Velkor.UI;

/// <summary>
/// Scales the interface by the window's shorter side: the design's 720 units across the shorter side,
/// as long as its tallest screen (the result panel, <see cref="TallestUnits"/>) still fits the height,
/// and never below <see cref="MinScale"/>, so that a small or squat window keeps readable text.
/// </summary>
public class CanvasFit : Component
{
    /// <summary>Canvas units across the window's shorter side.</summary>
    public const float ShortSideUnits = 720f;

    /// <summary>Canvas units of height the tallest screen needs.</summary>
    public const float TallestUnits = 1100f;

    /// <summary>The smallest scale: the smallest labels (32 units) stay about 13 pixels tall.</summary>
    public const float MinScale = 0.4f;

    private Canvas? _canvas;

    /// <summary>Pixels per canvas unit in a window of that size.</summary>
    public static float ScaleFor(float width, float height) =>
        MathF.Max(MinScale, MathF.Min(MathF.Min(width, height) / ShortSideUnits, height / TallestUnits));

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas is not null)
        {
            _canvas.MinScaleFactor = MinScale;
        }

        Fit();
    }

    protected override void LateUpdate() => Fit();

    // The canvas blends its width and height scales; the blend is chosen to give the scale wanted.
    private void Fit()
    {
        if (_canvas is null || _canvas.ReferenceResolution.X <= 0 || _canvas.ReferenceResolution.Y <= 0 || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        float logW = MathF.Log2(Screen.Width / _canvas.ReferenceResolution.X);
        float logH = MathF.Log2(Screen.Height / _canvas.ReferenceResolution.Y);
        float wanted = MathF.Log2(ScaleFor(Screen.Width, Screen.Height));
        _canvas.MatchWidthOrHeight = MathF.Abs(logH - logW) < 1e-6f ? 0f : Math.Clamp((wanted - logW) / (logH - logW), 0f, 1f);
    }
}
