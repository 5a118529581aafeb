using System.Numerics;
using Engine;

/// <summary>
/// Keeps the board of the current level in view: the camera looks down at the board from the player's
/// side and stands back far enough for every tile to show, with room for the buttons at the top of the
/// screen. It frames the board again when the board or the window changes.
/// </summary>
public class BoardCamera : Component
{
    [SerializeField]
    private float _pitch = 60f;

    /// <summary>Part of the screen height kept clear at the top for the game screen's buttons.</summary>
    [SerializeField]
    private float _topMargin = 0.14f;

    [SerializeField]
    private float _padding = 0.6f;

    private Camera? _camera;
    private List<LocationTile>? _framedTiles;
    private int _framedCount;
    private Vector2 _framedScreen;

    /// <summary>Points the camera at the tiles.</summary>
    public void Frame(IReadOnlyList<LocationTile> tiles)
    {
        if (_camera is null || tiles.Count == 0)
        {
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var tile in tiles)
        {
            if (tile is null || !tile.IsAlive)
            {
                continue;
            }

            var p = tile.transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        if (min.X > max.X)
        {
            return;
        }

        float width = max.X - min.X + 1f + (2f * _padding);
        float depth = max.Y - min.Y + 1f + (2f * _padding);
        float pitch = _pitch * Mathf.Deg2Rad;
        float tanV = MathF.Tan(_camera.FieldOfView * Mathf.Deg2Rad / 2f);
        float usable = Math.Clamp(1f - _topMargin, 0.5f, 1f);
        float tanH = tanV * _camera.Aspect;

        // The board seen at this pitch is its width across and about its depth times sin(pitch) tall.
        float fitWidth = width / (2f * tanH);
        float fitDepth = ((depth * MathF.Sin(pitch)) + (0.6f * MathF.Cos(pitch))) / (2f * tanV * usable);
        float distance = MathF.Max(fitWidth, fitDepth) + (depth * 0.5f * MathF.Cos(pitch));

        var centre = new Vector3((min.X + max.X) / 2f, 0f, (min.Y + max.Y) / 2f);
        transform.Rotation = Mathf.Euler(_pitch, 0f, 0f);
        var forward = transform.Forward;

        // Shift the view up by half the top margin so that the board sits in the clear part.
        var up = transform.Up;
        float shift = distance * tanV * _topMargin;
        transform.Position = centre - (forward * distance) + (up * shift);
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
}
