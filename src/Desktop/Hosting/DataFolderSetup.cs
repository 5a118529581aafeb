using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>
/// Makes the data folder ready before anything is opened in it: the folder and its "logs" folder exist
/// (created readable by their owner only) and a file can be written in each. Everything the game
/// creates from then on is readable by its owner only as well. One running copy of the game holds the
/// folder: a lock on the file "running.lock" that the system lets go when the copy ends, however it ends,
/// so a copy that was killed never blocks the next start.
/// </summary>
public static partial class DataFolderSetup
{
    public const string LogsFolder = "logs";

    /// <summary>The file whose lock says that a copy of the game runs on the folder.</summary>
    public const string LockFileName = "running.lock";

    private const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Where the game's own files lie in the data folder, and their names.</summary>
    private static readonly (string Folder, string Pattern)[] OwnFiles =
    [
        (string.Empty, "prefs.db*"),
        (string.Empty, "*.dat"),
        (string.Empty, "*.broken-*"),
        (string.Empty, "remote_config.json"),
        (string.Empty, "display-probe.*"),
        (string.Empty, LockFileName),
        (LogsFolder, "game-*.log"),
        ("analytics", "*"),
    ];

    private static FileStream? _held;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Prepares <paramref name="folder"/> (a full path) or throws <see cref="DataFolderException"/> saying why it
    /// cannot be used. With <paramref name="exclusive"/> the folder is held for this process until
    /// <see cref="Release"/>: a folder another running copy holds is refused before anything is written in it.
    /// </summary>
    public static void Prepare(string folder, bool exclusive = true)
    {
        if (!OperatingSystem.IsWindows())
        {
            // Files are created without any access for the group and others (state files, the store, logs).
            _ = SetUmask(0b000_111_111);
        }

        Release();
        if (exclusive)
        {
            Exists(folder, folder, "it");
            Hold(folder);
        }

        try
        {
            Ready(folder, folder, "it");
            Ready(folder, Path.Combine(folder, LogsFolder), $"its '{LogsFolder}'");
        }
        catch (DataFolderException)
        {
            Release();
            throw;
        }

        if (exclusive && !OperatingSystem.IsWindows())
        {
            MakeOwnerOnly(folder);
        }
    }

    /// <summary>
    /// The game's own files in <paramref name="folder"/> (and the folder, once it holds the store) lose any
    /// access of the group and others that an older build, a copy or a restore gave them. Nothing else
    /// there is touched: the folder may be one the player named.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal static void MakeOwnerOnly(string folder)
    {
        var paths = new List<string>();
        foreach (var (sub, pattern) in OwnFiles)
        {
            var where = sub.Length == 0 ? folder : Path.Combine(folder, sub);
            if (!Directory.Exists(where))
            {
                continue;
            }

            if (sub.Length > 0)
            {
                paths.Add(where);
            }

            try
            {
                paths.AddRange(Directory.EnumerateFiles(where, pattern));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder: its files are told about where they are opened.
            }
        }

        if (paths.Exists(p => Path.GetFileName(p) == "prefs.db"))
        {
            paths.Add(folder);
        }

        foreach (var path in paths)
        {
            try
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & GroupAndOthers) != 0)
                {
                    File.SetUnixFileMode(path, mode & ~GroupAndOthers);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not the player's file to change (another owner): left as it is.
            }
        }
    }

    /// <summary>Lets go of the folder held by <see cref="Prepare"/> (the system does so too when the process ends).</summary>
    public static void Release()
    {
        _held?.Dispose();
        _held = null;
    }

    private static void Hold(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            // An exclusive lock of the open file (flock on Unix, a share lock on Windows): the file stays
            // behind a copy that ended, its lock does not. Nothing is written into it.
            _held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is 11 or 32 or unchecked((int)0x80070020))
        {
            throw new DataFolderException(folder, "another copy of the game is running on it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, Reason(e, "it"));
        }
    }

    private static void Ready(string dataFolder, string folder, string what)
    {
        Exists(dataFolder, folder, what);
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(dataFolder, Reason(e, what));
        }
    }

    /// <summary>Makes <paramref name="folder"/> (owner-only) unless it is there, or says why it cannot be.</summary>
    private static void Exists(string dataFolder, string folder, string what)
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
