using System.Collections;
using Engine;
using Velkor.Core;
using Velkor.Saves;
using Velkor.UI;

/// <summary>
/// Runs one level: loads the game scene, builds the board from the level's layout, starts play at
/// once or after a tap on the main screen, reports the start, and after a skip opens the result
/// screen with the level's reward. A level won by delivering every container reaches the result
/// screen through its finish tile instead.
/// </summary>
public class Level : SingletonComponent<Level>
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    public const double REWARD = 300;
    public const float RESULT_DELAY = 0.3f;

    [SerializeField]
    private string _sceneName = "Game";

    [SerializeField]
    private LevelLayoutSource? _layout;

    [SerializeField]
    private bool _isIncrement = true;

    private ResultScreen? _resultScreen;
    private bool _isWin;
    private bool _wasSkipped;

    /// <summary>Raised when a level has been initialised.</summary>
    public static event Action? OnInitialized
    {
        add => Events.Value.OnInitialized += value;
        remove => Events.Value.OnInitialized -= value;
    }

    /// <summary>Raised when a level has been deinitialised.</summary>
    public static event Action? OnDeinitialized
    {
        add => Events.Value.OnDeinitialized += value;
        remove => Events.Value.OnDeinitialized -= value;
    }

    public bool IsWin => _isWin;

    public bool IsIncrement => _isIncrement;

    public string SceneName => _sceneName;

    /// <summary>The level ended through the skip button.</summary>
    public bool WasSkipped => _wasSkipped;

    /// <summary>A campaign level played again from the list of won levels: it pays nothing and does not move the progression.</summary>
    public bool IsReplay { get; internal set; }

    /// <summary>The level number this level is played as (a level played again keeps its own); 0 when no progression made it.</summary>
    public int Number { get; internal set; }

    /// <summary>The name of the level file the layout was built from; null for a layout made otherwise.</summary>
    public string? LevelName => _layout?.FileName;

    /// <summary>How the level went for the player so far: skipped or not, the moves made, par and whether a hint showed a move.</summary>
    public LevelOutcome Outcome()
    {
        var advice = GetComponent<LevelAdvice>();
        return new LevelOutcome(_wasSkipped, GetComponent<BoardHistory>()?.MoveCount ?? 0, advice?.Par, advice?.HintShowedMove == true);
    }

    /// <summary>The board layout this level builds (built from its level file now, if it was not yet).</summary>
    public LevelLocation? LevelPrefab => _layout?.Layout;

    /// <summary>Where the board layout comes from; null when the level has none.</summary>
    internal LevelLayoutSource? LayoutSource => _layout;

    /// <summary>Loads the game scene beside the main scene, makes it active and initialises the level there.</summary>
    public virtual void LoadLevel(bool instantStart)
    {
        SceneManagerController.Instance?.LoadScene(_sceneName, SceneMode.Additive, true, () => Init(instantStart));
    }

    public virtual void FinishLevel(bool isVictory) => StartCoroutine(FinishCoroutine(isVictory));

    public virtual void Init(bool instantStart)
    {
        InitInternal(instantStart, null);
        GameEvents.OnLevelForceComplete += GameEvents_OnLevelFinished;
        Events.Value.OnInitialized?.Invoke();
    }

    /// <summary>Builds the board from the layout and shows the start. <paramref name="characters"/> is not used.</summary>
    public virtual void InitInternal(bool instantStart, object? characters)
    {
        if (BuildBoard() is { } layout)
        {
            var history = GetComponent<BoardHistory>() ?? gameObject.AddComponent<BoardHistory>();
            history.Begin(this);
            var advice = GetComponent<LevelAdvice>() ?? gameObject.AddComponent<LevelAdvice>();
            advice.Begin(layout.Source, history);
        }
        else
        {
            Debug.LogError($"Level \"{Name}\" has no board layout.");
        }

        if (instantStart)
        {
            StartGame();
            return;
        }

        var gui = GUIManager.Instance;
        gui?.ShowScreen(ScreenTypes.Main);
        gui?.SetTransaction(false);
        MainScreen.OnTapToStartClicked += MainScreen_OnTapToStartClicked;
        GameStartup.ReportInteractive();
    }

    public virtual void Deinit()
    {
        GameEvents.OnLevelForceComplete -= GameEvents_OnLevelFinished;
        MainScreen.OnTapToStartClicked -= MainScreen_OnTapToStartClicked;
        if (_resultScreen is not null)
        {
            _resultScreen.OnRewardClaimed -= _resultScreen_OnRewardClaimed;
        }

        Events.Value.OnDeinitialized?.Invoke();
    }

    public virtual double CalculateReward() => REWARD;

    /// <summary>Starts play: the game screen, input on, the transition image away, and the start reported.</summary>
    public virtual void StartGame()
    {
        var gui = GUIManager.Instance;
        gui?.ShowScreen(ScreenTypes.Game);
        gui?.SetInputAvailability(true);
        gui?.SetTransaction(false);
        GameStartup.ReportInteractive();
        OnLevelStarted();
        TutorialEvents.Raise("level_start");
    }

    /// <summary>The skip ends the level as a victory, whatever it says.</summary>
    public virtual void GameEvents_OnLevelFinished(bool isWin)
    {
        _wasSkipped = true;
        FinishLevel(true);
    }

    public virtual void OnLevelStarted() => StartLevel();

    public virtual void StartLevel()
    {
        if (!IsReplay && Velkor.Analytics.GameAnalyticsController.Instance is { IsAlive: true } analytics)
        {
            analytics.SendEvent(
                "level_start",
                new Dictionary<string, object> { ["level_num"] = Saves.CurrentLevel.Value },
                true);
        }

        LevelsController.Instance?.OnLevelStarted();
        GameEvents.LevelStarted(this);
    }

    /// <summary>Reward settings have no effect.</summary>
    public void GetRewardSettings()
    {
    }

    /// <summary>
    /// Builds the board of the layout afresh, as the level starts: a board that stands in the game
    /// scene already is destroyed first, so that only one exists. Null when the level has no layout.
    /// </summary>
    public LevelLocation? BuildBoard()
    {
        if (EngineObject.FindObjectOfType<LevelLocation>() is { } existing)
        {
            // What was set down loose (an unhitched trailer, what a loader or crane put down) stands at
            // the root of the scene, no longer below the layout: it goes with the board it belongs to.
            foreach (var placeable in EngineObject.FindObjectsOfType<LocationObjectPlacement>())
            {
                if (placeable.transform.Parent is null)
                {
                    EngineObject.Destroy(placeable.gameObject);
                }
            }

            EngineObject.Destroy(existing.gameObject);
        }

        if (LevelPrefab is not { } prefab)
        {
            return null;
        }

        var layout = EngineObject.Instantiate(prefab);
        AddMissingRegistries(layout);
        layout.Initialize();
        return layout;
    }

    /// <summary>Sets the level's fields, as the level data does.</summary>
    internal void Bind(LevelLocation? levelPrefab, string sceneName = "Game", bool isIncrement = true) =>
        Bind(levelPrefab is null ? null : LevelLayoutSource.Of(levelPrefab), sceneName, isIncrement);

    /// <summary>Sets the level's fields with a layout that may be built only when the level is played.</summary>
    internal void Bind(LevelLayoutSource? layout, string sceneName = "Game", bool isIncrement = true)
    {
        _layout = layout;
        _sceneName = sceneName;
        _isIncrement = isIncrement;
    }

    protected override void OnDestroy() => Deinit();

    // The board's registries live on the layout, so that they hold this layout's objects only and go
    // with it. A layout made without them gets them here, before its board is built.
    private static void AddMissingRegistries(LevelLocation layout)
    {
        var root = layout.gameObject;
        if (root.GetComponentInChildren<LocationController>(true) is null)
        {
            root.AddComponent<LocationController>();
        }

        if (root.GetComponentInChildren<CarsController>(true) is null)
        {
            root.AddComponent<CarsController>();
        }

        if (root.GetComponentInChildren<ObstaclesController>(true) is null)
        {
            root.AddComponent<ObstaclesController>();
        }
    }

    private IEnumerator FinishCoroutine(bool isWin)
    {
        _isWin = isWin;
        var reward = CalculateReward();
        yield return new WaitForSeconds(RESULT_DELAY);
        _resultScreen = GUIManager.Instance?.ShowScreen(ScreenTypes.Result) as ResultScreen;
        if (_resultScreen is null)
        {
            yield break;
        }

        _resultScreen.Initialize(reward);

        // A level finished twice (a double tap on skip) listens once: the destroy takes away one
        // subscription, and a second would keep this level and its board alive for the whole session.
        _resultScreen.OnRewardClaimed -= _resultScreen_OnRewardClaimed;
        _resultScreen.OnRewardClaimed += _resultScreen_OnRewardClaimed;
    }

    private void _resultScreen_OnRewardClaimed() => GameEvents.LevelFinished(this);

    private void MainScreen_OnTapToStartClicked() => StartGame();

    private sealed class EventsHeld
    {
        public Action? OnInitialized { get; set; }

        public Action? OnDeinitialized { get; set; }
    }
}
