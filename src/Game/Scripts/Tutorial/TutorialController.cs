using Engine;
using Velkor.Core;

/// <summary>
/// Runs a level's tutorial: its steps in order, each unlocked when the one before it ends. When the
/// last step ends, every vehicle may do anything again and the obstacles placed only for the tutorial
/// are taken off the board. A level without steps plays as a normal level.
/// </summary>
public class TutorialController : SingletonComponent<TutorialController>
{
    [SerializeField]
    internal List<TutorialStep> _steps = [];

    private bool _isOver;

    public IReadOnlyList<TutorialStep> Steps => _steps;

    /// <summary>The last step has ended.</summary>
    public bool IsOver => _isOver;

    /// <summary>A tutorial is running on the board now: the player is being led step by step.</summary>
    public static bool IsGuiding => Instance is { IsActiveAndEnabled: true, IsOver: false } controller && controller._steps.Count > 0;

    /// <summary>The step whose hints are showing, or null.</summary>
    public TutorialStep? ShownStep => _steps.FirstOrDefault(s => EngineObject.Exists(s) && s.gameObject.ActiveSelf);

    /// <summary>
    /// The move that follows the running step's hint from the board as it stands: the hint itself, or,
    /// when its tile lights only for a selected vehicle, the touch that selects that vehicle first.
    /// Null when no step with a hint is showing.
    /// </summary>
    public LevelMove? AdvisedMove()
    {
        if (!IsGuiding || ShownStep is not { Hint: { } hint } step)
        {
            return null;
        }

        if (hint.Kind != LevelMoveKind.Touch || LocationController.Instance?.FindTileByPosition(hint.From.WorldPosition) is not { IsActionAvailable: false } tile)
        {
            return hint;
        }

        return SelectingTouch(step, tile) ?? hint;
    }

    /// <summary>
    /// The touch on the vehicle that lights <paramref name="tile"/> for the step's action, or null. Kept
    /// apart from <see cref="AdvisedMove"/>, which runs every frame: its closures are made only when needed.
    /// </summary>
    private static LevelMove? SelectingTouch(TutorialStep step, LocationTile tile)
    {
        bool TruckAction(CarBase c) => c is CarTruck == (step.AvailableAction is ActionType.Attach or ActionType.Detach);
        var actor = CarsController.Instance?.Cars
            .Where(c => EngineObject.Exists(c) && c is CarMoveable { IsSelected: false, IsTaken: false } vehicle && BoardRules.Current?.ActionTileOf(vehicle) == tile)
            .OrderByDescending(TruckAction)
            .FirstOrDefault();
        if (actor is null)
        {
            return null;
        }

        var at = new TileCoord((int)MathF.Round(actor.transform.Position.X), (int)MathF.Round(actor.transform.Position.Z));
        return new LevelMove(LevelMoveKind.Touch, at, at);
    }

    /// <summary>
    /// Whether a touch may take hold of <paramref name="touched"/> (select it, drag it) while a lesson
    /// leads: only what the lesson's hand asks for, so that a stray touch cannot change what the step's
    /// target depends on (selecting another vehicle beside a crane makes the crane move that one
    /// instead). Anything goes when no lesson leads or its step shows no hand.
    /// </summary>
    public static bool AllowsTaking(GameObject touched)
    {
        if (!IsGuiding || Instance!.AdvisedMove() is not { } advised || touched is null)
        {
            return true;
        }

        var board = LocationController.Instance;
        var tile = board?.FindTileByPosition(touched.Transform.Position);
        return tile is null || tile == board!.FindTileByPosition(advised.From.WorldPosition);
    }

    /// <summary>The position (from 1) of the first step whose hints are showing; 0 when none is.</summary>
    public int GetCurrentStep()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            if (EngineObject.Exists(_steps[i]) && _steps[i].gameObject.ActiveSelf)
            {
                return i + 1;
            }
        }

        return 0;
    }

    /// <summary>Unlocks the step after <paramref name="step"/>, or ends the tutorial after the last one. A step not in the list unlocks the first.</summary>
    public void UnlockNextStep(TutorialStep step)
    {
        int i = _steps.IndexOf(step);
        if (i < _steps.Count - 1)
        {
            _steps[i + 1].Unlock();
            return;
        }

        Finish();
    }

    /// <summary>The kind of action the last started step holds the vehicles to; null before the first start and after the end.</summary>
    public ActionType? Restriction { get; private set; }

    /// <summary>Holds every vehicle of the registry to <paramref name="action"/>, now and as vehicles join it.</summary>
    public void Restrict(ActionType action)
    {
        Restriction = action;
        ApplyRestriction();
    }

    internal void Bind(List<TutorialStep> steps) => _steps = steps;

    // The level reports its start in the frame the board is built, before every vehicle has joined the
    // registry: a vehicle that joins later is held like the others.
    protected override void Update() => ApplyRestriction();

    private void ApplyRestriction()
    {
        if (Restriction is not { } action || CarsController.Instance is not { } cars)
        {
            return;
        }

        foreach (var car in cars.Cars.ToList())
        {
            if (EngineObject.Exists(car) && car.ForceType != action)
            {
                car.ForceType = action;
            }
        }
    }

    protected override void OnEnable()
    {
        foreach (var step in _steps)
        {
            step.Init();
        }

        if (_steps.Count > 0)
        {
            _steps[0].Unlock();
        }
    }

    protected override void OnDisable()
    {
        foreach (var step in _steps)
        {
            step.Deinit();
        }
    }

    private void Finish()
    {
        bool first = !_isOver;
        _isOver = true;
        Restriction = null;
        if (CarsController.Instance is { } cars)
        {
            foreach (var car in cars.Cars.ToList())
            {
                car.ForceType = ActionType.None;
            }
        }

        foreach (var obstacle in EngineObject.FindObjectsOfType<ObstacleBase>())
        {
            if (obstacle.ObstacleType != ObstacleType.Tutorial)
            {
                continue;
            }

            LocationController.Instance?.FindTileByPosition(obstacle.transform.Position)?.RemoveObject(null);
            EngineObject.Destroy(obstacle.gameObject);
        }

        if (first)
        {
            Debug.Log("Tutorial finished");
        }
    }
}
