namespace Velkor.Advertising;

/// <summary>
/// The remote tuning values the advertising manager reads. Every value may be unset: until the remote
/// configuration has reported, interstitials are unavailable and banners are not shown.
/// </summary>
internal static class AdsRemoteValues
{
    /// <summary>Lowest current level at which interstitials are allowed; unset: never.</summary>
    public static int? InterstitialStartLevel { get; set; }

    /// <summary>Pause in seconds after an interstitial closes; unset: none.</summary>
    public static float? AfterInterstitialCooldown { get; set; }

    /// <summary>Pause in seconds after a rewarded video that earned its reward; unset: none.</summary>
    public static float? AfterVideoCooldown { get; set; }

    /// <summary>Banners are allowed only when set and true.</summary>
    public static bool? BannerAvailability { get; set; }
}
