/*
 * Draws the difficulty chart from the figures stored in the level files; nothing is solved here.
 * Run reads the manifest, gathers ratings and shortest counts through Figures, has Mvg turn them
 * into drawing text, and hands that to the convert process through a temporary file beside the
 * output. Once the picture exists, WriteChapters and the pool mix go to the text output. ChapterOf
 * also serves CampaignOrder, so its names and their precedence affect the level checks as well as
 * this report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace LevelLab;

/// <summary>
/// <c>chart --out FILE.png</c>: the rating and the shortest solution of every level, the ordered list
/// first (in playing order) and then the pool (sorted by rating), drawn in ImageMagick's drawing language and turned into a PNG
/// with ImageMagick's <c>convert</c>.
/// </summary>
internal static class ChartCommand
{
    private const int WIDTH = 1400;
    private const int HEIGHT = 600;
    private const int LEFT = 60;
    private const int RIGHT = 20;
    private const int TOP = 50;
    private const int BOTTOM = 60;
    /// <summary>
    /// The mix lines start 55 below the chart and stand 20 apart in two columns, so eight rows (16
    /// lines) fit, the last at 795 of 800.
    /// </summary>
    private const int MIX_HEIGHT = 200;

    /// <summary>
    /// Returns REFUSED when the manifest cannot be read, UNKNOWN when convert gives no picture, and
    /// SOLVED once the chart is written.
    /// </summary>
    public static int Run(DirectoryInfo? folder, FileInfo outFile, TextWriter output, TextWriter error)
    {
        string dir = folder?.FullName ?? Lab.ShippedFolder;
        var (manifest, problem) = LevelManifest.Read(File.ReadAllText(Path.Combine(dir, LevelManifest.FILE_NAME)));
        if (manifest is null)
        {
            error.WriteLine(problem);
            return Lab.REFUSED;
        }

        var ordered = manifest.Tutorial.Select(n => Figures(dir, n)).ToList();
        var pool = manifest.Pool.Select(n => Figures(dir, n)).OrderBy(f => f.Rating).ToList();
        // Unreadable levels are dropped here, so the mix counts only readable ones, while the
        // chart's pool list keeps them as points at zero.
        var poolLevels = manifest.Pool.Select(n => LevelFileReader.ReadFile(Path.Combine(dir, n), n).Level).OfType<LevelFile>().ToList();
        var mix = PoolMix.Of(poolLevels, PoolMix.HasDeadEnd);
        // Cuts the first ten characters off each mix line, so each must begin with that prefix;
        // the console output further down prints the lines whole.
        string svg = Mvg(ordered, pool, [.. mix.Text().Select(t => t["Pool mix, ".Length..])]);
        string svgPath = Path.ChangeExtension(outFile.FullName, ".mvg");
        File.WriteAllText(svgPath, svg);
        using var convert = Process.Start(new ProcessStartInfo("convert", ["mvg:" + svgPath, outFile.FullName]) { RedirectStandardError = true });
        if (convert is null)
        {
            error.WriteLine("convert (ImageMagick) could not be started; the chart is left as " + svgPath);
            return Lab.UNKNOWN;
        }

        // Standard error is drained before the wait: a child blocked on a full pipe would never
        // exit.
        string complaint = convert.StandardError.ReadToEnd();
        convert.WaitForExit();
        // Deleted before the exit code is looked at, so a failed conversion leaves no drawing file
        // behind either.
        File.Delete(svgPath);
        if (convert.ExitCode != 0)
        {
            error.WriteLine("convert failed: " + complaint.Trim());
            return Lab.UNKNOWN;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Wrote {outFile.FullName}: {ordered.Count} levels in order, {pool.Count} in the pool"));
        WriteChapters(output, "In order", dir, manifest.Tutorial);
        WriteChapters(output, "Pool", dir, manifest.Pool);
        foreach (string line in mix.Text())
        {
            output.WriteLine(line);
        }

        return Lab.SOLVED;
    }

    /// <summary>
    /// What a level brings, from what stands on it: a lesson (it has a tutorial), several of loader,
    /// tractor and crane together, else the crane, the tractor, the loader, flatbeds, spare trailers
    /// (an empty trailer) or trucks alone.
    /// </summary>
    internal static string ChapterOf(LevelFile level)
    {
        var kinds = level.Objects.Select(o => o.Kind).ToHashSet();
        // Counts distinct kinds, not pieces: two cranes give 1 and stay "crane", a crane and a
        // tractor give 2 and become "mixed".
        int machines = new[] { LevelObjectKind.Loader, LevelObjectKind.Tractor, LevelObjectKind.Crane }.Count(kinds.Contains);
        // The first match wins, so a lesson with a crane is still "lessons", and a crane among
        // flatbeds is "crane". CampaignOrder compares against the text "lessons", so the two must
        // change together.
        return level.Tutorial is not null ? "lessons"
            : machines > 1 ? "mixed"
            : kinds.Contains(LevelObjectKind.Crane) ? "crane"
            : kinds.Contains(LevelObjectKind.Tractor) ? "tractor"
            : kinds.Contains(LevelObjectKind.Loader) ? "loader"
            : kinds.Contains(LevelObjectKind.Flatbed) ? "flatbeds"
            : level.Objects.Any(o => o.Kind == LevelObjectKind.Trailer && o.Cargo is null) ? "trailers"
            : "trucks";
    }

    /// <summary>One line per chapter, in the order the chapters first come: how many levels, their shortest solutions and ratings.</summary>
    private static void WriteChapters(TextWriter output, string list, string dir, IReadOnlyList<string> names)
    {
        var levels = names.Select(n => LevelFileReader.ReadFile(Path.Combine(dir, n), n).Level).OfType<LevelFile>().ToList();
        // Grouping gathers levels of a chapter even when they are not adjacent, whereas
        // CampaignOrder starts a new chapter at each change of kind.
        foreach (var chapter in levels.GroupBy(ChapterOf))
        {
            // A level with no stored figure counts as 0 and so pulls the minimum down to 0.
            int[] shortest = [.. chapter.Select(l => l.Shortest ?? 0)];
            double[] rating = [.. chapter.Select(l => l.Rating ?? 0)];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{list}, {chapter.Key}: {shortest.Length} levels, shortest {shortest.Min()}-{shortest.Max()} moves, rating {rating.Min():0.0}-{rating.Max():0.0}"));
        }
    }

    private static (double Rating, int Shortest) Figures(string dir, string name)
    {
        // A level that does not read gives 0 and 0, which keeps its slot on the horizontal axis.
        var level = LevelFileReader.ReadFile(Path.Combine(dir, name), name).Level;
        return (level?.Rating ?? 0, level?.Shortest ?? 0);
    }

    /// <summary>The chart in ImageMagick's own drawing language (MVG), which <c>convert</c> reads without any helper program.</summary>
    private static string Mvg(List<(double Rating, int Shortest)> ordered, List<(double Rating, int Shortest)> pool, IReadOnlyList<string> mix)
    {
        var all = ordered.Concat(pool).ToList();
        // Rounds the highest figure up to a multiple of ten, 43.2 to 50, and never below 10, so Y
        // does not divide by zero.
        double top = Math.Max(10, Math.Ceiling(all.Max(f => Math.Max(f.Rating, f.Shortest)) / 10) * 10);
        int count = Math.Max(1, all.Count);
        double plotWidth = WIDTH - LEFT - RIGHT;
        double plotHeight = HEIGHT - TOP - BOTTOM;
        // Centres each level in its slot: with 100 levels a slot is 13.2 wide and the first point
        // lies at 66.6.
        double X(int i) => LEFT + ((i + 0.5) * plotWidth / count);
        // Vertical coordinates grow downwards, so the value is subtracted: 0 lies at 540 and top
        // at 50.
        double Y(double v) => TOP + plotHeight - (v / top * plotHeight);
        // Invariant, because a decimal comma would be taken for the separator between coordinates.
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // A circle is given by its centre and a point on its rim, hence x + r.
        string Dot(double x, double y, double r) => $"circle {F(x)},{F(y)} {F(x + r)},{F(y)}\n";

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"viewbox 0 0 {WIDTH} {HEIGHT + MIX_HEIGHT}\nfill white rectangle 0,0 {WIDTH},{HEIGHT + MIX_HEIGHT}\nfont DejaVu-Sans\nfont-size 14\n");
        // Falls on the slot boundary between the last ordered level and the first of the pool: 25
        // of 100 levels give 390, between points at 383.4 and 396.6.
        double split = LEFT + (ordered.Count * plotWidth / count);
        sb.Append(CultureInfo.InvariantCulture, $"fill #eef4ff rectangle {LEFT},{TOP} {F(split)},{TOP + plotHeight}\n");
        // As top is a multiple of ten, the last grid line lies on the plot's upper edge. The
        // stroke is switched off after each line so that labels and dots get no outline.
        for (double v = 0; v <= top; v += 10)
        {
            sb.Append(CultureInfo.InvariantCulture, $"stroke #dddddd line {LEFT},{F(Y(v))} {WIDTH - RIGHT},{F(Y(v))}\nstroke none\n");
            sb.Append(CultureInfo.InvariantCulture, $"fill black text {LEFT - 35},{F(Y(v) + 5)} \"{F(v)}\"\n");
        }

        sb.Append("fill #d0452f\n");
        for (int i = 0; i < all.Count; i++)
        {
            sb.Append(Dot(X(i), Y(all[i].Rating), 2.2));
        }

        sb.Append("fill #2f6fd0\n");
        // Drawn after the ratings, so where both figures coincide the shortest solution's dot
        // covers the rating's.
        for (int i = 0; i < all.Count; i++)
        {
            sb.Append(Dot(X(i), Y(all[i].Shortest), 2.2));
        }

        sb.Append(CultureInfo.InvariantCulture, $"fill black font-size 18 text {LEFT},30 \"Level difficulty: the ordered list in playing order (shaded, {ordered.Count} levels), then the pool sorted by rating ({pool.Count} levels)\"\nfont-size 14\n");
        sb.Append("fill #d0452f ").Append(Dot(LEFT + 10, HEIGHT - 20, 5)).Append(CultureInfo.InvariantCulture, $"fill black text {LEFT + 20},{HEIGHT - 15} \"rating\"\n");
        sb.Append("fill #2f6fd0 ").Append(Dot(LEFT + 110, HEIGHT - 20, 5)).Append(CultureInfo.InvariantCulture, $"fill black text {LEFT + 120},{HEIGHT - 15} \"shortest solution (moves)\"\n");
        sb.Append(CultureInfo.InvariantCulture, $"fill black text {WIDTH - RIGHT - 40},{HEIGHT - 15} \"level\"\n");

        // The pool's mix against its aims, under the chart.
        sb.Append(CultureInfo.InvariantCulture, $"fill white rectangle 0,{HEIGHT} {WIDTH},{HEIGHT + MIX_HEIGHT}\nfill black font-size 16 text {LEFT},{HEIGHT + 30} \"The pool's mix\"\nfont-size 13\n");
        for (int i = 0; i < mix.Count; i++)
        {
            // Fills row by row, left then right: i = 3 gives column 1 and row 1, at 720,675.
            double x = LEFT + ((i % 2) * 660);
            double y = HEIGHT + 55 + ((i / 2) * 20);
            // The colour hangs on the line's closing words, so rewording "not met" in the mix text
            // would turn missed aims green.
            sb.Append(CultureInfo.InvariantCulture, $"fill {(mix[i].EndsWith("not met", StringComparison.Ordinal) ? "#d0452f" : "#207030")} text {F(x)},{F(y)} \"{mix[i]}\"\n");
        }

        return sb.ToString();
    }
}
