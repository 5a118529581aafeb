/*
 * Searches the sources under src for quoted setting names with a service prefix and demands a
 * table row for each in docs/operators.md. It works on plain text, so a quoted name counts
 * wherever it stands. The check runs one way: a row whose setting has left the code still passes
 * here.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Docs;

/// <summary>The operators' page names every service setting the code reads, so that a new one cannot go undocumented.</summary>
public sealed partial class OperatorsPageTests
{
    [Fact]
    public void Every_service_setting_the_code_reads_has_a_row_on_the_operators_page()
    {
        var root = Root();
        var page = File.ReadAllText(Path.Combine(root, "docs", "operators.md"));
        var read = Directory.GetFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => SettingName().Matches(File.ReadAllText(f)).Select(m => m.Groups["name"].Value))
            .ToHashSet(StringComparer.Ordinal);

        Assert.True(read.Count > 25, $"Only {read.Count} service settings were found in the code; the search for them is broken.");
        // The name must stand alone in its cell, in backticks; a mention in running text does not
        // count.
        var missing = read.Where(name => !page.Contains($"| `{name}` |", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "docs/operators.md has no row for: " + string.Join(", ", missing));
    }

    /// <summary>
    /// One dot, then letters up to the closing quote: "Time.Zone" is found, "Time.Zone2" is not.
    /// </summary>
    [GeneratedRegex("\"(?<name>(?:Ads|Analytics|RemoteConfig|Consent|Time|Log)\\.[A-Z][A-Za-z]+)\"")]
    private static partial Regex SettingName();

    private static string Root()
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
