using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Analytics;
using Engine.Hosting;
using Velkor.Analytics;

namespace Benchmarks;

/// <summary>
/// What one analytics event costs the game thread: the hub's log line and its three sinks (two event
/// logs and the product-analytics queue commit), and the queue commit alone.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private HeadlessHost _host = null!;
    private GameAnalyticsController _hub = null!;
    private ProductAnalytics _client = null!;
    private Dictionary<string, object> _parameters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var go = new GameObject("General");
        var amplitude = go.AddComponent<AmplitudeController>();
        _hub = go.AddComponent<GameAnalyticsController>();
        _hub.Amplitude = amplitude;
        _hub.LogEvents = false;
        amplitude.Initialize(true, true, false);
        _client = ProductAnalytics.Instance;
        _parameters = new Dictionary<string, object> { ["level_num"] = 5 };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HubEventToAllSinks() => _hub.SendEvent("level_start", _parameters);

    [Benchmark]
    public void QueueCommitOnly() => _client.LogEvent("level_start", _parameters);

    [Benchmark]
    public void EventLogAppendOnly() => AnalyticsService.CustomEvent("level_start", _parameters);
}
