using System.Globalization;

namespace LevelLab;

/// <summary>
/// <c>check</c>: every level the manifest lists reads cleanly, the rules model plays it, its recorded
/// solution wins in the model, it is solvable, and the recorded solution is at most
/// <see cref="SLACK"/> moves longer than the shortest.
/// </summary>
internal static class CheckCommand
{
    /// <summary>How many moves a recorded solution may take beyond the shortest.</summary>
    public const int SLACK = 4;

    public static int Run(DirectoryInfo? folder, int budget, TextWriter output, TextWriter error, LevelProofs proofs)
    {
        string dir = folder?.FullName ?? Lab.ShippedFolder;
        string manifestPath = Path.Combine(dir, LevelManifest.FILE_NAME);
        if (!File.Exists(manifestPath))
        {
            error.WriteLine($"{manifestPath}: no level manifest there");
            return Lab.REFUSED;
        }

        var (manifest, manifestProblem) = LevelManifest.Read(File.ReadAllText(manifestPath));
        if (manifest is null)
        {
            error.WriteLine(manifestProblem);
            return Lab.REFUSED;
        }

        int failed = 0;
        var names = manifest.Tutorial.Concat(manifest.Pool).ToList();
        var results = new (string? Problem, string Summary, LevelFile? Level)[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            string? problem = CheckLevel(Path.Combine(dir, names[i]), names[i], budget, proofs, out string summary, out var level);
            results[i] = (problem, summary, level);
        });

        // The ordered list brings each lesson's machine back soon, and each chapter rises from below the last one's end.
        var places = CampaignOrder.Problems([.. results.Take(manifest.Tutorial.Count).Select(r => r.Level)]);
        for (int i = 0; i < places.Length; i++)
        {
            if (places[i] is { } misplaced)
            {
                results[i].Problem = results[i].Problem is null ? misplaced : results[i].Problem + "; " + misplaced;
            }
        }

        // The pool is dealt around a place in its list, so it is listed from the lowest rating to the highest.
        LevelFile? previous = null;
        for (int i = manifest.Tutorial.Count; i < names.Count; i++)
        {
            if (results[i].Level is not { Rating: { } rating } level)
            {
                continue;
            }

            if (previous is { Rating: { } before } && rating < before)
            {
                string order = string.Create(CultureInfo.InvariantCulture, $"listed in the pool after {previous.FileName}, whose rating {before} is higher: the pool goes from the lowest rating to the highest");
                results[i].Problem = results[i].Problem is null ? order : results[i].Problem + "; " + order;
            }

            previous = level;
        }

        // No listed level may be like one listed before it: the later one is named.
        var likeness = Likeness(names.Select((n, i) => results[i].Level).ToList());
        for (int i = 0; i < names.Count; i++)
        {
            if (likeness[i] is { } same)
            {
                results[i].Problem = results[i].Problem is null ? same : results[i].Problem + "; " + same;
            }
        }

        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            var (problem, summary, _) = results[i];
            if (problem is null)
            {
                output.WriteLine($"ok   {name}: {summary}");
            }
            else
            {
                failed++;
                output.WriteLine($"FAIL {name}: {problem}");
            }
        }

        output.WriteLine(failed == 0 ? $"All {names.Count} levels pass." : $"{failed} of {names.Count} levels fail.");
        return failed == 0 ? Lab.SOLVED : Lab.UNSOLVABLE;
    }

    /// <summary>
    /// For each level, how it is like a level before it in the list, or null: the same pieces in the same
    /// places relative to the dock, or the same sequence of solution moves (turned or mirrored or not).
    /// </summary>
    internal static string?[] Likeness(IReadOnlyList<LevelFile?> levels)
    {
        var layouts = new Dictionary<string, LevelFile>(StringComparer.Ordinal);
        var moves = new Dictionary<string, LevelFile>(StringComparer.Ordinal);
        var found = new string?[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not { } level)
            {
                continue;
            }

            var problems = new List<string>();
            if (!layouts.TryAdd(LevelLikeness.Layout(level), level))
            {
                problems.Add($"laid out like {layouts[LevelLikeness.Layout(level)].FileName} (the same pieces in the same places relative to the dock)");
            }

            if (LevelLikeness.Moves(level) is { } sequence && !moves.TryAdd(sequence, level))
            {
                problems.Add($"solved like {moves[sequence].FileName} (the same {level.Solution.Count} drag vectors and touches)");
            }

            found[i] = problems.Count == 0 ? null : string.Join("; ", problems);
        }

        return found;
    }

    /// <summary>What is wrong with one level file, or null; the summary gives its figures.</summary>
    internal static string? CheckLevel(string path, string name, int budget, LevelProofs proofs, out string summary, out LevelFile? read)
    {
        summary = string.Empty;
        read = null;
        if (!File.Exists(path))
        {
            return "the file is missing";
        }

        var file = LevelFileReader.ReadFile(path, name);
        if (file.Level is not { } level)
        {
            return string.Join("; ", file.Problems);
        }

        read = level;

        if (!YardModel.Plays(level, out string? why))
        {
            return why;
        }

        var model = new YardModel(level);
        if (model.Goals == 0)
        {
            return "there is no container to deliver";
        }

        if (level.Solution.Count == 0)
        {
            return "there is no recorded solution";
        }

        var (state, replayProblem) = YardSolver.Replay(model, level.Solution);
        if (replayProblem is not null)
        {
            return $"the recorded solution fails at {replayProblem}";
        }

        if (!model.IsWon(state))
        {
            return $"the recorded solution delivers {model.Delivered(state)} of {model.Goals} containers";
        }

        var proof = proofs.For(File.ReadAllText(path), model, budget);
        var result = proof.Solved;
        if (result.Outcome != YardOutcome.Solved)
        {
            return result.Outcome == YardOutcome.Unknown ? $"unknown: no solution within {result.Positions} positions" : "the solver proves it unsolvable";
        }

        int shortest = result.Moves!.Count;
        summary = string.Create(CultureInfo.InvariantCulture, $"shortest {shortest}, recorded {level.Solution.Count}, {result.Positions} positions, {proof.Took.TotalMilliseconds:0} ms");
        if (level.Solution.Count > shortest + SLACK)
        {
            return $"the recorded solution takes {level.Solution.Count} moves, the shortest {shortest}: {string.Join("; ", result.Moves)}";
        }

        var rating = proof.Rating!;
        summary += ", " + rating.ScoreText;
        if (level.Rating is null || level.Shortest is null)
        {
            return $"no \"rating\" or \"shortest\" stored: run the lab's rate on it ({rating.Summary})";
        }

        if (Math.Abs(level.Rating.Value - rating.Score) > 0.05 || level.Shortest != rating.Shortest)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the stored rating {level.Rating} and shortest {level.Shortest} are out of date: now {rating.Summary}");
        }

        // A board with several kinds of machine needs each one (a lesson shows them, whatever it needs).
        if (level.Tutorial is null && MachineProof.On(level).Length > 1 && MachineProof.Unneeded(level, shortest, budget) is { } idle)
        {
            return $"it holds several machines but does not need each one: {idle}";
        }

        return null;
    }
}
