using System.Text.Json.Nodes;
using Engine;
using Engine.Analytics;
using Engine.Hosting;
using Velkor.Advertising;
using Velkor.Analytics;
using Velkor.Remotes;

namespace Game.Tests.Analytics;

/// <summary>
/// One process start of the game's analytics: a headless host (optionally on a data folder kept from an
/// earlier start), the hub with its product-analytics sink, the advertising manager with a mediator the
/// test drives, and optionally the publisher metrics. The wall clock reads <see cref="Now"/>.
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public AnalyticsWorld(DateTime now, string? dataFolder = null, bool withAmplitude = true, bool withMetrics = false)
    {
        Now = now;
        Host = new HeadlessHost(dataFolder: dataFolder);
        SystemClock.Set(() => Now);

        var general = new GameObject("General");
        general.SetActive(false);
        Amplitude = withAmplitude ? general.AddComponent<AmplitudeController>() : null;
        Hub = general.AddComponent<GameAnalyticsController>();
        Hub.Amplitude = Amplitude;
        if (withMetrics)
        {
            Metrics = general.AddComponent<PellmarGameAnalyticsController>();
            Metrics.GameAnalyticsController = Hub;
        }

        var ads = new GameObject("Advertising");
        ads.SetActive(false);
        Mediator = ads.AddComponent<ScriptedMediator>();
        Ads = ads.AddComponent<AdvertisingManager>();
        general.SetActive(true);
        ads.SetActive(true);
        Ads.Initialize();
        Host.RunFrames(2);
        RemotesController.SetConfigs(new GameConfigs { InterstitialStartLevel = 1 });
    }

    public DateTime Now { get; set; }

    public HeadlessHost Host { get; }

    public GameAnalyticsController Hub { get; }

    public AmplitudeController? Amplitude { get; }

    public PellmarGameAnalyticsController? Metrics { get; }

    public AdvertisingManager Ads { get; }

    public ScriptedMediator Mediator { get; }

    /// <summary>Every "Log Event: …" and "Log User Property: …" entry, in order.</summary>
    public IReadOnlyList<string> AnalyticsLog => [.. Host.Log.Where(l => l.StartsWith("Log Event: ", StringComparison.Ordinal) || l.StartsWith("Log User Property: ", StringComparison.Ordinal))];

    /// <summary>The names of the events logged so far.</summary>
    public IReadOnlyList<string> EventNames => [.. AnalyticsLog.Where(l => l.StartsWith("Log Event: ", StringComparison.Ordinal)).Select(l => l["Log Event: ".Length..].Split('\n')[0])];

    public IReadOnlyList<JsonObject> EngineEvents => ReadLog(AnalyticsService.FileName);

    public IReadOnlyList<JsonObject> InAppEvents => ReadLog(Engine.Analytics.InAppEvents.FileName);

    /// <summary>Starts the product-analytics sink (master and availability on), queueing only.</summary>
    public void StartAmplitude() => Amplitude!.Initialize(true, true, false);

    public void InterstitialShown(string placement = "before_result")
    {
        Ads.ShowInterstitial(placement);
        Mediator.RaiseInterstitialShown();
        Mediator.RaiseInterstitialClosed();
        Host.RunFrame(); // the gate opens again only once the real-time clock has moved past the close
    }

    public void InterstitialFailed(RewardedFailedType type, string placement = "before_result")
    {
        Ads.ShowInterstitial(placement);
        Mediator.RaiseInterstitialFailed(type);
    }

    public void RewardedShown(string placement = "result_coins")
    {
        Ads.ShowRewarded(placement, _ => { });
        Mediator.RaiseRewardedShown();
        Mediator.RaiseRewardedClosed(true);
    }

    public void RewardedFailed(RewardedFailedType type, string placement = "result_coins")
    {
        Ads.ShowRewarded(placement, _ => { });
        Mediator.RaiseRewardedFailed(type);
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    private List<JsonObject> ReadLog(string fileName)
    {
        var path = Path.Combine(Host.DataFolder, AnalyticsFolder.Name, fileName);
        return File.Exists(path)
            ? [.. File.ReadAllLines(path).Select(line => JsonNode.Parse(line)!.AsObject())]
            : [];
    }
}

/// <summary>A mediator whose network the test plays: everything is loaded, and the test says what happens.</summary>
internal sealed class ScriptedMediator : AdMediator
{
    private Action<bool>? _onComplete;

    public override bool IsInterstitialReady => true;

    public override bool IsRewardedReady => true;

    public override void ShowInterstitial() => RaiseTryShowInterstitial();

    public override void ShowRewarded(Action<bool>? onComplete, Action? onStartShow)
    {
        _onComplete = onComplete;
        onStartShow?.Invoke();
        RaiseTryShowRewarded();
    }

    public new void RaiseInterstitialPrepared(float latency) => base.RaiseInterstitialPrepared(latency);

    public new void RaiseRewardedPrepared(float latency) => base.RaiseRewardedPrepared(latency);

    public void RaiseInterstitialShown() => RaiseShowInterstitial();

    public void RaiseInterstitialClosed() => RaiseCloseInterstitial();

    public new void RaiseInterstitialFailed(RewardedFailedType type) => base.RaiseInterstitialFailed(type);

    public void RaiseRewardedShown() => RaiseStartShowRewarded();

    public void RaiseRewardedFailed(RewardedFailedType type) => RaiseRewardedShowFailed(type);

    public void RaiseRewardedClosed(bool rewarded)
    {
        _onComplete?.Invoke(rewarded);
        _onComplete = null;
        RaiseClosedRewarded();
    }

    public void RaiseImpression(ImpressionData data) => RaiseImpressionDataRecieved(data);
}
