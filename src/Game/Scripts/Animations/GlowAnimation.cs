using System.Numerics;
using Engine;

/// <summary>
/// A tile glow that breathes while it is shown. With an animation controller, the bool "IsExit" set to
/// false fades it out (the pit's green glow).
/// </summary>
public class GlowAnimation : Component
{
    /// <summary>The glow's shapes; each keeps its own see-through-ness.</summary>
    [SerializeField]
    internal ShapeRenderer[] _renderers = [];

    /// <summary>How opaque each of the shapes is when fully shown.</summary>
    [SerializeField]
    internal float[] _alphas = [];

    [SerializeField]
    internal Color _color = Color.White;

    [SerializeField]
    internal Animator? _animator;

    /// <summary>The see-through box and the rim along its top, raised or lowered to the box's height over its tile.</summary>
    [SerializeField]
    internal ShapeRenderer? _light;

    [SerializeField]
    internal ShapeRenderer[] _rim = [];

    /// <summary>The height of the glow's plate, where the box starts.</summary>
    [SerializeField]
    internal float _floor;

    private LocationTile? _tile;
    private bool _tileLooked;
    private float _time;
    private float _fade = 1f;

    protected override void OnEnable()
    {
        _time = 0f;
        _fade = 1f;
        FitToTile();
        if (_animator is not null)
        {
            _animator.SetBool("IsExit", true);
        }
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_animator is not null && !_animator.GetBool("IsExit"))
        {
            _fade = Math.Max(0f, _fade - (Time.DeltaTime / 0.75f));
        }

        FitToTile();
        float pulse = (0.8f + (0.2f * MathF.Sin(_time * 5f))) * _fade;
        for (int i = 0; i < _renderers.Length; i++)
        {
            float alpha = (i < _alphas.Length ? _alphas[i] : _color.A) * _fade;
            _renderers[i].Color = new Color(_color.R * pulse, _color.G * pulse, _color.B * pulse, alpha);
        }
    }

    /// <summary>The box's height as it stands now: a little above the tallest thing on the tile it lights.</summary>
    public float Top => _light is null ? ObstacleTemplates.GlowHeight : _light.transform.LocalPosition.Y + (_light.Size.Y / 2f);

    // The glow lights the tile it belongs to, or the tile under it (a pit's glow).
    private void FitToTile()
    {
        if (_light is null)
        {
            return;
        }

        if (!_tileLooked)
        {
            _tileLooked = true;
            _tile = gameObject.GetComponentInParent<LocationTile>() ?? LocationController.Instance?.FindTileByPosition(transform.Position);
        }

        if (_tile is null)
        {
            return;
        }

        float top = LitBox.TopOver(_tile) - transform.Position.Y;
        float height = MathF.Max(0.05f, top - _floor);
        _light.Size = _light.Size with { Y = height };
        _light.transform.LocalPosition = _light.transform.LocalPosition with { Y = _floor + (height / 2f) };
        foreach (var edge in _rim)
        {
            edge.transform.LocalPosition = edge.transform.LocalPosition with { Y = top };
        }
    }
}
