using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>
/// Keeps the board of the current level in view, as large as the window allows: the camera looks down
/// at the board from the player's side, between the interface along the top and the bottom of the
/// screen (<see cref="BoardClearance"/>), and tilts more or less steeply, whichever shows the smallest
/// tile largest. It frames the board again when the board, the window or the interface edges change.
/// </summary>
public class BoardCamera : Component
{
    /// <summary>Height of the tallest things on a board (crane cabins), kept in view; a board of lower things is framed by its tallest.</summary>
    public const float OBJECT_HEIGHT = 1.2f;

    /// <summary>Height of the vehicles' bodies, kept inside the side margins.</summary>
    public const float BODY_HEIGHT = 0.6f;

    /// <summary>Parts of the screen kept clear at the top and bottom while no interface marks its edges, and at each side.</summary>
    public const float TOP_MARGIN = 0.12f;
    public const float BOTTOM_MARGIN = 0.03f;
    public const float SIDE_MARGIN = 0.03f;

    /// <summary>The gap between the board and the interface, as a part of the window's shorter side.</summary>
    public const float GAP = 0.02f;

    /// <summary>The steepest and the flattest tilt tried, in degrees; the designed tilt wins a tie.</summary>
    public const float STEEPEST = 60f;
    public const float FLATTEST = 50f;

    [SerializeField]
    private float _pitch = 58f;

    [SerializeField]
    private float _padding = 0.08f;

    private Camera? _camera;
    private List<LocationTile>? _framedTiles;
    private int _framedCount;
    private Vector2 _framedScreen;
    private (float Top, float Bottom, float Left, float Right) _framedClear = (-1f, -1f, -1f, -1f);
    private (float Top, float Bottom, float Left, float Right) _clear = (TOP_MARGIN, BOTTOM_MARGIN, SIDE_MARGIN, SIDE_MARGIN);

    /// <summary>The tilt the camera looks down with after the last framing, in degrees.</summary>
    public float Pitch { get; private set; }

    /// <summary>Points the camera at the tiles, with what stands on them, inside the clear part of the screen.</summary>
    public void Frame(IReadOnlyList<LocationTile> tiles)
    {
        if (_camera is null || tiles.Count == 0)
        {
            return;
        }

        var min = new Vector3(float.MaxValue, 0f, float.MaxValue);
        var max = new Vector3(float.MinValue, OBJECT_HEIGHT, float.MinValue);
        foreach (var tile in tiles)
        {
            if (tile is null || !tile.IsAlive)
            {
                continue;
            }

            var p = tile.transform.Position;
            min = new Vector3(MathF.Min(min.X, p.X - 0.5f - _padding), 0f, MathF.Min(min.Z, p.Z - 0.5f - _padding));
            max = new Vector3(MathF.Max(max.X, p.X + 0.5f + _padding), OBJECT_HEIGHT, MathF.Max(max.Z, p.Z + 0.5f + _padding));
        }

        if (min.X > max.X)
        {
            return;
        }

        max.Y = TallestOn(min, max);

        // Every tilt from the flattest to the steepest is tried; the far edge of the board, where the
        // tiles are smallest, is measured in each, and the one where it is widest is kept.
        float best = _pitch;
        float bestWidth = float.MinValue;
        for (float pitch = FLATTEST; pitch <= STEEPEST + 0.01f; pitch += 2f)
        {
            FrameAt(pitch, min, max);
            float width = FarEdgeWidth(min, max) * (1f - (0.002f * MathF.Abs(pitch - _pitch)));
            if (width > bestWidth)
            {
                (best, bestWidth) = (pitch, width);
            }
        }

        FrameAt(best, min, max);
        Pitch = best;
    }

    private void FrameAt(float pitch, Vector3 min, Vector3 max)
    {
        // Start far enough away, then let the projected box settle into the clear band in a few steps.
        var camera = _camera!;
        var t = transform;
        t.Rotation = Mathf.Euler(pitch, 0f, 0f);
        var centre = (min + max) / 2f;
        float distance = ((max - min).Length() * 1.5f) + 2f;
        var lift = Vector3.Zero;
        var (top, bottom, left, right) = _clear;
        float bandCentre = bottom - top;
        float columnCentre = left - right;
        float allowedX = 1f - left - right;
        float allowedY = 1f - top - bottom;
        float tan = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad / 2f);
        for (int i = 0; i < 24; i++)
        {
            t.Position = centre - (t.Forward * distance) + lift;
            var (low, high) = ProjectedBox(camera, min, max);
            float scale = MathF.Max((high.X - low.X) / 2f / allowedX, (high.Y - low.Y) / 2f / allowedY);
            distance *= 1f + ((scale - 1f) * 0.9f);
            lift += t.Up * (((high.Y + low.Y) / 2f) - bandCentre) * tan * distance * 0.9f;
            lift += t.Right * (((high.X + low.X) / 2f) - columnCentre) * tan * camera.Aspect * distance * 0.9f;
        }

