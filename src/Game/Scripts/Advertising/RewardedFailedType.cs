namespace Velkor.Advertising;

/// <summary>Why showing an advertisement failed.</summary>
public enum RewardedFailedType
{
    /// <summary>No failure.</summary>
    None = 0,

    /// <summary>The device reports no network connection.</summary>
    NoInternet = 1,

    /// <summary>The network is reachable but no advertisement is loaded.</summary>
    NoVideoAvailable = 2,
}
