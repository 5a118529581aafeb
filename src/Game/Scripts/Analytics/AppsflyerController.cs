using Engine;
using Engine.Analytics;
using Velkor.Advertising;
using Velkor.Core;

namespace Velkor.Analytics;

/// <summary>
/// The place of the in-app event integration. Events reach the in-app event service through the hub;
/// here the install is reported ("install", with the game's version and system, on a new installation's
/// first start), and advertising impressions are listened to, with nothing reported from them yet.
/// </summary>
public class AppsflyerController : SingletonComponent<AppsflyerController>
{
    [SerializeField]
    private string _androidInAppValidationKey = string.Empty;

    /// <summary>The purchase validation key (scene data); no operation reads it.</summary>
    internal string AndroidInAppValidationKey => _androidInAppValidationKey;

    /// <summary>The in-app event of a new installation, sent once, on its first start.</summary>
    public const string INSTALL_EVENT = "install";

    protected override void Start()
    {
        AdvertisingManager.OnImpressionDataRecieved += AdvertisingManager_OnImpressionDataRecieved;
        if (InstallId.TakeNewInstall())
        {
            InAppEvents.SendEvent(INSTALL_EVENT, new Dictionary<string, string?>
            {
                ["app_version"] = Application.Version,
                ["platform"] = Application.Platform,
            });
        }
    }

    protected override void OnDestroy() => AdvertisingManager.OnImpressionDataRecieved -= AdvertisingManager_OnImpressionDataRecieved;

    // Nothing is reported from impressions yet.
    private void AdvertisingManager_OnImpressionDataRecieved(string placement, ImpressionData data)
    {
    }
}
