using System.Numerics;
using Engine;

/// <summary>
/// A tile glow that breathes while it is shown. With an animation controller, the bool "IsExit" set to
/// false fades it out (the pit's green glow).
/// </summary>
public class GlowAnimation : Component
{
    [SerializeField]
    internal ShapeRenderer? _renderer;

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

        if (_renderer is not null)
        {
            float pulse = (0.8f + (0.2f * MathF.Sin(_time * 5f))) * _fade;
            _renderer.Color = new Color(_color.R * pulse, _color.G * pulse, _color.B * pulse, _color.A);
        }
    }
}
