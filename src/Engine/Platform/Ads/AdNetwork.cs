using System.Runtime.CompilerServices;

namespace Engine.Ads;

/// <summary>
/// The ad-mediation network the game links against. This build carries a stand-in that behaves like a
/// real network without leaving the machine: the SDK starts after a short delay, each load takes a
/// latency and then succeeds or fails with an error code, a shown interstitial covers the window with a
/// full-screen card that the player closes after a few seconds, a rewarded video counts down and grants
/// its reward when it has run to the end (closing it earlier earns nothing), and a banner strip can sit
/// at the bottom of the screen. While a full-screen advertisement is shown its canvas takes every touch.
/// Loads fail with <see cref="AdErrorCode.NoNetwork"/> while <see cref="Application.InternetReachability"/>
/// says the device is offline.
/// </summary>
/// <remarks>
/// <para>Every callback is raised on the game thread, from the frame loop, never inside the call that caused it.</para>
/// <para>Settings (read at each use): "Ads.InitLatencySeconds" (0.5), "Ads.LoadLatencySeconds" (1),
/// "Ads.FailLoads" (false), "Ads.LoadErrorCode" (an <see cref="AdErrorCode"/> name, "NoFill"),
/// "Ads.FailDisplays" (false), "Ads.InterstitialCloseSeconds" (3), "Ads.RewardedSeconds" (5),
/// "Ads.RevenuePerImpression" (0.002). The SDK key and the ad-unit identifiers are never logged.</para>
/// <para>There is one network per running engine, reached through <see cref="Current"/>.</para>
/// </remarks>
public sealed class AdNetwork
{
    /// <summary>The name the stand-in reports as the serving network.</summary>
    public const string NetworkName = "Test Network";

    private static readonly ConditionalWeakTable<Runtime, AdNetwork> Networks = [];

    private readonly Runtime _runtime;
    private readonly Dictionary<(AdFormat Format, string Unit), UnitState> _units = [];
    private AdNetworkOverlay? _overlay;
    private string? _sdkKey;
    private double _initializedAt = double.NaN;
    private FullScreenShow? _show;
    private string? _bannerUnit;
    private bool _isBannerWanted;
    private bool _isBannerVisible;
    private Color _bannerColor = Color.Black;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;

    private AdNetwork(Runtime runtime) => _runtime = runtime;

    private enum LoadState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    /// <summary>The network of the running engine.</summary>
    public static AdNetwork Current
    {
        get
        {
            var runtime = Runtime.Require();
            return Networks.GetValue(runtime, r => new AdNetwork(r));
        }
    }

    /// <summary>Raised once, when the SDK has started and can load advertisements.</summary>
    public event Action<AdSdkConfiguration>? SdkInitialized;

    public InterstitialCallbacks Interstitial { get; } = new();

    public RewardedCallbacks Rewarded { get; } = new();

