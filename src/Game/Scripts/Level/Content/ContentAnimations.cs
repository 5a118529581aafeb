#pragma warning disable SA1402, SA1649 // The animation components of the templates, kept together.
using System.Numerics;
using Engine;

/// <summary>
/// The movement animation of a truck, loader or tractor, driven by its animation controller: "Selected"
/// shows the selection ring and the bobbing marker, "Blend" spins the wheels and leans the body, "Action"
/// plays the kind's tool (a hitch jolt, the bucket or the grab going up with <c>_carType</c> and down with
/// −1), and "FinishType" drives the body off the board, forwards (1) or in reverse (0), out of sight
/// within 0.9 s. Only the body moves; the vehicle's own object, which the board tracks, stays put.
/// </summary>
public class VehicleAnimation : Component
{
    public const float DRIVE_OFF_TIME = 0.8f;
    public const float DRIVE_OFF_DISTANCE = 18f;

    [SerializeField]
    internal Animator? _animator;

    [SerializeField]
    internal Transform? _body;

    [SerializeField]
    internal GameObject? _selection;

    [SerializeField]
    internal Transform? _marker;

    [SerializeField]
    internal List<Transform> _wheels = [];

    /// <summary>The bucket or grab that rises during an action; none for the truck.</summary>
    [SerializeField]
    internal Transform? _tool;

    /// <summary>How far the raised tool stands from its rest position.</summary>
    [SerializeField]
    internal Vector3 _toolRaise = new(0f, 0.35f, 0f);

    /// <summary>Where an object held by the raised tool sits, in the tool's own space.</summary>
    [SerializeField]
    internal Vector3 _seat;

    [SerializeField]
    internal int _carTypeValue;

    private Vector3 _bodyRest;
    private Vector3 _toolRest;
    private float _toolTarget;
    private float _toolLift;
    private float _jolt = -1f;
    private float _wheelAngle;
    private float _time;
    private float _driveOff = -1f;
    private float _driveSign = 1f;

    public bool IsDrivingOff => _driveOff >= 0f;

    protected override void Awake()
    {
        _bodyRest = _body?.LocalPosition ?? Vector3.Zero;
        _toolRest = _tool?.LocalPosition ?? Vector3.Zero;
        _selection?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_animator is not null)
        {
            _animator.ParameterChanged += Animator_ParameterChanged;
        }
    }

    protected override void OnDisable()
    {
        if (_animator is not null)
        {
            _animator.ParameterChanged -= Animator_ParameterChanged;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        if (_body is null)
        {
            return;
        }

        if (_driveOff >= 0f)
        {
            _driveOff += dt;
            float t = Math.Min(_driveOff / DRIVE_OFF_TIME, 1f);
            _body.LocalPosition = _bodyRest + new Vector3(0f, 0f, _driveSign * DRIVE_OFF_DISTANCE * t * t);
            SpinWheels(_driveSign * 30f * dt * (1f + (4f * t)));
            if (t >= 1f && _body.gameObject.ActiveSelf)
            {
                _body.gameObject.SetActive(false);
            }

            return;
        }

        float blend = _animator?.GetFloat("Blend") ?? 0f;
        SpinWheels(blend * 12f * dt);
        var lean = Mathf.Euler(-blend * 3f, 0f, 0f);
        float dip = 0f;
        if (_jolt >= 0f)
        {
            _jolt += dt;
            dip = -0.06f * MathF.Sin(Math.Min(_jolt / 0.3f, 1f) * MathF.PI);
            if (_jolt >= 0.3f)
            {
                _jolt = -1f;
            }
        }

        _body.LocalRotation = lean;
        _body.LocalPosition = _bodyRest + new Vector3(0f, dip, 0f);

        if (_tool is not null)
        {
            _toolLift = Mathf.MoveTowards(_toolLift, _toolTarget, dt / 0.3f);
            _tool.LocalPosition = _toolRest + (_toolRaise * _toolLift);
            SeatLoad();
        }

        if (_marker is not null && _selection is not null && _selection.ActiveSelf)
        {
            _marker.LocalPosition = new Vector3(0f, 1.05f + (0.08f * MathF.Sin(_time * 6f)), 0f);
        }
    }

    /// <summary>
    /// An object the tool holds (it hangs below the tool and stands on tiles when free) goes from the
    /// tile in front, at the ground, into the tool's seat as the tool rises, and back down as it lowers:
    /// lowered, it is exactly where it was taken from and where it will be put down.
    /// </summary>
    private void SeatLoad()
    {
        var front = new Vector3(0f, 0f, 1f) - _toolRest;
        float k = _toolLift * _toolLift * (3f - (2f * _toolLift));
        foreach (var child in _tool!.Children)
        {
            if (child.gameObject.GetComponent<LocationObjectPlacement>() is not null)
            {
                child.LocalPosition = Vector3.Lerp(front, _seat, k);
            }
        }
    }

    private void SpinWheels(float radians)
    {
        _wheelAngle += radians * Mathf.Rad2Deg;
        foreach (var wheel in _wheels)
        {
            wheel.LocalRotation = Mathf.Euler(_wheelAngle, 0f, 90f);
        }
    }

    private void Animator_ParameterChanged(Animator animator, string name, AnimatorParameterKind kind)
    {
        switch (name)
        {
            case "Selected":
                _selection?.SetActive(animator.GetBool("Selected"));
                break;
            case "Action":
                int action = animator.GetInteger("Action");
                _jolt = 0f;
                _toolTarget = action == _carTypeValue ? 1f : 0f;
                break;
            case "FinishType":
                _driveSign = animator.GetInteger("FinishType") == 1 ? 1f : -1f;
                _driveOff = 0f;
                _selection?.SetActive(false);
                break;
        }
    }
}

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
    private float _put = -1f;
    private float _release = -1f;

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
            _deck.LocalPosition = _deckRest + new Vector3(0f, 0.05f * MathF.Sin(t * MathF.PI), 0f);
            if (t >= 1f)
            {
                _release = -1f;
            }
        }
    }
}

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

