using System.Numerics;
using Engine;

/// <summary>
/// Frames a level's board with its camera: looks down at the board from the player's side, tilted by
/// <see cref="_pitch"/>, and keeps the whole board (with the height of what stands on it) inside the
/// screen, clear of the bands at the top and bottom that the interface covers, in portrait and
/// landscape windows alike. It reframes whenever the screen size changes.
/// </summary>
public class BoardCamera : Component
{
    /// <summary>Fractions of the screen kept free at the top (level label) and bottom (buttons), and at each side.</summary>
    public const float TOP_MARGIN = 0.14f;
    public const float BOTTOM_MARGIN = 0.12f;
    public const float SIDE_MARGIN = 0.04f;

    [SerializeField]
    internal Camera? _camera;

    [SerializeField]
    internal Vector3 _boundsMin;

    [SerializeField]
    internal Vector3 _boundsMax = Vector3.One;

    [SerializeField]
    internal float _pitch = 58f;

    private int _framedWidth;
    private int _framedHeight;

    public Camera? Camera => _camera;

    /// <summary>Places the camera now for the current screen size.</summary>
    public void Frame()
    {
        if (_camera is null)
        {
            return;
        }

        _framedWidth = Screen.Width;
        _framedHeight = Screen.Height;
        var t = _camera.transform;
        t.Rotation = Mathf.Euler(_pitch, 0f, 0f);
        var centre = (_boundsMin + _boundsMax) / 2f;
        float distance = (_boundsMax - _boundsMin).Length() * 1.5f + 2f;
        var lift = Vector3.Zero;
        float bandCentre = (BOTTOM_MARGIN - TOP_MARGIN) / 2f * 2f;
        float allowedX = 1f - (2f * SIDE_MARGIN);
        float allowedY = 1f - TOP_MARGIN - BOTTOM_MARGIN;
        for (int i = 0; i < 24; i++)
        {
            t.Position = centre - (t.Forward * distance) + lift;
            var (min, max) = ProjectedBounds(_camera);
            float spanX = (max.X - min.X) / 2f;
            float spanY = (max.Y - min.Y) / 2f;
            float scale = Math.Max(spanX / allowedX, spanY / allowedY);
            distance *= 1f + ((scale - 1f) * 0.9f);

            // Centre the board in the free band: move the camera along its up axis.
            float midY = (max.Y + min.Y) / 2f;
            float midX = (max.X + min.X) / 2f;
            float tan = MathF.Tan(_camera.FieldOfView * Mathf.Deg2Rad / 2f);
            lift += t.Up * ((midY - bandCentre) * tan * distance * 0.9f);
            lift += t.Right * (midX * tan * _camera.Aspect * distance * 0.9f);
        }

        t.Position = centre - (t.Forward * distance) + lift;
    }

    protected override void Awake() => Frame();

    protected override void LateUpdate()
    {
        if (Screen.Width != _framedWidth || Screen.Height != _framedHeight)
        {
            Frame();
        }
    }

    /// <summary>The board's box corners in normalised screen coordinates (−1 to 1).</summary>
    private (Vector2 Min, Vector2 Max) ProjectedBounds(Camera camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3(
                (corner & 1) == 0 ? _boundsMin.X : _boundsMax.X,
                (corner & 2) == 0 ? _boundsMin.Y : _boundsMax.Y,
                (corner & 4) == 0 ? _boundsMin.Z : _boundsMax.Z);
            var s = camera.WorldToScreenPoint(p);
            var n = new Vector2((2f * s.X / Math.Max(1, Screen.Width)) - 1f, (2f * s.Y / Math.Max(1, Screen.Height)) - 1f);
            min = Vector2.Min(min, n);
            max = Vector2.Max(max, n);
        }

        return (min, max);
    }
}
