/*
 * Compares the version the program reports with the one in the repository's props file, in two
 * places: the output of --version and the first line of the log that a level replay leaves in a
 * fresh data folder.
 */
using System.Xml.Linq;

namespace Desktop.Tests;

/// <summary>The game's version comes from one place, Directory.Build.props, and the program tells it.</summary>
public sealed class VersionTests
{
    [Fact]
    public void The_program_prints_the_repository_version_and_opens_its_log_with_it()
    {
        var version = RepositoryVersion();

        var printed = DesktopProgram.Run("--version");

        Assert.Equal(0, printed.ExitCode);
        Assert.Equal(version, printed.Output.Trim());

        using var folder = new TempFolder();
        var level = Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "pool-05.json");
        var replay = DesktopProgram.Run("--data-dir", folder.Path, "--level", level, "--replay");
        Assert.Equal(0, replay.ExitCode);
        var log = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "logs")));
        // Splitting into at most two parts drops what precedes the first " INF " and keeps the
        // message whole.
        Assert.StartsWith($"Dockyard Shuffle {version} (", File.ReadLines(log).First().Split(" INF ", 2)[1], StringComparison.Ordinal);
    }

    private static string RepositoryVersion()
    {
        // Climbs from the test's output folder and takes the nearest props file; Single throws
        // unless it holds exactly one Version element.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props))
            {
                return XDocument.Load(props).Descendants("Version").Single().Value;
            }
        }

        throw new FileNotFoundException("Directory.Build.props");
    }
}
