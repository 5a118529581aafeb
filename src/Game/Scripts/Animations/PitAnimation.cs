using System.Numerics;
using Engine;

/// <summary>
/// The pit's look: once sand has been poured in, a cone of falling sand sinks into the hole as the
/// sand rises from the bottom to the ground, then the hazard rim goes and the sand darkens to the
/// colour of the road.
/// </summary>
public class PitAnimation : Component
{
    /// <summary>The depth of the hole: the sand rises from there to the ground.</summary>
    public const float DEPTH = 0.3f;
    public const float RISE_TIME = 0.45f;
    public const float SETTLE_TIME = 0.6f;
    public const float POUR_HEIGHT = 0.45f;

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

        _time = Math.Max(_time, 0f);
        _time += Time.DeltaTime;
        Draw();
    }

    /// <summary>Shows the pit as the pour leaves it once the sand has settled (a board laid in a later position).</summary>
    internal void Settle()
    {
        _time = RISE_TIME + SETTLE_TIME;
        Draw();
    }

    // Shown and hidden by size and height alone: what shows is a matter of the look, not of the board.
    private void Draw()
    {
        if (_fill is null)
        {
            return;
        }

        float rise = Math.Min(_time / RISE_TIME, 1f);
        float level = 1f - ((1f - rise) * (1f - rise));
        _fill.transform.LocalScale = new Vector3(1f, level, 1f);
        _fill.transform.LocalPosition = new Vector3(0f, -DEPTH * (1f - (level / 2f)), 0f);
        if (_pour is not null)
        {
            // The cone sinks into the hole: it flattens onto its base and narrows.
            _pour.LocalScale = rise >= 1f ? Vector3.Zero : new Vector3(1f - (0.4f * rise), 1f - rise, 1f - (0.4f * rise));
            _pour.LocalPosition = new Vector3(0f, POUR_HEIGHT / 2f * (1f - rise), 0f);
        }

        float settle = Math.Clamp((_time - RISE_TIME) / SETTLE_TIME, 0f, 1f);
        _fill.Color = Color.Lerp(ModelKit.Sand, ModelKit.Asphalt, settle);
        if (_rim is not null)
        {
            _rim.Transform.LocalScale = settle >= 1f ? Vector3.Zero : new Vector3(1f, 1f - settle, 1f);
            _rim.Transform.LocalPosition = new Vector3(0f, -0.03f * settle, 0f);
        }
    }
}
