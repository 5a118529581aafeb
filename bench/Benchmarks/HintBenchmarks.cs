using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// What a hint or a dead-end check costs off the frame, on the shipped level whose search sees the most
/// positions ("hardest") and on a small one. The first hint of a level is a whole search on a model made
/// for it, as when the player first asks: from the level's start, and from halfway along its recorded
/// solution. Asked again from a position on the line found, the rules answer from that line: "kept".
/// </summary>
public class HintBenchmarks
{
    private LevelFile _level = null!;
    private RulesAdvisor _kept = null!;
    private LevelMove[] _halfway = [];

    [Params("hardest", "tutorial-3.json")]
    public string Level { get; set; } = "hardest";

    [GlobalSetup]
    public void Setup()
    {
        _level = SolverBenchmarks.ModelOf(Level).Level;
        _halfway = [.. _level.Solution.Take(_level.Solution.Count / 2)];
        _kept = new RulesAdvisor(_level);
        _kept.Advise([], CancellationToken.None);
    }

    /// <summary>The first hint at the start: a fresh model and its whole search.</summary>
    [Benchmark]
    public int FirstFromTheStart() => new RulesAdvisor(_level).Advise([], CancellationToken.None).MovesLeft;

    /// <summary>The first hint halfway through: a fresh model, the moves replayed, and the search from there.</summary>
    [Benchmark]
    public int FirstFromHalfway() => new RulesAdvisor(_level).Advise(_halfway, CancellationToken.None).MovesLeft;

    /// <summary>Asked again after a search: the start and halfway along the line found are answered from it.</summary>
    [Benchmark]
    public int KeptFromTheStart() => _kept.Advise([], CancellationToken.None).MovesLeft;
}
