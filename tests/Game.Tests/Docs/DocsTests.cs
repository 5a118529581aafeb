/*
 * Finds the paths that the documentation pages mention and checks that each exists on disk.
 * NamedPaths scans a page line by line with the Token pattern and yields the text, the full path
 * and a page:line label for failure messages. The first test runs it over the real pages, the
 * second over an invented page that pins down what counts as a path. Both need the repository
 * root, found by walking up from the test output folder.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Docs;

/// <summary>The pages in docs/ and the README name only files and folders that exist.</summary>
public sealed partial class DocsTests
{
    /// <summary>
    /// The trailing slash is part of the match, so a word that merely begins with "src" is not
    /// taken for a path.
    /// </summary>
    private static readonly string[] Roots = ["src/", "tests/", "bench/", "tools/", "docs/", ".ci/"];

    [Fact]
    public void Every_path_the_pages_name_exists()
    {
        var root = RepositoryRoot();
        var pages = Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Append(Path.Combine(root, "README.md")).ToList();
        // Requires a README inside docs as well; the root README appended above does not satisfy
        // this.
        Assert.Contains(pages, p => Path.GetFileName(p) == "README.md" && Path.GetDirectoryName(p)!.EndsWith("docs", StringComparison.Ordinal));

        var named = pages.SelectMany(page => NamedPaths(root, page, File.ReadAllLines(page))).ToList();
        var missing = named.Where(n => !File.Exists(n.Full) && !Directory.Exists(n.Full)).Select(n => n.Where).ToList();

        Assert.True(missing.Count == 0, "Pages name paths that do not exist:\n" + string.Join("\n", missing));
        // Guards against an empty pass: if the pattern stopped matching, nothing would be missing
        // and the check above would succeed.
        Assert.True(named.Count > 50, $"Only {named.Count} paths were found in the pages; the search for them is broken.");
    }

    [Fact]
    public void A_page_naming_a_missing_file_or_link_is_caught_and_ordinary_words_are_not_paths()
    {
        var root = RepositoryRoot();
        string[] page =
        [
            "The truck lives in `src/Game/Scripts/Vehicles/NoSuchTruck.cs`; see [the flow](no-such-page.md#start).",
            "Names like `FORMAT.md`, `Scripts/...`, `tests/...`, `src/Game/Content/Levels/*.json`, `Ads.SdkKey` and [a site](https://example.org) are not checked.",
            "Real ones: `src/Game/Scripts/Vehicles/CarTruck.cs`, `src/Game/Scripts/Board/Obstacles` and [engine](engine.md).",
        ];

        // The probe page need not exist, because its path is used only to resolve links and to
        // label results.
        var named = NamedPaths(root, Path.Combine(root, "docs", "probe.md"), page).ToList();

        Assert.Equal(
            ["src/Game/Scripts/Vehicles/NoSuchTruck.cs", "no-such-page.md", "src/Game/Scripts/Vehicles/CarTruck.cs", "src/Game/Scripts/Board/Obstacles", "engine.md"],
            named.Select(n => n.Text));
        Assert.Equal(["docs/probe.md:1: src/Game/Scripts/Vehicles/NoSuchTruck.cs", "docs/probe.md:1: no-such-page.md"], named.Where(n => !File.Exists(n.Full) && !Directory.Exists(n.Full)).Select(n => n.Where));
    }

    /// <summary>Backticked paths from the repository's top folders, and relative link targets, with where they stand.</summary>
    private static IEnumerable<(string Text, string Full, string Where)> NamedPaths(string root, string page, string[] lines)
    {
        var shown = Path.GetRelativePath(root, page).Replace('\\', '/');
        for (int i = 0; i < lines.Length; i++)
        {
            foreach (Match m in Token().Matches(lines[i]))
            {
                if (m.Groups["code"].Success)
                {
                    // The slash is trimmed before the roots are compared, so a bare `src/` becomes
                    // "src", matches no root and is skipped.
                    var text = m.Groups["code"].Value.TrimEnd('/');
                    // Spaces, wildcards, angle brackets and "..." mark commands or patterns, which
                    // cannot be looked up as one file.
                    if (Roots.Any(r => text.StartsWith(r, StringComparison.Ordinal)) && text.IndexOfAny([' ', '*', '<', '>']) < 0 && !text.Contains("...", StringComparison.Ordinal))
                    {
                        yield return (text, Path.Combine(root, text), $"{shown}:{i + 1}: {text}");
                    }
                }
                else
                {
                    // Drops the anchor: "no-such-page.md#start" becomes "no-such-page.md", and a
                    // link within the page, such as "#start", becomes empty and is skipped.
                    var target = m.Groups["link"].Value.Split('#')[0];
                    if (target.Length > 0 && !target.Contains("://", StringComparison.Ordinal) && !target.StartsWith("mailto:", StringComparison.Ordinal))
                    {
                        // Links resolve from the page's own folder, unlike backticked paths, which
                        // start at the repository root.
                        yield return (target, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, target)), $"{shown}:{i + 1}: {target}");
                    }
                }
            }
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DockyardShuffle.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (DockyardShuffle.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches either text between backticks or a link target after "](". A target may not contain
    /// whitespace, so a link written with a title is not matched.
    /// </summary>
    [GeneratedRegex(@"`(?<code>[^`]+)`|\]\((?<link>[^)\s]+)\)")]
    private static partial Regex Token();
}
