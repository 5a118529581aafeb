namespace Engine.Ads;

/// <summary>Why the ad network could not load or show an advertisement.</summary>
public enum AdErrorCode
{
    /// <summary>The network had no advertisement to give.</summary>
    NoFill = 1,

    /// <summary>The request failed on the way.</summary>
    NetworkError = 2,

    /// <summary>The request took too long.</summary>
    NetworkTimeout = 3,

    /// <summary>The device is offline.</summary>
    NoNetwork = 4,

    /// <summary>The SDK was used before it was initialised.</summary>
    NotInitialized = 5,

    /// <summary>A show was asked for an ad unit with nothing loaded.</summary>
    NotReady = 6,

    /// <summary>A full-screen advertisement is already on screen.</summary>
    AlreadyShowing = 7,

    /// <summary>The loaded advertisement could not be played.</summary>
    DisplayFailed = 8,
}

/// <summary>Where the banner is placed.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>The kinds of advertisement the network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What the network tells about one advertisement.</summary>
/// <param name="AdUnitIdentifier">The ad unit it was loaded for.</param>
/// <param name="Format">"INTER", "REWARDED" or "BANNER".</param>
/// <param name="NetworkName">The network that served it.</param>
/// <param name="Revenue">Revenue of the impression in dollars; negative when the network gives none.</param>
public sealed record AdInfo(string AdUnitIdentifier, string Format, string NetworkName, double Revenue);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdErrorInfo(AdErrorCode Code, string Message);

/// <summary>The reward of a rewarded video.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the network reports once it has started.</summary>
public sealed record AdSdkConfiguration(bool IsTestMode, string CountryCode);

/// <summary>The callbacks of the interstitial unit.</summary>
public sealed class InterstitialCallbacks
{
    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdErrorInfo>? LoadFailed;

    public event Action<string, AdInfo>? Displayed;

    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;

    public event Action<string, AdInfo>? Hidden;

    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);

    internal void RaiseLoadFailed(string unit, AdErrorInfo error) => LoadFailed?.Invoke(unit, error);

    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);

    internal void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);

    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);

    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
}

/// <summary>The callbacks of the rewarded unit.</summary>
public sealed class RewardedCallbacks
{
    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdErrorInfo>? LoadFailed;

    public event Action<string, AdInfo>? Displayed;

    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? Hidden;

    /// <summary>The video has run far enough to earn its reward; comes before <see cref="Hidden"/>.</summary>
    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);

    internal void RaiseLoadFailed(string unit, AdErrorInfo error) => LoadFailed?.Invoke(unit, error);

    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);

    internal void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);

    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);

    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);

    internal void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => ReceivedReward?.Invoke(unit, reward, info);

    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
}

/// <summary>The callbacks of the banner.</summary>
public sealed class BannerCallbacks
{
    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdErrorInfo>? LoadFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);

    internal void RaiseLoadFailed(string unit, AdErrorInfo error) => LoadFailed?.Invoke(unit, error);

    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);

    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
}
