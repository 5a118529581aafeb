namespace Velkor.Advertising;

/// <summary>The revenue report of one shown advertisement.</summary>
[Serializable]
public class ImpressionData
{
    /// <summary>Revenue of the impression; null when the network gives none.</summary>
    public double? PublisherRevenue;

    /// <summary>Name of the ad network that served the impression.</summary>
    public string NetworkName = string.Empty;

    /// <summary>Format of the ad unit ("INTER", "REWARDED", "BANNER").</summary>
    public string AdUnitFormat = string.Empty;
}