    public BannerCallbacks Banner { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The user identifier given to the SDK.</summary>
    public string? UserId { get; private set; }

    /// <summary>Whether an SDK key has been set (the key itself is never shown).</summary>
    public bool HasSdkKey => !string.IsNullOrEmpty(_sdkKey);

    /// <summary>A full-screen advertisement (interstitial or rewarded video) is on screen.</summary>
    public bool IsShowingFullScreen => _show is not null;

    /// <summary>The format of the full-screen advertisement on screen, or null.</summary>
    public AdFormat? ShowingFormat => _show?.Format;

    /// <summary>The full-screen advertisement on screen may be closed now.</summary>
    public bool CanClose => _show is { IsDisplayed: true } show && (show.Format == AdFormat.Rewarded || Elapsed(show) >= show.CloseAfter);

    /// <summary>The rewarded video on screen has earned its reward.</summary>
    public bool IsRewardGranted => _show is { RewardGranted: true };

    public bool IsBannerVisible => _isBannerVisible;

    /// <summary>The banner's background colour, as last set.</summary>
    public Color BannerBackgroundColor => _bannerColor;

    /// <summary>The object that draws the advertisements; null until the SDK is started.</summary>
    public AdNetworkOverlay? Overlay => _overlay;

    private static double Now => Time.RealtimeSinceStartup;

    /// <summary>The account key; must be set before <see cref="InitializeSdk"/>.</summary>
    public void SetSdkKey(string? key) => _sdkKey = key;

    public void SetUserId(string? userId) => UserId = userId;

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows after a short delay.</summary>
    public void InitializeSdk()
    {
        if (!double.IsNaN(_initializedAt))
        {
            return;
        }

        if (!HasSdkKey)
        {
            Debug.LogWarning("Ad network: started without an SDK key (setting Ads.SdkKey); serving test advertisements.");
        }

        EnsureOverlay();
        _initializedAt = Now + Settings.GetFloat("Ads.InitLatencySeconds", 0.5f, 0f, 600f);
    }

    public void LoadInterstitial(string adUnitId) => StartLoad(AdFormat.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId) => StartShow(AdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => StartLoad(AdFormat.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId) => StartShow(AdFormat.Rewarded, adUnitId);

    /// <summary>Creates the banner at a position and starts loading it; it stays hidden until <see cref="ShowBanner"/>.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _bannerUnit = adUnitId;
        _bannerPosition = position;
        _overlay?.LayoutBanner(position);
        StartLoad(AdFormat.Banner, adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (adUnitId != _bannerUnit)
        {
            return;
        }

        _bannerColor = color;
        _overlay?.SetBannerColor(color);
    }

    /// <summary>Shows the banner; one that is still loading appears when it has loaded.</summary>
    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != _bannerUnit)
        {
            return;
        }

        _isBannerWanted = true;
        UpdateBannerVisibility();
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId != _bannerUnit)
        {
            return;
        }

