using System.Numerics;
using Engine;

/// <summary>The crane's hook: with "Take" true the hook and what hangs on it rise; with false they come down.</summary>
public class CraneAnimation : Component
{
    [SerializeField]
    internal Animator? _animator;

    [SerializeField]
    internal Transform? _hook;

    [SerializeField]
    internal Transform? _cable;

    /// <summary>The rope's length with the hook down; the hook rises <see cref="Lift"/> and the rope shortens as much.</summary>
    internal const float RopeLength = 0.75f;

    /// <summary>How far the hook and its load rise.</summary>
    internal const float Lift = 0.3f;

    private float _lift;

    protected override void Update()
    {
        float target = _animator?.GetBool("Take") == true ? 1f : 0f;
        _lift = Mathf.MoveTowards(_lift, target, Time.DeltaTime / 0.3f);
        if (_hook is not null)
        {
            _hook.LocalPosition = new Vector3(0f, Lift * _lift, 0f);
        }

        if (_cable is not null)
        {
            _cable.LocalScale = new Vector3(1f, 1f - (Lift / RopeLength * _lift), 1f);
        }
    }
}
