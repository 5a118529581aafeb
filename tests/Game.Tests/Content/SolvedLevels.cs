using System.Collections.Frozen;
using LevelLab;

namespace Game.Tests.Content;

/// <summary>
/// Every shipped level read and solved once per test run, on all cores, the first time a test asks: the
/// level checks, the replays of the shortest solutions and the level lab's check read the same answers.
/// </summary>
internal static class SolvedLevels
{
    private static readonly Lazy<FrozenDictionary<string, SolvedLevel>> All = new(SolveAll);

    /// <summary>The answers the level lab's check takes instead of searching again.</summary>
    public static LevelProofs Proofs { get; } = new();

    public static SolvedLevel Of(string name) => All.Value[name];

    private static FrozenDictionary<string, SolvedLevel> SolveAll()
    {
        var names = ShippedLevels.Names.ToList();
        var solved = new SolvedLevel[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            string text = File.ReadAllText(Path.Combine(ShippedLevels.Folder, names[i]));
            var read = LevelFileReader.Read(names[i], text);
            var level = read.Level ?? throw new InvalidDataException(string.Join(Environment.NewLine, read.Problems));
            var model = new YardModel(level);
            solved[i] = new SolvedLevel(level, model, Proofs.For(text, model, YardSolver.DEFAULT_BUDGET).Solved);
        });
        return solved.ToFrozenDictionary(s => s.Level.FileName, StringComparer.Ordinal);
    }
}

/// <summary>A shipped level, its rules model and the solver's answer from its start.</summary>
internal sealed record SolvedLevel(LevelFile Level, YardModel Model, YardSolveResult Shortest);