        t.Position = centre - (t.Forward * distance) + lift;
    }

    /// <summary>The height of the tallest thing standing on the board, at least a vehicle's body and at most <see cref="OBJECT_HEIGHT"/>.</summary>
    private static float TallestOn(Vector3 min, Vector3 max)
    {
        float top = BODY_HEIGHT;
        foreach (var renderer in FindObjectsOfType<ShapeRenderer>())
        {
            if (!renderer.Enabled)
            {
                continue;
            }

            var at = renderer.transform.TransformPoint(renderer.Offset);
            if (at.X < min.X || at.X > max.X || at.Z < min.Z || at.Z > max.Z)
            {
                continue;
            }

            top = MathF.Max(top, at.Y + (renderer.Size.Y * renderer.transform.LossyScale.Y / 2f));
        }

        return MathF.Min(top, OBJECT_HEIGHT);
    }

    /// <summary>Pixels across the far edge of the board's floor as the camera stands.</summary>
    private float FarEdgeWidth(Vector3 min, Vector3 max)
    {
        var left = _camera!.WorldToScreenPoint(new Vector3(min.X, 0f, max.Z));
        var right = _camera.WorldToScreenPoint(new Vector3(max.X, 0f, max.Z));
        return MathF.Abs(right.X - left.X);
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    // A new board is framed in the frame it is built, before the player sees it.
    protected override void OnEnable() => Level.OnInitialized += Level_OnInitialized;

    protected override void OnDisable() => Level.OnInitialized -= Level_OnInitialized;

    private void Level_OnInitialized()
    {
        _framedTiles = null;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        var tiles = LocationController.Instance?.Tiles;
        if (tiles is null || tiles.Count == 0)
        {
            return;
        }

        // The interface's edges as they stand; while no marker shows (a screen without edges) the last ones hold.
        if (BoardClearance.Insets() is { } insets && Screen.Height > 0 && Screen.Width > 0)
        {
            float gap = GAP * Math.Min(Screen.Width, Screen.Height);
            _clear = (
                Math.Clamp((insets.Top + gap) / Screen.Height, 0f, 0.45f),
                Math.Clamp((insets.Bottom + gap) / Screen.Height, 0f, 0.45f),
                Math.Clamp((MathF.Max(insets.Left, 0f) + gap) / Screen.Width, SIDE_MARGIN, 0.45f),
                Math.Clamp((MathF.Max(insets.Right, 0f) + gap) / Screen.Width, SIDE_MARGIN, 0.45f));
        }

        var screen = new Vector2(Screen.Width, Screen.Height);
        if (ReferenceEquals(tiles, _framedTiles) && tiles.Count == _framedCount && screen == _framedScreen && Near(_clear, _framedClear))
        {
            return;
        }

        Frame(tiles);
        _framedTiles = tiles;
        _framedCount = tiles.Count;
        _framedScreen = screen;
        _framedClear = _clear;
    }

    private static bool Near((float Top, float Bottom, float Left, float Right) a, (float Top, float Bottom, float Left, float Right) b) =>
        MathF.Abs(a.Top - b.Top) < 1e-4f && MathF.Abs(a.Bottom - b.Bottom) < 1e-4f && MathF.Abs(a.Left - b.Left) < 1e-4f && MathF.Abs(a.Right - b.Right) < 1e-4f;

    /// <summary>
    /// The box's corners in normalised screen coordinates (−1 to 1): across, the box up to the height of
    /// the vehicles' bodies (a crane cabin at the very side may reach past the margin); up and down, the
    /// whole box.
    /// </summary>
    private static (Vector2 Low, Vector2 High) ProjectedBox(Camera camera, Vector3 min, Vector3 max)
    {
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        for (int corner = 0; corner < 12; corner++)
        {
            float y = (corner >> 2) switch { 0 => min.Y, 1 => BODY_HEIGHT, _ => max.Y };
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, y, (corner & 2) == 0 ? min.Z : max.Z);
            var s = camera.WorldToScreenPoint(p);
            var n = new Vector2((2f * s.X / Math.Max(1, Screen.Width)) - 1f, (2f * s.Y / Math.Max(1, Screen.Height)) - 1f);
            if (corner < 8)
            {
                low.X = MathF.Min(low.X, n.X);
                high.X = MathF.Max(high.X, n.X);
            }

            low.Y = MathF.Min(low.Y, n.Y);
            high.Y = MathF.Max(high.Y, n.Y);
        }

        return (low, high);
    }
}
