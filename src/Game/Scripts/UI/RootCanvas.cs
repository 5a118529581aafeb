using Engine;

namespace Velkor.UI;

/// <summary>Marks the interface's root canvas so that helpers can find it.</summary>
public class RootCanvas : Component
{
#pragma warning disable SA1300, IDE1006 // The cached marker, under the name tools know it by.
    private static RootCanvas? _canvas;
#pragma warning restore SA1300, IDE1006

    /// <summary>The canvas of the first root-canvas marker among the loaded scene objects, cached once found.</summary>
    public static Canvas? Canvas
    {
        get
        {
            if (_canvas is null || !_canvas.IsAlive)
            {
                _canvas = EngineObject.FindObjectOfType<RootCanvas>();
            }

            return _canvas?.GetComponent<Canvas>();
        }
    }
}
