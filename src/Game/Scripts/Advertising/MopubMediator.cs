using Engine;

namespace Velkor.Advertising;

/// <summary>
/// An inert mediator for a network the game does not use: it holds the fields such an integration needs
/// and answers the interface, but talks to no SDK, so nothing is ever loaded or shown.
/// </summary>
public class MopubMediator : AdMediator
{
#pragma warning disable CS0414, CS0169, CS0649 // Fields a working integration would use.
    [SerializeField]
    private MopubSettings? _mopubSettingsIos;

    [SerializeField]
    private MopubSettings? _mopubSettingsAndroid;

    private readonly List<AdsUnitInfo> _adsUnits = [];
    private Action<bool>? _onRewardedShown;
    private bool _shouldRecieveReward;
    private bool _isInitialized;
    private string _interstitialUnitId = string.Empty;
    private string _rewardedUnitId = string.Empty;
    private string _bannerUnitId = string.Empty;
#pragma warning restore CS0414, CS0169, CS0649

    public enum AdsUnitStatus
    {
        None = 0,
        Requesting = 1,
        Failed = 2,
        Ready = 3,
    }

    public override bool IsInterstitialReady => GetAdUnit(_interstitialUnitId)._status == AdsUnitStatus.Ready;

    public override bool IsRewardedReady => GetAdUnit(_rewardedUnitId)._status == AdsUnitStatus.Ready;

    /// <summary>Number of ad units known so far.</summary>
    internal int AdUnitCount => _adsUnits.Count;

    /// <summary>The entry of an ad unit, created with status <see cref="AdsUnitStatus.None"/> the first time it is asked for.</summary>
    public AdsUnitInfo GetAdUnit(string unitId)
    {
        foreach (var unit in _adsUnits)
        {
            if (unit._unitId == unitId)
            {
                return unit;
            }
        }

        var created = new AdsUnitInfo { _unitId = unitId, _status = AdsUnitStatus.None };
        _adsUnits.Add(created);
        return created;
    }

    /// <summary>The loading state of one ad unit.</summary>
    [Serializable]
    public class AdsUnitInfo
    {
        public string _unitId = string.Empty;
        public AdsUnitStatus _status;
        public float _startLoadTime;
    }
}
