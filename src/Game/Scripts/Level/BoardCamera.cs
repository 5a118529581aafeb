using System.Numerics;
using Engine;

/// <summary>
/// Keeps the board of the current level in view: the camera looks down at the board from the player's
/// side and stands back far enough for every tile to show, with room for the buttons at the top of the
/// screen. It frames the board again when the board or the window changes.
/// </summary>
public class BoardCamera : Component
{
    /// <summary>Height of the tallest things on a board (crane cabins), kept in view.</summary>
    public const float OBJECT_HEIGHT = 1.2f;

    /// <summary>Parts of the screen kept clear at the bottom (the main screen's tap hint) and at each side.</summary>
    public const float BOTTOM_MARGIN = 0.12f;
    public const float SIDE_MARGIN = 0.04f;

    [SerializeField]
    private float _pitch = 58f;

    /// <summary>Part of the screen height kept clear at the top for the buttons and the main screen's title.</summary>
    [SerializeField]
    private float _topMargin = 0.22f;

    [SerializeField]
    private float _padding = 0.15f;

    private Camera? _camera;
    private List<LocationTile>? _framedTiles;
    private int _framedCount;
    private Vector2 _framedScreen;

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

        // Start far enough away, then let the projected box settle into the clear band in a few steps.
        var t = transform;
        t.Rotation = Mathf.Euler(_pitch, 0f, 0f);
        var centre = (min + max) / 2f;
        float distance = ((max - min).Length() * 1.5f) + 2f;
        var lift = Vector3.Zero;
        float bandCentre = BOTTOM_MARGIN - _topMargin;
        float allowedX = 1f - (2f * SIDE_MARGIN);
        float allowedY = 1f - _topMargin - BOTTOM_MARGIN;
        float tan = MathF.Tan(_camera.FieldOfView * Mathf.Deg2Rad / 2f);
        for (int i = 0; i < 24; i++)
        {
            t.Position = centre - (t.Forward * distance) + lift;
            var (low, high) = ProjectedBox(_camera, min, max);
            float scale = MathF.Max((high.X - low.X) / 2f / allowedX, (high.Y - low.Y) / 2f / allowedY);
            distance *= 1f + ((scale - 1f) * 0.9f);
            lift += t.Up * (((high.Y + low.Y) / 2f) - bandCentre) * tan * distance * 0.9f;
            lift += t.Right * ((high.X + low.X) / 2f) * tan * _camera.Aspect * distance * 0.9f;
        }

        t.Position = centre - (t.Forward * distance) + lift;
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

        var screen = new Vector2(Screen.Width, Screen.Height);
        if (ReferenceEquals(tiles, _framedTiles) && tiles.Count == _framedCount && screen == _framedScreen)
        {
            return;
        }

        Frame(tiles);
        _framedTiles = tiles;
        _framedCount = tiles.Count;
        _framedScreen = screen;
    }

    /// <summary>The box's corners in normalised screen coordinates (−1 to 1).</summary>
    private static (Vector2 Low, Vector2 High) ProjectedBox(Camera camera, Vector3 min, Vector3 max)
    {
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var s = camera.WorldToScreenPoint(p);
            var n = new Vector2((2f * s.X / Math.Max(1, Screen.Width)) - 1f, (2f * s.Y / Math.Max(1, Screen.Height)) - 1f);
            low = Vector2.Min(low, n);
            high = Vector2.Max(high, n);
        }

        return (low, high);
    }
}
