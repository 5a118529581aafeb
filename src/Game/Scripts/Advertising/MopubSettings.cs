using Engine;

namespace Velkor.Advertising;

/// <summary>The ad-unit identifiers of one platform for <see cref="MopubMediator"/>, a data asset set in the editor.</summary>
[Serializable]
public class MopubSettings
{
    [SerializeField]
    private string _interstitialUnitId = string.Empty;

    [SerializeField]
    private string _rewardedUnitId = string.Empty;

    [SerializeField]
    private string _bannerUnitId = string.Empty;

    public string InterstitialUnitId => _interstitialUnitId;

    public string RewardedUnitId => _rewardedUnitId;

    public string BannerUnitId => _bannerUnitId;
}
