using System.Collections.Concurrent;

namespace LevelLab;

/// <summary>
/// <c>generate --chapter C --seed S [--count N] --out DIR</c>: one board per seed from S on, each written
/// as <c>PREFIX-SEED.json</c> with its rating, shortest and solution. A seed that makes no board is left
/// out, and so is one like (laid out or solved the same way as) a board made before, a
/// level the manifest of <c>--levels</c> lists (the shipped ones by default) or a level already in the
/// output folder.
/// </summary>
internal static class GenerateCommand
{
    public static int Run(LevelGenerator generator, int seed, int count, string prefix, DirectoryInfo outDir, DirectoryInfo? levels, TextWriter output, TextWriter error)
    {
        outDir.Create();
        var written = Enumerable.Range(seed, count).Select(s => Name(prefix, s)).ToHashSet(StringComparer.Ordinal);
        if (KnownKeys(levels?.FullName ?? Lab.ShippedFolder, outDir.FullName, written, error) is not { } known)
        {
            return Lab.REFUSED;
        }

        var made = new ConcurrentDictionary<int, LevelGenerator.Made?>();
        Parallel.For(seed, seed + count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, s => made[s] = generator.Make(s, Name(prefix, s)));
        var madeKeys = new HashSet<string>(StringComparer.Ordinal);
        int kept = 0;
        for (int s = seed; s < seed + count; s++)
        {
            string name = Name(prefix, s);
            if (made[s] is not { } level)
            {
                output.WriteLine($"{name}: none");
                continue;
            }

            string[] keys = Keys(level.Level);
            if (keys.FirstOrDefault(known.ContainsKey) is { } key)
            {
                output.WriteLine($"{name}: like {known[key]} (laid out or solved the same way)");
                continue;
            }

            if (keys.Any(madeKeys.Contains))
            {
                output.WriteLine($"{name}: like one made before (laid out or solved the same way)");
                continue;
            }

            madeKeys.UnionWith(keys);
            File.WriteAllText(Path.Combine(outDir.FullName, name), level.Text);
            output.WriteLine($"{name}: {level.Rating.Summary}");
            kept++;
        }

        output.WriteLine($"Kept {kept} of {count} seeds.");
        return kept > 0 ? Lab.SOLVED : Lab.UNSOLVABLE;
    }

    /// <summary>
    /// What makes each level a manifest lists like another (<see cref="Keys"/>), and each level file already
    /// in the output folder (but those this run writes again), with its name; null when the manifest cannot be read.
    /// </summary>
    private static Dictionary<string, string>? KnownKeys(string levelsDir, string outDir, HashSet<string> rewritten, TextWriter error)
    {
        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        string manifestPath = Path.Combine(levelsDir, LevelManifest.FILE_NAME);
        if (!File.Exists(manifestPath))
        {
            error.WriteLine($"{manifestPath}: no level manifest there");
            return null;
        }

        var (manifest, problem) = LevelManifest.Read(File.ReadAllText(manifestPath));
        if (manifest is null)
        {
            error.WriteLine(problem);
            return null;
        }

        var paths = manifest.Tutorial.Concat(manifest.Pool).Select(n => Path.Combine(levelsDir, n))
            .Concat(Directory.GetFiles(outDir, "*.json").Where(p => !rewritten.Contains(Path.GetFileName(p))))
            .Where(p => Path.GetFileName(p) != LevelManifest.FILE_NAME && File.Exists(p))
            .Select(Path.GetFullPath)
            .Distinct(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            if (LevelFileReader.ReadFile(path, Path.GetFileName(path)).Level is { } level)
            {
                foreach (string key in Keys(level))
                {
                    known.TryAdd(key, level.FileName);
                }
            }
        }

        return known;
    }

    /// <summary>What makes a level like another: its layout relative to the dock and, for a long enough solution, its moves.</summary>
    private static string[] Keys(LevelFile level) =>
        LevelLikeness.Moves(level) is { } moves ? ["layout " + LevelLikeness.Layout(level), "moves " + moves] : ["layout " + LevelLikeness.Layout(level)];

    private static string Name(string prefix, int seed) => $"{prefix}-{seed:000}.json";
}
