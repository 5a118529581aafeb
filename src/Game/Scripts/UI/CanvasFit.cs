using Engine;

namespace Velkor.UI;

/// <summary>
/// Keeps the whole design layout of a canvas on screen in any window shape: a screen narrower than the
/// design scales with its width, a wider one with its height.
/// </summary>
public class CanvasFit : Component
{
    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (_canvas is null || _canvas.ReferenceResolution.X <= 0 || _canvas.ReferenceResolution.Y <= 0 || Screen.Height <= 0)
        {
            return;
        }

        float screenAspect = Screen.Width / (float)Screen.Height;
        float designAspect = _canvas.ReferenceResolution.X / _canvas.ReferenceResolution.Y;
        _canvas.MatchWidthOrHeight = screenAspect > designAspect ? 1f : 0f;
    }
}
