using Engine;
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
}
