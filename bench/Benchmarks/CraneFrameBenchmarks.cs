using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// One frame of a 10 by 20 yard built from a level file with eight cranes, each with a container in
/// front of it and a truck behind it (found last, so the truck is what it moves): every crane refreshes
/// its objects and lights its tiles each frame. Idle (all cranes ready), and with every crane busy
/// swinging its truck from tile to tile.
/// </summary>
[MemoryDiagnoser]
public class CraneFrameBenchmarks
{
    private static readonly (int X, int Z)[] Cranes = [(2, 2), (7, 2), (2, 7), (7, 7), (2, 12), (7, 12), (2, 17), (7, 17)];

    private HeadlessHost _host = null!;
    private List<CarCrane> _cranes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var text = new StringBuilder("{ \"tiles\": [");
        for (int z = 0; z < 20; z++)
        {
            text.Append(z == 0 ? "\"F.........\"" : ", \"..........\"");
        }

        text.Append("], \"objects\": [");
        text.AppendJoin(", ", Cranes.Select(c =>
            $"{{ \"kind\": \"crane\", \"at\": [{c.X}, {c.Z}] }}, {{ \"kind\": \"container\", \"at\": [{c.X}, {c.Z + 1}] }}, {{ \"kind\": \"truck\", \"at\": [{c.X}, {c.Z - 1}], \"facing\": \"right\" }}"));
        text.Append("] }");
        var level = LevelFileReader.Read("cranes.json", text.ToString()).Level!;
        EngineObject.Instantiate(LevelLayoutBuilder.Build(level)).Initialize();
        _host.RunSeconds(0.2);
        _cranes = EngineObject.FindObjectsOfType<CarCrane>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing moves; eight cranes refresh and light the destinations of their containers.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.RunFrame();

    /// <summary>Every crane that is ready sends its truck to the first lit tile round it; one frame.</summary>
    [Benchmark]
    public void MovingFrame()
    {
        foreach (var crane in _cranes)
        {
            if (!crane.IsBusy && crane.ActionTiles.FirstOrDefault(t => t.IsActionAvailable) is { } tile)
            {
                BoardRules.Current!.Touch(BoardReader.CoordOf(tile.transform.Position));
            }
        }

        _host.RunFrame();
    }
}