/// <summary>
/// The pit's look: once sand has been poured in, the sand rises from the bottom of the hole to the
/// ground, the hazard rim goes, and the sand darkens to the colour of the road.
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
        }

        _time += Time.DeltaTime;
        float rise = Math.Min(_time / RISE_TIME, 1f);
        _fill.transform.LocalPosition = new Vector3(0f, FILL_LOW + ((FILL_HIGH - FILL_LOW) * (1f - ((1f - rise) * (1f - rise)))), 0f);
        float settle = Math.Clamp((_time - RISE_TIME) / SETTLE_TIME, 0f, 1f);
        _fill.Color = Color.Lerp(ModelKit.Sand, ModelKit.Asphalt, settle);
        if (settle >= 1f)
        {
            _rim?.SetActive(false);
        }
    }
}

/// <summary>The crane's hook: with "Take" true the hook and what hangs on it rise; with false they come down.</summary>
public class CraneAnimation : Component
{
    [SerializeField]
    internal Animator? _animator;

    [SerializeField]
    internal Transform? _hook;

    [SerializeField]
    internal Transform? _cable;

    private float _lift;

    protected override void Update()
    {
        float target = _animator?.GetBool("Take") == true ? 1f : 0f;
        _lift = Mathf.MoveTowards(_lift, target, Time.DeltaTime / 0.3f);
        if (_hook is not null)
        {
            _hook.LocalPosition = new Vector3(0f, 0.3f * _lift, 0f);
        }

        if (_cable is not null)
        {
            _cable.LocalScale = new Vector3(1f, 1f - (0.5f * _lift), 1f);
        }
    }
}

/// <summary>A puff of dust that swells, fades and removes itself after <see cref="_lifetime"/> seconds.</summary>
public class DustPuff : Component
{
    [SerializeField]
    internal float _lifetime = 1f;

    [SerializeField]
    internal bool _loop;

    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float t = Math.Min(_time / _lifetime, 1f);
        transform.LocalScale = Vector3.One * (0.4f + (0.8f * t));
        if (t >= 1f)
        {
            if (_loop)
            {
                _time = 0f;
            }
            else
            {
                Destroy(gameObject);
            }
        }
    }
}
