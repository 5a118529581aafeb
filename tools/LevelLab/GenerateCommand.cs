using System.Collections.Concurrent;

namespace LevelLab;

/// <summary>
/// <c>generate --chapter C --seed S [--count N] --out DIR</c>: one board per seed from S on, each written
/// as <c>PREFIX-SEED.json</c> with its rating, shortest and solution; a seed whose board mirrors one made
/// before (or that makes none) is left out.
/// </summary>
internal static class GenerateCommand
{
    public static int Run(Chapter chapter, int seed, int count, int minMoves, string prefix, DirectoryInfo outDir, int budget, TextWriter output)
    {
        outDir.Create();
        var generator = new LevelGenerator(chapter, minMoves, budget);
        var made = new ConcurrentDictionary<int, LevelGenerator.Made?>();
        Parallel.For(seed, seed + count, s => made[s] = generator.Make(s, Name(prefix, s)));
        var shapes = new HashSet<string>(StringComparer.Ordinal);
        int kept = 0;
        for (int s = seed; s < seed + count; s++)
        {
            string name = Name(prefix, s);
            if (made[s] is not { } level)
            {
                output.WriteLine($"{name}: none");
                continue;
            }

            if (!shapes.Add(level.Shape))
            {
                output.WriteLine($"{name}: the same board as one before, or its mirror image");
                continue;
            }

            File.WriteAllText(Path.Combine(outDir.FullName, name), level.Text);
            output.WriteLine($"{name}: {level.Rating.Summary}");
            kept++;
        }

        output.WriteLine($"Kept {kept} of {count} seeds.");
        return kept > 0 ? Lab.SOLVED : Lab.UNSOLVABLE;
    }

    private static string Name(string prefix, int seed) => $"{prefix}-{seed:000}.json";
}
