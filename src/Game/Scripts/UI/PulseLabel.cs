/*
 * Swings a label's alpha along a cosine, on unscaled time so that a zero time scale does not stop
 * it.
 */
using Engine;

/// <summary>Makes a label breathe gently, to invite a tap.</summary>
public class PulseLabel : Component
{
    [SerializeField]
    private float _period = 1.4f;

    private Label? _label;
    private float _baseAlpha = 1f;
    private float _time;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        _baseAlpha = _label?.Color.A ?? 1f;
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        if (_label is null)
        {
            return;
        }

        _time += Time.UnscaledDeltaTime;
        // With a period of 1.4, wave is 1 at 0 s (the full base alpha) and 0 at 0.7 s (45% of it).
        float wave = 0.5f + (0.5f * MathF.Cos(_time * MathF.Tau / _period));
        _label.Color = _label.Color with { A = _baseAlpha * (0.45f + (0.55f * wave)) };
    }
}