        _isBannerWanted = false;
        UpdateBannerVisibility();
    }

    /// <summary>What the player's close button does: dismisses the full-screen advertisement if it may be closed.</summary>
    public bool CloseFullScreenAd()
    {
        if (_show is not { } show || !CanClose)
        {
            return false;
        }

        _show = null;
        show.Unit.State = LoadState.Idle;
        _overlay?.HideFullScreen();
        UpdateBannerVisibility();
        if (show.Format == AdFormat.Interstitial)
        {
            Interstitial.RaiseHidden(show.Unit.Id, show.Info);
        }
        else
        {
            Rewarded.RaiseHidden(show.Unit.Id, show.Info);
        }

        return true;
    }

    /// <summary>What a tap on the advertisement itself does.</summary>
    public void ClickFullScreenAd()
    {
        if (_show is { IsDisplayed: true, Format: AdFormat.Rewarded } show)
        {
            Rewarded.RaiseClicked(show.Unit.Id, show.Info);
        }
    }

    /// <summary>What a tap on the banner does.</summary>
    public void ClickBanner()
    {
        if (_isBannerVisible && _bannerUnit is not null && _units.TryGetValue((AdFormat.Banner, _bannerUnit), out var unit) && unit.Info is { } info)
        {
            Banner.RaiseClicked(unit.Id, info);
        }
    }

    /// <summary>Advances the network by one frame: start-up, finished loads, the advertisement on screen.</summary>
    internal void Tick()
    {
        double now = Now;
        if (!IsInitialized && !double.IsNaN(_initializedAt) && now >= _initializedAt)
        {
            IsInitialized = true;
            SdkInitialized?.Invoke(new AdSdkConfiguration(IsTestMode: true, CountryCode: "XX"));
        }

        bool due = false;
        foreach (var unit in _units.Values)
        {
            due |= unit.State == LoadState.Loading && now >= unit.LoadEndsAt;
        }

        // Finishing a load may start another, so the units are copied, but only in a frame that has one to finish.
        if (due)
        {
            foreach (var unit in _units.Values.ToArray())
            {
                if (unit.State == LoadState.Loading && now >= unit.LoadEndsAt)
                {
                    FinishLoad(unit);
                }
            }
        }

        if (_show is { } show)
        {
            TickShow(show);
        }
    }

    private static AdErrorCode ConfiguredLoadError()
    {
        var name = Settings.GetString("Ads.LoadErrorCode", nameof(AdErrorCode.NoFill));
        return Enum.TryParse<AdErrorCode>(name, ignoreCase: true, out var code) && Enum.IsDefined(code) ? code : AdErrorCode.NoFill;
    }

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "BANNER",
    };

    private static double Elapsed(FullScreenShow show) => Now - show.DisplayedAt;

    private void EnsureOverlay()
    {
        if (_overlay is not null && _overlay.IsAlive)
        {
            return;
        }

        var go = new GameObject("Ad Network", withRectTransform: true);
        EngineObject.DontDestroyOnLoad(go);
        _overlay = go.AddComponent<AdNetworkOverlay>();
        _overlay.Bind(this);
        _overlay.LayoutBanner(_bannerPosition);
        _overlay.SetBannerColor(_bannerColor);
    }

    private UnitState Unit(AdFormat format, string id)
    {
        if (!_units.TryGetValue((format, id), out var unit))
        {
            unit = new UnitState(format, id);
            _units[(format, id)] = unit;
        }

        return unit;
    }

    private bool IsReady(AdFormat format, string adUnitId) =>
        _units.TryGetValue((format, adUnitId), out var unit) && unit.State == LoadState.Ready;

    private void StartLoad(AdFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        if (!IsInitialized)
        {
            Deliver(() => RaiseLoadFailed(unit, new AdErrorInfo(AdErrorCode.NotInitialized, "The SDK has not been initialised.")));
            return;
        }

        if (unit.State is LoadState.Loading or LoadState.Ready or LoadState.Showing)
        {
            return;
        }

        unit.State = LoadState.Loading;
        unit.LoadEndsAt = Now + Settings.GetFloat("Ads.LoadLatencySeconds", 1f, 0f, 600f);
    }

    private void FinishLoad(UnitState unit)
    {
        AdErrorInfo? error = null;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            error = new AdErrorInfo(AdErrorCode.NoNetwork, "The device is offline.");
        }
        else if (Settings.GetBool("Ads.FailLoads", false))
        {
            var code = ConfiguredLoadError();
            error = new AdErrorInfo(code, $"The load failed ({code}).");
        }

        if (error is not null)
        {
            unit.State = LoadState.Idle;
            unit.Info = null;
            RaiseLoadFailed(unit, error);
            return;
        }

        unit.State = LoadState.Ready;
        double revenue = Settings.GetFloat("Ads.RevenuePerImpression", 0.002f, 0f, 1000f);
        unit.Info = new AdInfo(unit.Id, FormatName(unit.Format), NetworkName, revenue);
        switch (unit.Format)
        {
            case AdFormat.Interstitial:
                Interstitial.RaiseLoaded(unit.Id, unit.Info);
                break;
            case AdFormat.Rewarded:
                Rewarded.RaiseLoaded(unit.Id, unit.Info);
                break;
            default:
                Banner.RaiseLoaded(unit.Id, unit.Info);
                UpdateBannerVisibility();
                break;
        }
    }

    private void RaiseLoadFailed(UnitState unit, AdErrorInfo error)
    {
        switch (unit.Format)
        {
            case AdFormat.Interstitial:
                Interstitial.RaiseLoadFailed(unit.Id, error);
                break;
            case AdFormat.Rewarded:
                Rewarded.RaiseLoadFailed(unit.Id, error);
                break;
            default:
                Banner.RaiseLoadFailed(unit.Id, error);
                UpdateBannerVisibility();
                break;
        }
    }

    private void StartShow(AdFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        var info = unit.Info ?? new AdInfo(adUnitId, FormatName(format), NetworkName, -1);
        AdErrorInfo? error = null;
        if (!IsInitialized)
        {
            error = new AdErrorInfo(AdErrorCode.NotInitialized, "The SDK has not been initialised.");
        }
        else if (_show is not null)
        {
            error = new AdErrorInfo(AdErrorCode.AlreadyShowing, "Another advertisement is on screen.");
        }
        else if (unit.State != LoadState.Ready)
        {
            error = new AdErrorInfo(AdErrorCode.NotReady, "Nothing is loaded for this ad unit.");
        }
        else if (Settings.GetBool("Ads.FailDisplays", false))
        {
            // The loaded advertisement is spent even though it could not be played.
            unit.State = LoadState.Idle;
            unit.Info = null;
            error = new AdErrorInfo(AdErrorCode.DisplayFailed, "The advertisement could not be played.");
        }

        if (error is not null)
        {
            Deliver(() =>
            {
                if (format == AdFormat.Interstitial)
                {
                    Interstitial.RaiseDisplayFailed(adUnitId, error, info);
                }
                else
                {
                    Rewarded.RaiseDisplayFailed(adUnitId, error, info);
                }
            });
            return;
        }

        unit.State = LoadState.Showing;
        float closeAfter = format == AdFormat.Interstitial ? Settings.GetFloat("Ads.InterstitialCloseSeconds", 3f, 0f, 600f) : 0f;
        float length = format == AdFormat.Rewarded ? Settings.GetFloat("Ads.RewardedSeconds", 5f, 0f, 600f) : 0f;
        _show = new FullScreenShow(format, unit, info, closeAfter, length);
        EnsureOverlay();
        _overlay!.ShowFullScreen(format);
        UpdateBannerVisibility();
    }

    private void TickShow(FullScreenShow show)
    {
        if (!show.IsDisplayed)
        {
            // Displayed one frame after the show call, as a real network reports it from its own player.
            show.IsDisplayed = true;
            show.DisplayedAt = Now;
            if (show.Format == AdFormat.Interstitial)
            {
                Interstitial.RaiseDisplayed(show.Unit.Id, show.Info);
                Interstitial.RaiseRevenuePaid(show.Unit.Id, show.Info);
            }
            else
            {
                Rewarded.RaiseDisplayed(show.Unit.Id, show.Info);
                Rewarded.RaiseRevenuePaid(show.Unit.Id, show.Info);
            }
        }

        double elapsed = Elapsed(show);
        if (show.Format == AdFormat.Rewarded && !show.RewardGranted && elapsed >= show.Length - 1e-6)
        {
            show.RewardGranted = true;
            Rewarded.RaiseReceivedReward(show.Unit.Id, new AdReward("coins", 1), show.Info);
        }

        if (_show == show)
        {
            _overlay?.UpdateFullScreen(show.Format, elapsed, show.CloseAfter, show.Length, show.RewardGranted, CanClose);
        }
    }

    private void UpdateBannerVisibility()
    {
        bool visible = _isBannerWanted && _bannerUnit is not null && _show is null && IsReady(AdFormat.Banner, _bannerUnit);
        if (visible == _isBannerVisible)
        {
            return;
        }

        _isBannerVisible = visible;
        _overlay?.SetBannerVisible(visible);
        if (visible && _units.TryGetValue((AdFormat.Banner, _bannerUnit!), out var unit) && unit.Info is { } info)
        {
            Banner.RaiseRevenuePaid(unit.Id, info);
        }
    }

    private void Deliver(Action callback) => _runtime.Post(callback);

    private sealed class UnitState(AdFormat format, string id)
    {
        public AdFormat Format { get; } = format;

        public string Id { get; } = id;

        public LoadState State { get; set; }

        public double LoadEndsAt { get; set; }

        public AdInfo? Info { get; set; }
    }

    private sealed class FullScreenShow(AdFormat format, UnitState unit, AdInfo info, float closeAfter, float length)
    {
        public AdFormat Format { get; } = format;

        public UnitState Unit { get; } = unit;

        public AdInfo Info { get; } = info;

        public float CloseAfter { get; } = closeAfter;

        public float Length { get; } = length;

        public bool IsDisplayed { get; set; }

        public double DisplayedAt { get; set; }

        public bool RewardGranted { get; set; }
    }
}
