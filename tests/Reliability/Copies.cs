using Desktop.Hosting;

namespace Reliability;

/// <summary>Copies of the game on one data folder: the one that holds it, and one killed while it did.</summary>
internal static class Copies
{
    /// <summary>The child: holds the folder as a running game does, says "held", and waits to be killed.</summary>
    public static int HoldChild(string folder)
    {
        DataFolderSetup.Prepare(folder);
        Console.Out.WriteLine("held");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>Every entry under <paramref name="folder"/> with its length and time of writing, to see that nothing changed.</summary>
    public static string Snapshot(string folder) => string.Join(
        "\n",
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(e => $"{e} {(File.Exists(e) ? new FileInfo(e).Length : -1)} {File.GetLastWriteTimeUtc(e):O}"));
}
