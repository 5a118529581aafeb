using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// The game's own share of a start, from <see cref="GameStartup.Boot"/> to the first frame the player
/// can act in on a fresh install (the first tutorial level playing): the start and main scenes, the
/// shipped levels read and built, the services, the interface and the first board. Each run is a new
/// engine on an empty data folder, as a first start is. The window's share (opening it, the fonts) and
/// the runtime's own start are not in it; the game logs the whole figure from process start as
/// "First interactive frame … ms after process start".
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmarks
{
    [Benchmark]
    public int BootToFirstInteractiveFrame()
    {
        using var host = new HeadlessHost();
        GameStartup.Boot();
        if (!host.RunUntil(() => GameStartup.MillisecondsToInteractive is not null, 120))
        {
            throw new InvalidOperationException("The first level never became playable.");
        }

        return host.FrameCount;
    }
}
