using System.Numerics;
using Engine;

/// <summary>
/// Turns touches on the play field into moves for the board's rules (<see cref="BoardRules"/>): a touch
/// on a lit tile touches that tile; otherwise a press on a vehicle grabs it (selecting it), each drag
/// step, projected onto the ground plane, pulls it along its axis within its lane, and the release asks
/// the rules where it settles. Publishes the raw screen positions of touch start, drag and touch end.
/// It sits on a full-screen raycast target of the game screen's canvas.
/// </summary>
public class TouchController : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>Pointer-downs closer together than this (real seconds) are ignored.</summary>
    public const float MIN_TOUCH_INTERVAL = 0.1f;

    public const float RAYCAST_LENGTH = 1000f;

    public const string RAYCAST_LAYER = "Default";

    internal bool _isTouchAvailable;
    internal bool _isTouching;
    internal IMoveable? _activeMoveObj;
    internal Vector2 _touchLastPosition;
    internal float _lastTouchTime;

    /// <summary>(screen x, screen y, 0) in pixels of an accepted touch start.</summary>
    public static event Action<Vector3>? OnTouchStarted
    {
        add => Events.Value.OnTouchStarted += value;
        remove => Events.Value.OnTouchStarted -= value;
    }

    public static event Action<Vector3>? OnTouchEnded
    {
        add => Events.Value.OnTouchEnded += value;
        remove => Events.Value.OnTouchEnded -= value;
    }

    public static event Action<Vector3>? OnDragged
    {
        add => Events.Value.OnDragged += value;
        remove => Events.Value.OnDragged -= value;
    }

    public bool IsTouchAvailable => _isTouchAvailable;

    /// <summary>A touch is in progress: pointer-down accepted, pointer-up not yet received.</summary>
    public bool IsTouching => _isTouching;

    /// <summary>The lit tile the last accepted touch touched, or null.</summary>
    public LocationTile? LastActionTile { get; private set; }

    /// <summary>The object that the last accepted touch hit and used (a vehicle it selected or grabbed), or null.</summary>
    public GameObject? LastTouchedObject { get; private set; }

    public void SetTouchAvailability(bool isAvailable) => _isTouchAvailable = isAvailable;

    public void OnPointerDown(PointerEventData eventData)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastTouchTime < MIN_TOUCH_INTERVAL)
        {
            return;
        }

        _lastTouchTime = now;
        _touchLastPosition = eventData.Position;
        var screenPoint = new Vector3(eventData.Position.X, eventData.Position.Y, 0f);
        var camera = Camera.Main;
        var groundPoint = GetWorldPos(eventData.Position);

        LastActionTile = null;
        LastTouchedObject = null;
        var rules = BoardRules.Current;
        RaycastHit? hit = null;
        if (camera is not null)
        {
            // What is drawn nearest under the finger takes the touch: a lit box, or what stands on a lit tile, acts.
            (var lit, hit) = BoardPicking.Pick(camera.ScreenPointToRay(screenPoint), groundPoint);
            if (lit is not null)
            {
                LastActionTile = lit;
                rules?.Touch(BoardReader.CoordOf(lit.transform.Position));
                hit = null;
            }
        }

        // While a lesson leads, a touch takes hold only of what its hand points at.
        if (hit is { } touched && touched.GameObject.GetComponent<CarMoveable>() is { } vehicle && TutorialController.AllowsTaking(touched.GameObject))
        {
            rules?.Grab(vehicle);
            if (rules?.Holds(vehicle) == true)
            {
                LastTouchedObject = touched.GameObject;
                _activeMoveObj = vehicle;
            }
        }

        _isTouching = true;
        DragStartedHandler();
        Events.Value.OnTouchStarted?.Invoke(screenPoint);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isTouching)
        {
            return;
        }

        _touchLastPosition = eventData.Position;
        var p = GetWorldPos(eventData.Position);
        if (!Mathf.ApproximatelyEqual(eventData.Delta, Vector2.Zero))
        {
            DragHandler(p);
        }

        Events.Value.OnDragged?.Invoke(new Vector3(eventData.Position.X, eventData.Position.Y, 0f));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        DragEndedHandler();
        _activeMoveObj = null;
        _isTouching = false;
        Events.Value.OnTouchEnded?.Invoke(new Vector3(eventData.Position.X, eventData.Position.Y, 0f));
    }

    /// <summary>
    /// The point of the ground plane y = 0 under a screen point; negative infinity in all three
    /// components when the ray does not meet the plane in front of the camera.
    /// </summary>
    internal static Vector3 GetWorldPos(Vector2 screenPos)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return new Vector3(float.NegativeInfinity);
        }

        var ray = camera.ScreenPointToRay(screenPos);
        float d = Vector3.Dot(ray.Direction, Vector3.UnitY);
        float n = -Vector3.Dot(ray.Origin, Vector3.UnitY);
        if (Mathf.Approximately(d, 0f))
        {
            return new Vector3(float.NegativeInfinity);
        }

        float distance = n / d;
        return distance > 0f ? ray.GetPoint(distance) : new Vector3(float.NegativeInfinity);
    }

    private void DragStartedHandler()
    {
        if (Grabbed() is { } moveable)
        {
            moveable.MoveStarted();
        }
    }

    private void DragHandler(Vector3 targetPos)
    {
        if (Grabbed() is { } moveable)
        {
            moveable.Move(targetPos);
        }
    }

    private void DragEndedHandler()
    {
        if (Grabbed() is { } moveable)
        {
            moveable.MoveEnded();
        }
    }

    /// <summary>The grabbed movable, unless it has left the board (a truck that drove off) meanwhile.</summary>
    private IMoveable? Grabbed() => _activeMoveObj is Component { IsAlive: false } ? null : _activeMoveObj;

    private sealed class EventsHeld
    {
        public Action<Vector3>? OnTouchStarted { get; set; }

        public Action<Vector3>? OnTouchEnded { get; set; }

        public Action<Vector3>? OnDragged { get; set; }
    }
}
