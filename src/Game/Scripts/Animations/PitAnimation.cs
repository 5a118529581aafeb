using System.Numerics;
using Engine;

/// <summary>
/// The pit's look: once sand has been poured in, a cone of falling sand sinks into the hole as the
/// sand rises from the bottom to the ground, then the hazard rim goes and the sand darkens to the
/// colour of the road.
/// </summary>
public class PitAnimation : Component
{
    public const float FILL_LOW = -0.46f;
    public const float FILL_HIGH = -0.15f;
    public const float RISE_TIME = 0.45f;
    public const float SETTLE_TIME = 0.6f;

    [SerializeField]
    internal ObsctaclePit? _pit;

    [SerializeField]
    internal ShapeRenderer? _fill;

    [SerializeField]
    internal GameObject? _rim;

    [SerializeField]
    internal Transform? _pour;

    private float _time = -1f;

    protected override void Update()
    {
        if (_pit is null || _fill is null || !_pit.IsFilledWithSand || _time > RISE_TIME + SETTLE_TIME)
        {
            return;
        }

        if (_time < 0f)
        {
            _time = 0f;
            _fill.gameObject.SetActive(true);
            _pour?.gameObject.SetActive(true);
        }

        _time += Time.DeltaTime;
        float rise = Math.Min(_time / RISE_TIME, 1f);
        _fill.transform.LocalPosition = new Vector3(0f, FILL_LOW + ((FILL_HIGH - FILL_LOW) * (1f - ((1f - rise) * (1f - rise)))), 0f);
        if (_pour is not null)
        {
            _pour.LocalScale = new Vector3(1f - (0.4f * rise), 1f - rise, 1f - (0.4f * rise));
            _pour.gameObject.SetActive(rise < 1f);
        }

        float settle = Math.Clamp((_time - RISE_TIME) / SETTLE_TIME, 0f, 1f);
        _fill.Color = Color.Lerp(ModelKit.Sand, ModelKit.Asphalt, settle);
        if (settle >= 1f)
        {
            _rim?.SetActive(false);
        }
    }
}
