using System.Numerics;

namespace Engine;

/// <summary>The screen in pixels, with the origin at the lower-left corner and y going up.</summary>
public static class Screen
{
    // Each runtime has a screen of its own (a window, or a headless host's size).
    private static readonly PerRuntime<State> Held = new(() => new State());

    public static int Width
    {
        get => Held.Value.Width;
        set => Held.Value.Width = value;
    }

    public static int Height
    {
        get => Held.Value.Height;
        set => Held.Value.Height = value;
    }

    /// <summary>The part of the screen clear of notches and rounded corners; the whole screen unless the host says otherwise.</summary>
    public static Rect SafeArea
    {
        get => Held.Value.SafeArea ?? new Rect(0, 0, Width, Height);
        set => Held.Value.SafeArea = value;
    }

    public static float Dpi
    {
        get => Held.Value.Dpi;
        set => Held.Value.Dpi = value;
    }

    /// <summary>Whether the game's window fills the screen; the host follows a change at its next frame.</summary>
    public static bool FullScreen
    {
        get => Held.Value.FullScreen;
        set => Held.Value.FullScreen = value;
    }

    public static void ResetSafeArea() => Held.Value.SafeArea = null;

    private sealed class State
    {
        public int Width { get; set; } = 720;

        public int Height { get; set; } = 1280;

        public Rect? SafeArea { get; set; }

        public float Dpi { get; set; } = 96f;

        public bool FullScreen { get; set; }
    }
}

/// <summary>
/// A perspective (or orthographic) camera looking along its transform's forward. The main camera
/// (<see cref="IsMain"/>) is the one touches are cast from.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [field: SerializeField]
    public float FieldOfView { get; set; } = 60f;

    [field: SerializeField]
    public float NearClip { get; set; } = 0.1f;

    [field: SerializeField]
    public float FarClip { get; set; } = 1000f;

    [field: SerializeField]
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    [field: SerializeField]
    public float OrthographicSize { get; set; } = 5f;

    [field: SerializeField]
    public bool IsMain { get; set; } = true;

    [field: SerializeField]
    public Color BackgroundColor { get; set; } = new(0.55f, 0.75f, 0.9f);

    /// <summary>The first enabled main camera on an active object of the loaded scenes, in hierarchy order.</summary>
    public static Camera? Main
    {
        get
        {
            if (Runtime.Current is not { } runtime)
            {
                return null;
            }

            Camera? main = null;
            var cameras = runtime.Cameras.Items;
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.IsMain && camera.Enabled && camera.IsAlive && (main is null || HierarchyOrder.Compare(camera, main) < 0))
                {
                    main = camera;
                }
            }

            return main;
        }
    }

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>The ray from the camera through a screen point in pixels (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float nx = (2f * screenPoint.X / Math.Max(1, Screen.Width)) - 1f;
        float ny = (2f * screenPoint.Y / Math.Max(1, Screen.Height)) - 1f;
        var rotation = transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            var origin = transform.Position + (right * nx * OrthographicSize * Aspect) + (up * ny * OrthographicSize);
            return new Ray(origin, forward);
        }

        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        var direction = forward + (right * nx * tan * Aspect) + (up * ny * tan);
        return new Ray(transform.Position, direction);
    }

    /// <summary>Screen pixels (x, y) of a world point and its depth along the view (z); z ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.Position, Quaternion.Inverse(transform.Rotation));
        float nx;
        float ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
            float depth = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (depth * tan * Aspect);
            ny = local.Y / (depth * tan);
        }

        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, local.Z);
    }
}
