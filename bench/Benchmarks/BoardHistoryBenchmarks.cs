using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// What keeping the board as it settles costs a frame on the largest shipped level: taking its whole
/// state afresh (as the history once did every frame for a while after each move) against bringing a
/// kept state up to date in place. Each call follows a frame of the idle board, whose animations move
/// every vehicle's clock, a selected vehicle's marker and a turning wheel or two; the frame alone is
/// the baseline to subtract.
/// </summary>
[MemoryDiagnoser]
public class BoardHistoryBenchmarks
{
    private HeadlessHost _host = null!;
    private BoardIdentity _ids = null!;
    private BoardSnapshot _kept = null!;
    private Func<LevelCatalog> _levels = null!;

    [GlobalSetup]
    public void Setup()
    {
        _levels = GameStartup.Levels;
        _host = new HeadlessHost(540, 960);
        Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
        if (!LevelChoice.PlayOnly(LevelChoice.Largest))
        {
            throw new InvalidOperationException("No largest level.");
        }

        GameStartup.Boot();
        if (!_host.RunUntil(() => BoardHistory.Current?.IsAtRest == true, 600))
        {
            throw new InvalidOperationException("The board never settled.");
        }

        _host.RunFrames(120);
        _ids = BoardHistory.Current!.Identity!;
        _kept = BoardSnapshot.Capture(_ids);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameStartup.Levels = _levels;
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _host.RunFrame();

    [Benchmark]
    public BoardSnapshot FrameAndWholeCapture()
    {
        _host.RunFrame();
        return BoardSnapshot.Capture(_ids);
    }

    [Benchmark]
    public bool FrameAndRefreshInPlace()
    {
        _host.RunFrame();
        return _kept.Refresh(_ids);
    }
}
