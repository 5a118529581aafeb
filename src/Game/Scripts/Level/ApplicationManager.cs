using System.Collections;
using Engine;
using Velkor.Advertising;
using Velkor.Analytics;
using Velkor.Core;
using Velkor.Remotes;
using Velkor.Saves;
using Velkor.UI;

/// <summary>
/// Brings the game up in the main scene: the frame-rate target, the remote configuration, the
/// services, the player's A/B group on the first run and the first level. It then runs the loop from
/// level to level: each home-button event covers the view, unloads the game scene and creates a level.
/// </summary>
public class ApplicationManager : SingletonComponent<ApplicationManager>
{
    public const string GROUP_ID_KEY = "GroupId_Key";

    [SerializeField]
    private RemoteConfigString _groupId = new("group_id", string.Empty);

    [SerializeField]
    private LevelsController? _levelsController;

#pragma warning disable CS0169 // Kept with the manager's data; nothing runs under it.
    private Coroutine? _waitCoroutine;
#pragma warning restore CS0169

    private bool _isStarted;
    private bool _withoutServices;

    /// <summary>Set once the services have been started and the first level created.</summary>
    public bool IsStarted => _isStarted;

    internal void Bind(LevelsController levelsController, RemoteConfigString? groupId = null)
    {
        _levelsController = levelsController;
        if (groupId is not null)
        {
            _groupId = groupId;
        }
    }

    /// <summary>The game starts with no remote configuration, advertising or analytics, and records no A/B group.</summary>
    internal void WithoutServices() => _withoutServices = true;

    protected override void Start() => StartCoroutine(StartSequence());

    protected override void OnDestroy() => GameEvents.OnHomeButtonClicked -= OnHomeButtonCliked;

    private IEnumerator StartSequence()
    {
        Application.TargetFrameRate = 60;
        yield return WaitForEndOfFrame.Instance;
        if (_withoutServices)
        {
            _isStarted = true;
            GameEvents.OnHomeButtonClicked += OnHomeButtonCliked;
            CreateGame();
        }
        else if (RemotesController.Instance is { } remotes)
        {
            remotes.Initialize(_ => StartGame());
        }
        else
        {
            Debug.LogWarning("There is no remote configuration controller; the game starts without it.");
            StartGame();
        }
    }

    private void StartGame()
    {
        if (_isStarted)
        {
            return;
        }

        _isStarted = true;
        if (AdvertisingManager.Instance is { } ads)
        {
            ads.StartCoroutine(ads.InitializeCoroutine());
        }

        GameAnalyticsController.Instance?.Initialize();
        GameEvents.OnHomeButtonClicked += OnHomeButtonCliked;
        if (!PlayerPrefs.HasKey(GROUP_ID_KEY))
        {
            // The asset is read before use, and the A/B group the remote configuration placed the
            // player in wins over it, so that an unset value is never what gets recorded.
            var group = RemotesController.ResolveGroupId(_groupId);
            PlayerPrefs.SetString(GROUP_ID_KEY, group);
            GameEvents.GroupRecieved(group);
            Debug.Log(">>>>>>>>>" + group);
        }

        CreateGame();
    }

    private void CreateGame()
    {
        var level = (_levelsController ?? LevelsController.Instance)?.CreateLevel();
        level?.LoadLevel(level.IsReplay || Saves.CurrentLevel.Value < 2);
    }

    private void OnHomeButtonCliked()
    {
        Time.TimeScale = 1f;
        GUIManager.Instance?.SetTransaction(true);
        SceneManagerController.Instance?.UnloadActiveScene(() =>
        {
            // The last level's board is gone and the transition image covers the view: a quiet moment to
            // give back what that level's play and hint searches needed at their peak.
            MemoryRelease.WhenDue();
            CreateGame();
        });
    }
}
