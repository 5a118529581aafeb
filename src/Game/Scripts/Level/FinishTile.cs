using System.Collections;
using Engine;
using Velkor.Advertising;
using Velkor.UI;

/// <summary>
/// Watches the finish tile of a level. A truck that stands on it towing a loaded trailer, or whose
/// loaded trailer has reached it while reversing, delivers the container and drives off the board.
/// When no container is left, the interstitial "before_result" is requested and the result screen opens.
/// </summary>
public class FinishTile : Component
{
    public const string INTERSTITIAL_PLACEMENT = "before_result";
    public const float RESULT_DELAY = 0.3f;

    [SerializeField]
    private LocationTile? _locationTile;

    [SerializeField]
    private bool _isFinish;

    private bool _isLevelFinished;
    private bool _isResultShown;

    public LocationTile? LocationTile => _locationTile;

    public bool IsFinish => _isFinish;

    /// <summary>Every container has been delivered and the result has been asked for.</summary>
    public bool IsResultShown => _isResultShown;

    /// <summary>Detects a delivery on the watched tile; a miss does nothing and is tried again next frame.</summary>
    public void CheckTile()
    {
        if (_locationTile is null)
        {
            return;
        }

        CarTruck? truck = null;
        ObsctacleTrailer? trailer = null;
        foreach (var placeable in _locationTile.PlaceableObjects)
        {
            if (placeable?.gameObject is not { } go || !go.IsAlive)
            {
                continue;
            }

            truck ??= go.GetComponent<CarTruck>();
            trailer ??= go.GetComponent<ObsctacleTrailer>();
        }

        ObstacleContainer? container;
        bool isMoveForward;
        if (truck is not null && truck.HasAttaching)
        {
            if (!truck.CheckIfContainerAttached())
            {
                return;
            }

            container = (truck.AttachedObject as ObsctacleTrailer)?.TakenObject as ObstacleContainer;
            isMoveForward = true;
        }
        else
        {
            if (trailer is null || !trailer.IsAttached || trailer.IsEmpty)
            {
                return;
            }

            container = trailer.TakenObject as ObstacleContainer;
            if (container is null)
            {
                return;
            }

            truck = trailer.gameObject.GetComponentInParent<CarTruck>();
            isMoveForward = false;
        }

        if (truck is null || container is null || ObstaclesController.Instance is not { } obstacles || !obstacles.GetContainers().Contains(container))
        {
            return;
        }

        _isLevelFinished = true;
        GameSounds.Play(SoundBank.Delivery);
        StartCoroutine(FinishCoroutine(truck, container, isMoveForward));
    }

    /// <summary>Runs when a truck's drive-off has ended: with no container left, the level is won.</summary>
    public void CheckGoals()
    {
        if (ObstaclesController.Instance is { } obstacles && obstacles.GetContainers().Count > 0)
        {
            return;
        }

        _isResultShown = true;
        if (AdvertisingManager.Instance is { IsAlive: true } ads)
        {
            ads.ShowInterstitial(INTERSTITIAL_PLACEMENT);
        }

        StartCoroutine(ShowResultCoroutine());
    }

    /// <summary>Sets the watched tile, as the level layout does.</summary>
    internal void Bind(LocationTile locationTile, bool isFinish = true)
    {
        _locationTile = locationTile;
        _isFinish = isFinish;
    }

    protected override void Update()
    {
        if (_isFinish && !_isLevelFinished && !_isResultShown)
        {
            CheckTile();
        }
    }

    private IEnumerator FinishCoroutine(CarTruck truck, ObstacleContainer container, bool isMoveForward)
    {
        yield return null;
        ObstaclesController.Instance?.RemoveObstacle(container);
        if (_locationTile is { IsAlive: true } dock)
        {
            bool last = ObstaclesController.Instance is not { } left || left.GetContainers().Count == 0;
            DockCelebration.Burst(dock.transform.Position, last ? 48 : 20, Time.FrameCount);
        }

        StartCoroutine(truck.FinishMove(isMoveForward, CheckGoals));
        _isLevelFinished = false;
    }

    private IEnumerator ShowResultCoroutine()
    {
        yield return new WaitForSeconds(RESULT_DELAY);
        GUIManager.Instance?.ShowScreen(ScreenTypes.Result);
    }
}
