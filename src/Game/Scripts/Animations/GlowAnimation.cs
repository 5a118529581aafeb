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

    private float _time;
    private float _fade = 1f;

    protected override void OnEnable()
    {
        _time = 0f;
        _fade = 1f;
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

        float pulse = (0.8f + (0.2f * MathF.Sin(_time * 5f))) * _fade;
        for (int i = 0; i < _renderers.Length; i++)
        {
            float alpha = (i < _alphas.Length ? _alphas[i] : _color.A) * _fade;
            _renderers[i].Color = new Color(_color.R * pulse, _color.G * pulse, _color.B * pulse, alpha);
        }
    }
}
