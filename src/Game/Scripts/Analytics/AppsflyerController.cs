using Engine;
using Velkor.Advertising;
using Velkor.Core;

namespace Velkor.Analytics;

/// <summary>
/// The place of the in-app event integration. Events reach the in-app event service through the hub;
/// here only advertising impressions are listened to, and nothing is reported from them yet.
/// </summary>
public class AppsflyerController : SingletonComponent<AppsflyerController>
{
    [SerializeField]
    private string _androidInAppValidationKey = string.Empty;

    /// <summary>The purchase validation key (scene data); no operation reads it.</summary>
    internal string AndroidInAppValidationKey => _androidInAppValidationKey;

    protected override void Start() => AdvertisingManager.OnImpressionDataRecieved += AdvertisingManager_OnImpressionDataRecieved;

    protected override void OnDestroy() => AdvertisingManager.OnImpressionDataRecieved -= AdvertisingManager_OnImpressionDataRecieved;

    // Nothing is reported from impressions yet.
    private void AdvertisingManager_OnImpressionDataRecieved(string placement, ImpressionData data)
    {
    }
}
