using System.Collections;
using Engine;
using Velkor.Advertising;
using Velkor.UI;

/// <summary>
/// The finish tile of a level. When the board's rules say a truck delivered here (it stands on the tile
/// towing a loaded trailer, or its loaded trailer reached it in reverse), the container leaves and the
/// truck drives off the board. When no container is left, the interstitial "before_result" is requested
/// and the result screen opens.
/// </summary>
public class FinishTile : Component
{
    public const string INTERSTITIAL_PLACEMENT = "before_result";
    public const float RESULT_DELAY = 0.3f;

    [SerializeField]
    private LocationTile? _locationTile;

    [SerializeField]
    private bool _isFinish;

    private bool _isResultShown;

    public LocationTile? LocationTile => _locationTile;

    public bool IsFinish => _isFinish;

    /// <summary>Every container has been delivered and the result has been asked for.</summary>
    public bool IsResultShown => _isResultShown;

    /// <summary>
    /// A delivery the board's rules made on this tile: the next frame the container leaves the registry
    /// and the truck drives off (forwards when it stands on the tile, in reverse when its trailer does).
    /// </summary>
    public void Deliver(CarTruck truck, ObstacleContainer container, bool isMoveForward)
    {
        if (_isResultShown)
        {
            return;
        }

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
    }

    private IEnumerator ShowResultCoroutine()
    {
        yield return new WaitForSeconds(RESULT_DELAY);
        GUIManager.Instance?.ShowScreen(ScreenTypes.Result);
    }
}
