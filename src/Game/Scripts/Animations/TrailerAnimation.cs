using System.Numerics;
using Engine;

/// <summary>
/// The trailer's loading animation: "Put" drops the cargo point onto the deck with a small bounce,
/// "Release" lifts the empty deck for a moment as the load comes off.
/// </summary>
public class TrailerAnimation : Component
{
    [SerializeField]
    internal Animator? _animator;

    [SerializeField]
    internal Transform? _cargoPoint;

    [SerializeField]
    internal Transform? _deck;

    private Vector3 _cargoRest;
    private Vector3 _deckRest;
    /// <summary>
    /// Seconds into the move; negative means idle.
    /// </summary>
    private float _put = -1f;
    private float _release = -1f;

    /// <summary>Ends a bounce under way at once (a board laid in a later position).</summary>
    internal void Settle()
    {
        _animator?.ResetTrigger("Put");
        _animator?.ResetTrigger("Release");
        _put = -1f;
        _release = -1f;
        if (_cargoPoint is not null)
        {
            _cargoPoint.LocalPosition = _cargoRest;
        }

        if (_deck is not null)
        {
            _deck.LocalPosition = _deckRest;
        }
    }

    protected override void Awake()
    {
        _cargoRest = _cargoPoint?.LocalPosition ?? Vector3.Zero;
        _deckRest = _deck?.LocalPosition ?? Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_animator is not null)
        {
            if (_animator.ConsumeTrigger("Put"))
            {
                // A trigger arriving mid-move restarts the drop from the top.
                _put = 0f;
            }

            if (_animator.ConsumeTrigger("Release"))
            {
                _release = 0f;
            }
        }

        if (_put >= 0f && _cargoPoint is not null)
        {
            _put += dt;
            float t = Math.Min(_put / 0.3f, 1f);
            // At t = 0.5 this gives 0.075; at t = 1 both terms vanish, so the cargo ends exactly
            // at rest.
            float height = (1f - t) * (1f - t) * 0.3f + (0.04f * MathF.Sin(t * MathF.PI * 2f) * (1f - t));
            _cargoPoint.LocalPosition = _cargoRest + new Vector3(0f, height, 0f);
            if (t >= 1f)
            {
                _put = -1f;
            }
        }

        if (_release >= 0f && _deck is not null)
        {
            _release += dt;
            float t = Math.Min(_release / 0.3f, 1f);
            // Half a sine wave, peaking 0.05 above rest at t = 0.5.
            _deck.LocalPosition = _deckRest + new Vector3(0f, 0.05f * MathF.Sin(t * MathF.PI), 0f);
            if (t >= 1f)
            {
                _release = -1f;
            }
        }
    }
}
