using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// The game's own share of a start, from <see cref="GameStartup.Boot"/> to the first frame the player
/// can act in: on an install whose player accepted the consent screen before, the first tutorial level
/// playing (the start and main scenes, the shipped levels read and built, the services, the interface
/// and the first board); on a first start with no consent endpoint reachable, the consent screen. Each
/// run is a new engine on an empty data folder. The window's share (opening it, the fonts) and
/// the runtime's own start are not in it; the game logs the whole figure from process start as
/// "First interactive frame … ms after process start".
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmarks
{
    [Benchmark(Baseline = true)]
    public int BootToFirstInteractiveFrame()
    {
        using var host = new HeadlessHost();
        Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
        GameStartup.Boot();
        if (!host.RunUntil(() => GameStartup.MillisecondsToInteractive is not null, 120))
        {
            throw new InvalidOperationException("The first level never became playable.");
        }

        return host.FrameCount;
    }

    /// <summary>A first start whose consent query cannot connect anywhere: the frames go on meanwhile, and the consent screen follows.</summary>
    [Benchmark]
    public int BootToConsentScreenWithNoEndpointReachable()
    {
        using var host = new HeadlessHost();
        Engine.Settings.Set(Velkor.Core.GDPRController.URL_SETTING, "http://127.0.0.1:9/consent");
        GameStartup.Boot();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (GameStartup.MillisecondsToInteractive is null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("The consent screen never showed.");
            }

            host.RunFrame();
            Thread.Yield();
        }

        return host.FrameCount;
    }
}
