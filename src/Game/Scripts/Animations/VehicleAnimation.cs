using System.Numerics;
using Engine;

/// <summary>
/// The movement animation of a truck, loader or tractor, driven by its animation controller: "Selected"
/// shows the selection ring and the bobbing marker, "Blend" spins the wheels and leans the body, "Action"
/// plays the kind's tool (a hitch jolt, the bucket or the grab going up with <c>_carType</c> and down with
/// −1), the trigger "Bump" shakes the body once (a refused drive), and "FinishType" drives the body off the board, forwards (1) or in reverse (0), out of sight
/// within 0.9 s. Only the body moves; the vehicle's own object, which the board tracks, stays put.
/// </summary>
public class VehicleAnimation : Component
{
    public const float DRIVE_OFF_TIME = 0.8f;
    public const float DRIVE_OFF_DISTANCE = 2.5f;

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

    /// <summary>How large a held load is drawn in the tool's seat, against its size on the ground.</summary>
    [SerializeField]
    internal float _seatScale = 1f;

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
    private float _bump = -1f;

    /// <summary>How long the bump of a refused drive lasts, in seconds.</summary>
    public const float BUMP_TIME = 0.25f;

    public bool IsDrivingOff => _driveOff >= 0f;

    /// <summary>Puts the tool where its last "Action" sends it at once (a board laid in a later position).</summary>
    internal void Snap()
    {
        if (_animator is not null)
        {
            _toolTarget = _animator.GetInteger("Action") == _carTypeValue ? 1f : 0f;
        }

        _toolLift = _toolTarget;
        _jolt = -1f;
        if (_body is not null)
        {
            _body.LocalPosition = _bodyRest;
        }

        if (_tool is not null)
        {
            _tool.LocalPosition = _toolRest + (_toolRaise * _toolLift);
            SeatLoad();
        }
    }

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
            // It rolls off the dock and dwindles away on the board's edge, short of the interface around the board.
            _body.LocalPosition = _bodyRest + new Vector3(0f, 0f, _driveSign * DRIVE_OFF_DISTANCE * t * t);
            float fade = Math.Clamp((t - 0.35f) / 0.65f, 0f, 1f);
            _body.LocalScale = Vector3.One * (1f - (fade * fade * (3f - (2f * fade))));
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
        float nudge = 0f;
        if (_animator?.ConsumeTrigger("Bump") == true)
        {
            _bump = 0f;
        }

        if (_bump >= 0f)
        {
            // A refused drive: the body shakes forward and back once, the object the board tracks stays put.
            _bump += dt;
            nudge = 0.06f * MathF.Sin(Math.Min(_bump / BUMP_TIME, 1f) * MathF.PI * 2f);
            if (_bump >= BUMP_TIME)
            {
                _bump = -1f;
            }
        }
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
        _body.LocalPosition = _bodyRest + new Vector3(0f, dip, nudge);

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
                child.LocalScale = Vector3.One * (1f + ((_seatScale - 1f) * k));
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
