namespace LevelLab;

/// <summary>
/// <c>rate FILE...</c>: measures each level and writes its "rating" and "shortest" into the file; with
/// <c>--explain</c> it prints each feature of the rating and its share instead, and writes nothing.
/// The files are measured side by side; what is printed keeps their order.
/// </summary>
internal static class RateCommand
{
    public static int Run(FileInfo[] files, int budget, bool explain, TextWriter output, TextWriter error)
    {
        var outputs = new StringWriter[files.Length];
        var errors = new StringWriter[files.Length];
        var codes = new int[files.Length];
        Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i =>
        {
            outputs[i] = new StringWriter();
            errors[i] = new StringWriter();
            codes[i] = RateOne(files[i], budget, explain, outputs[i], errors[i]);
        });

        for (int i = 0; i < files.Length; i++)
        {
            output.Write(outputs[i]);
            error.Write(errors[i]);
        }

        return codes.Length == 0 ? Lab.SOLVED : codes.Max();
    }

    private static int RateOne(FileInfo file, int budget, bool explain, TextWriter output, TextWriter error)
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
            return trouble!.StartsWith("unsolvable", StringComparison.Ordinal) ? Lab.UNSOLVABLE : Lab.UNKNOWN;
        }

        if (explain)
        {
            output.Write($"{file.Name}: {rating.Explain()}");
            return Lab.SOLVED;
        }

        File.WriteAllText(file.FullName, WithRating(text, rating));
        output.WriteLine($"{file.Name}: {rating.Summary}");
        return Lab.SOLVED;
    }

    /// <summary>The level's text with its "rating" and "shortest" set.</summary>
    public static string WithRating(string text, LevelRating rating) =>
        LevelText.SetMember(LevelText.SetMember(text, "rating", rating.ScoreText), "shortest", rating.Shortest.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
