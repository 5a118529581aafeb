using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// What a hint or a dead-end check costs off the frame: the rules' answer for a position, from the
/// level's start and from halfway along its recorded solution, on the shipped level whose search sees
/// the most positions ("hardest") and on a small one.
/// </summary>
public class HintBenchmarks
{
    private RulesAdvisor _advisor = null!;
    private LevelMove[] _halfway = [];

    [Params("hardest", "tutorial-3.json")]
    public string Level { get; set; } = "hardest";

    [GlobalSetup]
    public void Setup()
    {
        var level = SolverBenchmarks.ModelOf(Level).Level;
        _advisor = new RulesAdvisor(level);
        _halfway = [.. level.Solution.Take(level.Solution.Count / 2)];
    }

    [Benchmark]
    public int FromTheStart() => _advisor.Advise([], CancellationToken.None).MovesLeft;

    [Benchmark]
    public int FromHalfway() => _advisor.Advise(_halfway, CancellationToken.None).MovesLeft;
}
