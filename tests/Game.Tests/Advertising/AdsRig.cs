/*
 * Builds the advertising part of the game on a HeadlessHost and records what it does, for tests
 * that check both state and the order of events. The constructor sets the remote values, creates
 * the manager and its mediator, subscribes to the manager's static events and starts the
 * initialization. The handlers turn events into text lines in one journal, which callbacks and
 * tests also write to through Note. Loading takes further frames, so a test usually calls
 * WaitUntilLoaded before it shows anything. Dispose must run, or the static events would keep
 * calling this rig.
 */
using Engine;
using Engine.Ads;
using Engine.Hosting;
using Velkor.Advertising;
using Velkor.Remotes;

namespace Game.Tests.Advertising;

/// <summary>
/// A headless game with the advertising manager and a mediator on one object, as the main scene holds
/// them, the remote tuning values of a test, and a journal of every global advertising event.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// The order matters. The host comes first because the rest runs on it, and beforeStart runs
    /// before the manager and mediator exist, so settings made there apply from the first load.
    /// Subscribing before the coroutine starts lets the journal catch events of the initialization.
    /// Leaving out the mediator function gives an ApplovinMediator, while a function that returns
    /// null gives a rig with no mediator at all.
    /// </summary>
    public AdsRig(int? startLevel = 1, float? interstitialCooldown = null, float? videoCooldown = null, bool? banners = null, Action? beforeStart = null, Func<GameObject, IAdMediator?>? mediator = null, string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder: dataFolder);
        SetRemote(startLevel, interstitialCooldown, videoCooldown, banners);
        beforeStart?.Invoke();
        Object = new GameObject("Advertising");
        Manager = Object.AddComponent<AdvertisingManager>();
        Mediator = mediator is null ? Object.AddComponent<ApplovinMediator>() : mediator(Object);
        Subscribe();
        Manager.StartCoroutine(Manager.InitializeCoroutine());
    }

    public HeadlessHost Host { get; }

    public GameObject Object { get; }

    public AdvertisingManager Manager { get; }

    /// <summary>
    /// Null when the constructor's mediator function returned null. WaitUntilLoaded cannot be used
    /// on such a rig.
    /// </summary>
    public IAdMediator? Mediator { get; }

    public AdNetwork Network => AdNetwork.Current;

    /// <summary>Every global event so far, as "Event:argument" lines, plus what the test added with <see cref="Note"/>.</summary>
    public IReadOnlyList<string> Journal => _journal;

    /// <summary>
    /// The clock that tests compare with the manager's NextAvailableInterstitialTime.
    /// </summary>
    public float Now => Time.RealtimeSinceStartup;

    /// <summary>The first lines the mediator logs when it starts the SDK and the SDK reports.</summary>
    public static string[] StartLines => [">>>>>Start Init Apploving", ">>>>MAX SDK Initialized"];

    /// <summary>
    /// Replaces the whole configuration: a value left out is set to null and does not keep its
    /// earlier setting. SetRemote(3), for example, also clears both cooldowns and the banner
    /// switch.
    /// </summary>
    public static void SetRemote(int? startLevel, float? interstitialCooldown = null, float? videoCooldown = null, bool? banners = null)
    {
        RemotesController.SetConfigs(new GameConfigs
        {
            InterstitialStartLevel = startLevel,
            After_interstitial_cooldown = interstitialCooldown,
            After_video_cooldown = videoCooldown,
            BannerAvailability = banners,
        });
    }

    public void Note(string line) => _journal.Add(line);

    /// <summary>
    /// Empties the list in place, so a Journal reference taken earlier becomes empty too.
    /// </summary>
    public void ClearJournal() => _journal.Clear();

    /// <summary>Runs until both full-screen units have loaded.</summary>
    public void WaitUntilLoaded()
    {
        Host.WaitFor(() => Mediator!.IsInterstitialReady && Mediator.IsRewardedReady, "an interstitial and a rewarded video loaded");
    }

    /// <summary>Taps the full-screen card's close button where a player would.</summary>
    public void TapClose()
    {
        // Aims at the centre: a button at X 100 with width 40 is tapped at X 120. A full-screen
        // card has to be up, as the button belongs to its overlay.
        var rect = Network.Overlay!.CloseButton.gameObject.RectTransform!.GetScreenRect();
        Host.Tap(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    /// <summary>Shows "result_coins" and returns the results its callback received.</summary>
    public List<bool> ShowRewarded(string placement = "result_coins")
    {
        // The caller gets this same list back while the video is still running. The list is filled
        // when the callback comes, so it is to be read after the card has been closed.
        var results = new List<bool>();
        Manager.ShowRewarded(placement, r =>
        {
            // The result is also noted in the journal, so that its place among the global events
            // can be checked.
            results.Add(r);
            Note($"Complete:{r}");
        }, false, () => Note("StartShow"));
        return results;
    }

    public void Dispose()
    {
        // Comes before the host is disposed, so events raised during the shutdown are not
        // recorded.
        Unsubscribe();
        Host.Dispose();
    }

    /// <summary>
    /// The events are static and outlive the rig. Every handler added here needs its counterpart in
    /// Unsubscribe, or an old rig would go on recording the events of later tests.
    /// </summary>
    private void Subscribe()
    {
        AdvertisingManager.OnImpressionDataRecieved += OnImpression;
        AdvertisingManager.OnRewardedShowFailed += OnRewardedShowFailed;
        AdvertisingManager.OnInterstitialFailed += OnInterstitialFailed;
        AdvertisingManager.OnBannerChange += OnBannerChange;
        AdvertisingManager.OnLossOfConnection += OnLossOfConnection;
        AdvertisingManager.OnInterstitialUnavailable += OnInterstitialUnavailable;
        AdvertisingManager.OnTryShowInterstitial += OnTryShowInterstitial;
        AdvertisingManager.OnShowInterstitial += OnShowInterstitial;
        AdvertisingManager.OnCloseInterstitial += OnCloseInterstitial;
        AdvertisingManager.OnTryShowRewarded += OnTryShowRewarded;
        AdvertisingManager.OnStartShowRewarded += OnStartShowRewarded;
        AdvertisingManager.OnCloseRewarded += OnCloseRewarded;
        AdvertisingManager.OnInterstitialPrepared += OnInterstitialPrepared;
        AdvertisingManager.OnRewardedPrepared += OnRewardedPrepared;
    }

    private void Unsubscribe()
    {
        AdvertisingManager.OnImpressionDataRecieved -= OnImpression;
        AdvertisingManager.OnRewardedShowFailed -= OnRewardedShowFailed;
        AdvertisingManager.OnInterstitialFailed -= OnInterstitialFailed;
        AdvertisingManager.OnBannerChange -= OnBannerChange;
        AdvertisingManager.OnLossOfConnection -= OnLossOfConnection;
        AdvertisingManager.OnInterstitialUnavailable -= OnInterstitialUnavailable;
        AdvertisingManager.OnTryShowInterstitial -= OnTryShowInterstitial;
        AdvertisingManager.OnShowInterstitial -= OnShowInterstitial;
        AdvertisingManager.OnCloseInterstitial -= OnCloseInterstitial;
        AdvertisingManager.OnTryShowRewarded -= OnTryShowRewarded;
        AdvertisingManager.OnStartShowRewarded -= OnStartShowRewarded;
        AdvertisingManager.OnCloseRewarded -= OnCloseRewarded;
        AdvertisingManager.OnInterstitialPrepared -= OnInterstitialPrepared;
        AdvertisingManager.OnRewardedPrepared -= OnRewardedPrepared;
    }

    /// <summary>
    /// Tests compare these lines as exact text, for example "Impression:result_coins:REWARDED", so
    /// a change of format in any handler breaks them.
    /// </summary>
    private void OnImpression(string placement, ImpressionData data) => Note($"Impression:{placement}:{data.AdUnitFormat}");

    private void OnRewardedShowFailed(string placement, RewardedFailedType type) => Note($"RewardedShowFailed:{placement}:{type}");

    /// <summary>
    /// Interstitial failures use the same reason type as rewarded ones, as in
    /// "InterstitialFailed:before_result:NoVideoAvailable".
    /// </summary>
    private void OnInterstitialFailed(string placement, RewardedFailedType type) => Note($"InterstitialFailed:{placement}:{type}");

    private void OnBannerChange() => Note("BannerChange");

    private void OnLossOfConnection() => Note("LossOfConnection");

    private void OnInterstitialUnavailable() => Note("InterstitialUnavailable");

    private void OnTryShowInterstitial(string placement) => Note($"TryShowInterstitial:{placement}");

    private void OnShowInterstitial(string placement) => Note($"ShowInterstitial:{placement}");

    private void OnCloseInterstitial(string placement) => Note($"CloseInterstitial:{placement}");

    private void OnTryShowRewarded(string placement) => Note($"TryShowRewarded:{placement}");

    private void OnStartShowRewarded(string placement) => Note($"StartShowRewarded:{placement}");

    private void OnCloseRewarded(string placement) => Note($"CloseRewarded:{placement}");

    /// <summary>
    /// The latency is left out of the line, which keeps the text the same from run to run. Both
    /// loading events end in "Prepared", and a test filters them out by that ending.
    /// </summary>
    private void OnInterstitialPrepared(float latency) => Note("InterstitialPrepared");

    private void OnRewardedPrepared(float latency) => Note("RewardedPrepared");
}
