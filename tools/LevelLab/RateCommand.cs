/*
 * Takes each file through reading, the YardModel.Plays check and LevelRating.Measure, and rewrites
 * it only when all three succeed. A file that ends in a failure code does not stop the ones after
 * it; its code feeds the combined result. WithRating makes both edits in memory, so the file is
 * written once.
 */
namespace LevelLab;

/// <summary><c>rate FILE...</c>: measures each level and writes its "rating" and "shortest" into the file.</summary>
internal static class RateCommand
{
    public static int Run(FileInfo[] files, int budget, TextWriter output, TextWriter error)
    {
        int worst = Lab.SOLVED;
        foreach (var file in files)
        {
            int code = RateOne(file, budget, output, error);
            // The highest code wins, so the result rests on the numeric order of Lab's codes; an
            // empty list gives SOLVED.
            worst = Math.Max(worst, code);
        }

        return worst;
    }

    private static int RateOne(FileInfo file, int budget, TextWriter output, TextWriter error)
    {
        if (!Lab.TryReadLevel(file, error, out string text, out var level))
        {
            return Lab.REFUSED;
        }

        if (!YardModel.Plays(level, out string? why))
        {
            output.WriteLine($"{file.Name}: unknown: {why}");
            return Lab.UNKNOWN;
        }

        var rating = LevelRating.Measure(new YardModel(level), budget, out string? trouble);
        if (rating is null)
        {
            output.WriteLine($"{file.Name}: {trouble}");
            // The code is picked from the wording LevelRating.Measure puts in its problem text, so
            // the two must change together.
            return trouble!.StartsWith("unsolvable", StringComparison.Ordinal) ? Lab.UNSOLVABLE : Lab.UNKNOWN;
        }

        File.WriteAllText(file.FullName, WithRating(text, rating));
        output.WriteLine($"{file.Name}: {rating.Summary}");
        return Lab.SOLVED;
    }

    /// <summary>The level's text with its "rating" and "shortest" set.</summary>
    public static string WithRating(string text, LevelRating rating) =>
        LevelText.SetMember(LevelText.SetMember(text, "rating", rating.ScoreText), "shortest", rating.Shortest.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
