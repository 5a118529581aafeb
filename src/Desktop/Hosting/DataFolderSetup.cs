using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>
/// Makes the data folder ready before anything is opened in it: the folder and its "logs" folder exist
/// (created readable by their owner only) and a file can be written in each. Everything the game
/// creates from then on is readable by its owner only as well.
/// </summary>
public static partial class DataFolderSetup
{
    public const string LogsFolder = "logs";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Prepares <paramref name="folder"/> (a full path) or throws <see cref="DataFolderException"/> saying why it cannot be used.</summary>
    public static void Prepare(string folder)
    {
        if (!OperatingSystem.IsWindows())
        {
            // Files are created without any access for the group and others (state files, the store, logs).
            _ = SetUmask(0b000_111_111);
        }

        Ready(folder, folder, "it");
        Ready(folder, Path.Combine(folder, LogsFolder), $"its '{LogsFolder}'");
    }

    private static void Ready(string dataFolder, string folder, string what)
    {
        if (File.Exists(folder))
        {
            throw new DataFolderException(dataFolder, $"{what} is a file, not a folder");
        }

        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent))
            {
                throw new DataFolderException(dataFolder, $"'{parent}' is a file, not a folder");
            }

            if (Directory.Exists(parent))
            {
                break;
            }
        }

        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(folder);
                }
                else
                {
                    Directory.CreateDirectory(folder, OwnerOnly);
                }
            }

            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(dataFolder, Reason(e, what));
        }
    }

    /// <summary>The reason in words; the numbers are the error codes the system reports (read-only file system, disk full).</summary>
    private static string Reason(Exception e, string what) => e switch
    {
        UnauthorizedAccessException => $"{what} may not be written to (permission denied)",
        IOException { HResult: 30 } => $"{what} is on a read-only file system",
        IOException { HResult: 28 } => "the disk is full",
        _ => e.Message.TrimEnd('.'),
    };

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint SetUmask(uint mask);
}
