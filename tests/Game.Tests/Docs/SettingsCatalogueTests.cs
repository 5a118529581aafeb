/*
 * Holds the settings catalogue against the code, against itself and against two documents. The
 * code side comes from SettingReads; the document side goes through DocRows, which parses a
 * Markdown table, and Compare, which lists where the rows and the catalogue differ. A theory pins
 * DocRows on single lines, since both document tests depend on it. Most checks gather their
 * problems and assert once at the end, so one run shows them all.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Docs;

/// <summary>
/// The settings catalogue is the one list of settings: the code reads no name it lacks, with no other default or
/// bounds, and the README's settings table and docs/operators.md show what it says.
/// </summary>
public sealed partial class SettingsCatalogueTests
{
    /// <summary>
    /// Entries with these prefixes must have a row on the operators' page; the README must list
    /// every entry.
    /// </summary>
    private static readonly string[] ServicePrefixes = ["RemoteConfig.", "Analytics.", "Consent.", "Time.", "Ads."];

    [Fact]
    public void Every_setting_the_code_reads_is_in_the_catalogue_with_the_same_default_and_bounds()
    {
        var reads = SettingReads.Scan(Root());
        // Without this floor, a search that finds nothing would leave the loop below with nothing
        // to report.
        Assert.True(reads.Count > 30, $"Only {reads.Count} settings reads were found; the search for them is broken.");

        var problems = new List<string>();
        foreach (var read in reads)
        {
            if (SettingsCatalogue.Find(read.Name) is not { } entry)
            {
                problems.Add($"{read.Where} reads \"{read.Name}\", which the catalogue lacks");
                continue;
            }

            problems.AddRange(read.Disagreements(entry).Select(p => $"{read.Where} reads \"{read.Name}\" {p}"));
        }

        // The other direction: an entry no code uses is a problem too. Names that are only set
        // count as used, because Scan records Set calls as well.
        var readNames = reads.Select(r => r.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        problems.AddRange(SettingsCatalogue.All.Where(e => !readNames.Contains(e.Name)).Select(e => $"the catalogue lists \"{e.Name}\", which nothing reads"));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Catalogue_names_are_unique_and_defaults_fit_their_kind_and_bounds()
    {
        // Names that differ only in case, such as A.B and a.b, count as the same.
        var twice = SettingsCatalogue.All.GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
        foreach (var entry in SettingsCatalogue.All.Where(e => e.Default is not null))
        {
            switch (entry.Kind)
            {
                case SettingKind.TrueFalse:
                    Assert.True(bool.TryParse(entry.Default, out _), entry.Name);
                    break;
                case SettingKind.WholeNumber or SettingKind.Bytes or SettingKind.Seconds or SettingKind.Number:
                    // Text that is not a number throws and fails the test. An open bound is
                    // replaced by the extreme of double, so an entry with only a minimum is still
                    // checked on that side.
                    var value = double.Parse(entry.Default!, CultureInfo.InvariantCulture);
                    Assert.True(value >= (entry.Min ?? double.MinValue) && value <= (entry.Max ?? double.MaxValue), entry.Name);
                    break;
            }
        }
    }

    [Fact]
    public void The_readme_settings_table_agrees_with_the_catalogue()
    {
        var readme = File.ReadAllText(Path.Combine(Root(), "README.md"));
        // The header must stand in the README word for word. If it is not found, IndexOf gives -1
        // and the slice throws, so a renamed column fails the test instead of passing with no
        // rows.
        var table = readme[readme.IndexOf("| Setting | Type | Default | What it does |", StringComparison.Ordinal)..];
        var rows = DocRows(table, typeColumn: true);
        var problems = Compare(rows, "README.md", _ => true);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_operators_page_agrees_with_the_catalogue()
    {
        var page = File.ReadAllText(Path.Combine(Root(), "docs", "operators.md"));
        var table = page[page.IndexOf("| Setting | Default | What it does |", StringComparison.Ordinal)..];
        var rows = DocRows(table, typeColumn: false);
        // The prefixes decide only which entries must appear; a row for any other setting is still
        // compared with the catalogue.
        var problems = Compare(rows, "docs/operators.md", e => ServicePrefixes.Any(p => e.Name.StartsWith(p, StringComparison.Ordinal)));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// With a type column the bounds stand in the type cell; without one they stand in brackets in
    /// the description. The samples cover both layouts, open bounds, thousands commas and defaults
    /// given in words.
    /// </summary>
    [Theory]
    [InlineData("| `A.B` | seconds, 0.5–60 | `2` | x |", true, "A.B", "2", 0.5, 60.0)]
    [InlineData("| `A.B` | whole number, 1–1,000,000 | `1000` | x |", true, "A.B", "1000", 1.0, 1_000_000.0)]
    [InlineData("| `A.B` | bytes, at least 4096 | `4194304` | x |", true, "A.B", "4194304", 4096.0, null)]
    [InlineData("| `A.B` | text | none | x |", true, "A.B", null, null, null)]
    [InlineData("| `A.B` | 3 | the longest wait (up to 60) |", false, "A.B", "3", null, 60.0)]
    [InlineData("| `A.B` | 5 | the wait (0.5 to 60) |", false, "A.B", "5", 0.5, 60.0)]
    [InlineData("| `A.B` | the shipped page | what opens |", false, "A.B", null, null, null)]
    public void Doc_rows_are_read_as_written(string line, bool typeColumn, string name, string? @default, double? min, double? max)
    {
        var row = Assert.Single(DocRows(line, typeColumn));
        Assert.Equal([name], row.Names);
        Assert.Equal(@default, row.Default);
        Assert.Equal(min, row.Min);
        Assert.Equal(max, row.Max);
    }

    /// <summary>
    /// Works both ways: each name in a row must be in the catalogue and agree with it, and each
    /// entry that mustList picks must have a row. A row with several names applies its default,
    /// bounds and type to each of them.
    /// </summary>
    private static List<string> Compare(List<DocRow> rows, string doc, Func<SettingEntry, bool> mustList)
    {
        var problems = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            foreach (var name in row.Names)
            {
                listed.Add(name);
                if (SettingsCatalogue.Find(name) is not { } entry)
                {
                    problems.Add($"{doc} lists \"{name}\", which the catalogue lacks");
                    continue;
                }

                if (!SameDefault(row.Default, entry.Default))
                {
                    problems.Add($"{doc} gives \"{name}\" the default {row.Default ?? "none"}, the catalogue {entry.Default ?? "none"}");
                }

                // Compared exactly, with an open bound equal only to an open bound. The document
                // must therefore state precisely the limits that the catalogue holds.
                if (row.Min != entry.Min || row.Max != entry.Max)
                {
                    problems.Add($"{doc} gives \"{name}\" the bounds {row.Min}..{row.Max}, the catalogue {entry.Min}..{entry.Max}");
                }

                // The kind is null when the table has no type column or its word is unknown to
                // KindOf; the type is then not compared.
                if (row.Kind is { } kind && kind != entry.Kind)
                {
                    problems.Add($"{doc} gives \"{name}\" the type {kind}, the catalogue {entry.Kind}");
                }
            }
        }

        problems.AddRange(SettingsCatalogue.All.Where(e => mustList(e) && !listed.Contains(e.Name)).Select(e => $"{doc} has no row for \"{e.Name}\""));
        return problems;
    }

    /// <summary>
    /// Numbers are compared by value, so "2" equals "2.0", but without the tolerance that
    /// SettingReads allows. A missing default matches only a missing default.
    /// </summary>
    private static bool SameDefault(string? written, string? declared) =>
        written == declared
        || (written is not null && declared is not null
            && double.TryParse(written, NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(declared, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && a == b);

    private sealed record DocRow(List<string> Names, SettingKind? Kind, string? Default, double? Min, double? Max);

    /// <summary>The table rows that start at the top of <paramref name="text"/>: names, kind, default and bounds as written.</summary>
    private static List<DocRow> DocRows(string text, bool typeColumn)
    {
        var rows = new List<DocRow>();
        foreach (var line in text.Split('\n').Select(l => l.Trim()))
        {
            // The first line without a leading pipe ends the table, so the text handed in must
            // begin at the header.
            if (!line.StartsWith('|'))
            {
                break;
            }

            var cells = line.Trim('|').Split(" | ").Select(c => c.Trim()).ToArray();
            var names = Backticked().Matches(cells[0]).Select(m => m.Groups[1].Value).ToList();
            // The header and the dashed line have no name in backticks and drop out here. A row
            // with too few cells drops out as well and then shows up in Compare as a missing row,
            // if the entry must be listed.
            if (names.Count == 0 || cells.Length < (typeColumn ? 4 : 3))
            {
                continue;
            }

            var defaultCell = cells[typeColumn ? 2 : 1];
            // Commas go first, so that "1–1,000,000" reads as 1 to 1000000 and does not stop at 1.
            var rangeText = Thousands().Replace(typeColumn ? cells[1] : cells[2], string.Empty);
            double? min = null, max = null;
            var bounds = typeColumn ? Range().Match(rangeText) : Bracketed().Match(rangeText);
            if (bounds.Success)
            {
                // Either side may be absent: "at least 4096" sets only the minimum, "up to 60"
                // only the maximum.
                min = bounds.Groups["min"].Success ? Number(bounds.Groups["min"].Value) : null;
                max = bounds.Groups["max"].Success ? Number(bounds.Groups["max"].Value) : null;
            }

            rows.Add(new DocRow(names, typeColumn ? KindOf(cells[1]) : null, DefaultOf(defaultCell), min, max));
        }

        return rows;
    }

    // A default written as `value` (or a bare number or true/false) is a value; "none" and words are no value.
    private static string? DefaultOf(string cell) =>
        Backticked().Match(cell) is { Success: true } quoted && quoted.Value == cell ? quoted.Groups[1].Value
        : BareValue().IsMatch(cell) ? cell
        : null;

    /// <summary>
    /// The word before the first comma decides, so "seconds, 0.5–60" gives Seconds. A text cell
    /// that mentions "secret" anywhere gives Secret.
    /// </summary>
    private static SettingKind? KindOf(string cell) => cell.Split(',')[0].Trim() switch
    {
        "true/false" => SettingKind.TrueFalse,
        "whole number" => SettingKind.WholeNumber,
        "seconds" => SettingKind.Seconds,
        "bytes" => SettingKind.Bytes,
        "number" => SettingKind.Number,
        "address" => SettingKind.Address,
        "folder" => SettingKind.Folder,
        "text" => cell.Contains("secret", StringComparison.Ordinal) ? SettingKind.Secret : SettingKind.Text,
        _ => null,
    };

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    /// <summary>
    /// The whole cell must be the value: "3" is a default, "3 seconds" is not.
    /// </summary>
    [GeneratedRegex(@"^(?:-?\d+(?:\.\d+)?|true|false)$")]
    private static partial Regex BareValue();

    /// <summary>
    /// Matches only a comma between a digit and three more digits, so the one in "whole number, 1"
    /// stays.
    /// </summary>
    [GeneratedRegex(@"(?<=\d),(?=\d{3})")]
    private static partial Regex Thousands();

    /// <summary>
    /// The range needs an en dash; a plain hyphen does not match. .NET lets the alternatives share
    /// the group names, so DocRows reads min and max the same way for each form.
    /// </summary>
    [GeneratedRegex(@"(?<min>\d+(?:\.\d+)?)–(?<max>\d+(?:\.\d+)?)|up to (?<max>\d+(?:\.\d+)?)|at least (?<min>\d+(?:\.\d+)?)")]
    private static partial Regex Range();

    /// <summary>
    /// The brackets must hold the range and nothing else: "(up to 60)" counts, "(up to 60 seconds)"
    /// does not.
    /// </summary>
    [GeneratedRegex(@"\((?:(?<min>\d+(?:\.\d+)?) to (?<max>\d+(?:\.\d+)?)|up to (?<max>\d+(?:\.\d+)?)|at least (?<min>\d+(?:\.\d+)?))\)")]
    private static partial Regex Bracketed();

    /// <summary>
    /// Climbs from the test output folder to the first folder that holds the solution file, so the
    /// tests do not depend on the working directory. It throws when the top is reached without
    /// finding one.
    /// </summary>
    internal static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DockyardShuffle.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }
}
