using System.Numerics;
using Engine;

namespace Velkor.UI;

/// <summary>
/// Fits its panel to the screen's safe area, so that content stays clear of notches and rounded
/// corners. The window can be resized at any time, so the fit is made again whenever the screen size
/// or the safe area changes.
/// </summary>
public class CanvasHelper : Component
{
    public RectTransform? safeAreaTransform;

    private Rect _appliedSafeArea;
    private Vector2 _appliedScreen;

    public void ApplySafeArea()
    {
        var canvas = RootCanvas.Canvas;
        if (safeAreaTransform is null || canvas is null)
        {
            return;
        }

        var safe = Screen.SafeArea;
        var pixels = canvas.PixelRect;
        if (pixels.Width <= 0 || pixels.Height <= 0)
        {
            return;
        }

        safeAreaTransform.AnchorMin = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        safeAreaTransform.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
        _appliedSafeArea = safe;
        _appliedScreen = new Vector2(Screen.Width, Screen.Height);
    }

    protected override void Awake()
    {
        safeAreaTransform = gameObject.RectTransform;
        ApplySafeArea();
    }

    protected override void LateUpdate()
    {
        if (Screen.SafeArea != _appliedSafeArea || _appliedScreen != new Vector2(Screen.Width, Screen.Height))
        {
            ApplySafeArea();
        }
    }
}
