using Engine;

namespace Velkor.UI;

/// <summary>Marks the interface's root canvas so that helpers can find it.</summary>
public class RootCanvas : Component
{
    // Each runtime finds its own canvas.
    private static readonly PerRuntime<State> Held = new(() => new State());

    private static RootCanvas? _canvas
    {
        get => Held.Value._canvas;
        set => Held.Value._canvas = value;
    }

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

    private sealed class State
    {
        public RootCanvas? _canvas { get; set; }
    }
}
