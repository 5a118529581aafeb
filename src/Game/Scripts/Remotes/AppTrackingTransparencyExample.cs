using Engine;

/// <summary>
/// The tracking-authorization gate of a start scene, for platforms with a tracking prompt: asks for
/// authorization unless it was given, and loads the main scene once answered. Where the platform has no
/// prompt (<c>_isAvailable</c> false, as on the desktop) it only loads the main scene.
/// </summary>
public class AppTrackingTransparencyExample : Component
{
    [SerializeField]
    private bool _isAvailable = TrackingAuthorization.IsAvailable;

    public bool IsAvailable => _isAvailable;

    internal void SetAvailable(bool isAvailable) => _isAvailable = isAvailable;

    protected override void Start()
    {
        if (!_isAvailable)
        {
            LoadGame();
            return;
        }

        TrackingAuthorization.AuthorizationDone += OnAuthorizationDone;
        var status = TrackingAuthorization.CurrentStatus;
        Debug.Log($"Current authorization status: {status}");
        if (status != TrackingAuthorizationStatus.AUTHORIZED)
        {
            Debug.Log("Requesting authorization...");
            TrackingAuthorization.RequestAuthorization();
            return;
        }

        LoadGame();
    }

    protected override void OnDestroy()
    {
        if (_isAvailable)
        {
            TrackingAuthorization.AuthorizationDone -= OnAuthorizationDone;
        }
    }

    private static void LoadGame() => SceneManager.LoadSceneAsync(GameStartup.MAIN_SCENE, LoadSceneMode.Single);

    private void OnAuthorizationDone(TrackingAuthorizationStatus status)
    {
        Debug.Log($"AuthorizationStatus: {status}");
        LoadGame();
        Debug.Log($"IDFA: {TrackingAuthorization.AdvertisingIdentifier}");
    }
}
