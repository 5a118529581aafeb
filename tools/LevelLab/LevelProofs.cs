using System.Collections.Concurrent;
using System.Diagnostics;

namespace LevelLab;

/// <summary>What the solver proves of one level: its shortest solution, how long the search took, and its rating when it was solved.</summary>
internal sealed record LevelProof(YardSolveResult Solved, TimeSpan Took, LevelRating? Rating);

/// <summary>
/// The solver's answers, kept by level text and budget: whoever asks about the same level again (another
/// check, a test) gets the first answer instead of a second search. Safe from any thread; each level is
/// searched once even when several threads ask for it at the same time.
/// </summary>
internal sealed class LevelProofs
{
    private readonly ConcurrentDictionary<(string Text, int Budget), Lazy<LevelProof>> _kept = new();

    /// <summary>The proof for a level read from <paramref name="text"/>; <paramref name="model"/> is the rules model of that level.</summary>
    public LevelProof For(string text, YardModel model, int budget) =>
        _kept.GetOrAdd((text, budget), _ => new Lazy<LevelProof>(() => Prove(model, budget))).Value;

    /// <summary>Searches once, without keeping the answer.</summary>
    public static LevelProof Prove(YardModel model, int budget)
    {
        var clock = Stopwatch.StartNew();
        var solved = YardSolver.Solve(model, budget);
        clock.Stop();
        return new LevelProof(solved, clock.Elapsed, solved.IsSolved ? LevelRating.Measure(model, solved) : null);
    }
}
