using Engine;

/// <summary>
/// One step of a tutorial. Started by one of its start actions, it shows its hints (its own scene
/// object and what hangs under it) and holds every vehicle to one kind of action; one of its end
/// actions hides the hints and unlocks the next step. A locked step ignores every action.
/// </summary>
public class TutorialStep : Component
{
    [SerializeField]
    internal string _startEventName = string.Empty;

    [SerializeField]
    internal string _endEventName = string.Empty;

    [SerializeField]
    internal ActionType _availableAction;

    /// <summary>What the step teaches, in a word, for the log.</summary>
    [SerializeField]
    internal string _stepName = string.Empty;

    /// <summary>The line of text shown while the step runs.</summary>
    [SerializeField]
    internal string _text = string.Empty;

    /// <summary>The move the hand shows while the step runs; none for a text-only step.</summary>
    [SerializeField]
    internal LevelMove? _hint;

    internal string[] _startTriggers = [];
    internal string[] _endTriggers = [];
    internal bool _isLocked = true;
    internal bool _isStartActionCompleted;
    private bool _isEnded;
    private bool _isSubscribed;

    public bool IsLocked => _isLocked;

    public bool IsStarted => _isStartActionCompleted;

    public bool IsEnded => _isEnded;

    public ActionType AvailableAction => _availableAction;

    public string StepName => _stepName;

    public string Text => _text;

    public LevelMove? Hint => _hint;

    /// <summary>Splits the event names at each comma (keeping empty pieces and spaces) and starts listening.</summary>
    public void Init()
    {
        _startTriggers = _startEventName.Split(',');
        _endTriggers = _endEventName.Split(',');
        if (!_isSubscribed)
        {
            TutorialEvents.OnGameActionComplete += GameActionComplete;
            _isSubscribed = true;
        }
    }

    public void Deinit()
    {
        TutorialEvents.OnGameActionComplete -= GameActionComplete;
        _isSubscribed = false;
    }

    public void Unlock() => _isLocked = false;

    /// <summary>The reaction to a reported game action.</summary>
    public void GameActionComplete(string actionId)
    {
        if (_isLocked)
        {
            return;
        }

        if (!_isStartActionCompleted && _startTriggers.Contains(actionId))
        {
            if (TutorialController.Instance is { } controller)
            {
                controller.Restrict(_availableAction);
            }
            else if (CarsController.Instance is { } cars)
            {
                foreach (var car in cars.Cars.ToList())
                {
                    car.ForceType = _availableAction;
                }
            }

            _isStartActionCompleted = true;
            gameObject.SetActive(true);
            Debug.Log($"Tutorial step {Describe()} started: {_stepName}");
            return;
        }

        if (_endTriggers.Contains(actionId))
        {
            gameObject.SetActive(false);

            // The step stays unlocked and listening, so a later end action ends it again; the log tells of the first time only.
            if (!_isEnded)
            {
                _isEnded = true;
                Debug.Log($"Tutorial step {Describe()} ended: {_stepName}");
            }

            TutorialController.Instance?.UnlockNextStep(this);
        }
    }

    private string Describe()
    {
        var steps = TutorialController.Instance?.Steps;
        int index = steps is null ? -1 : steps.ToList().IndexOf(this);
        return steps is null || index < 0 ? "?" : $"{index + 1} of {steps.Count}";
    }
}
