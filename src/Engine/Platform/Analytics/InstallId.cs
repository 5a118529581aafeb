namespace Engine.Analytics;

/// <summary>
/// A random identifier of this installation, made on first use and kept in the data folder
/// ("analytics/install_id"), so that every analytics record of one player carries the same id across
/// restarts. It identifies the installation only, never the person or the device.
/// </summary>
public static class InstallId
{
    public const string FileName = "install_id";

    /// <summary>An identifier is 32 characters; a file much longer than that is not one.</summary>
    private const int MaxFileBytes = 1024;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Known = [];
    private static readonly HashSet<string> MadeNow = [];

    /// <summary>The identifier for the data folder in use (<see cref="Application.PersistentDataPath"/>).</summary>
    public static string Current => In(AnalyticsFolder.Path);

    /// <summary>
    /// True once, to the first caller, in the process that made the identifier of the data folder in use:
    /// the first start of a new installation (or of one whose identifier was lost), when the install is
    /// reported.
    /// </summary>
    public static bool TakeNewInstall()
    {
        var folder = AnalyticsFolder.Path;
        _ = In(folder);
        lock (Gate)
        {
            return MadeNow.Remove(folder);
        }
    }

    /// <summary>The identifier kept in an analytics folder.</summary>
    public static string In(string analyticsFolder)
    {
        lock (Gate)
        {
            if (!Known.TryGetValue(analyticsFolder, out var id))
            {
                id = ReadOrCreate(analyticsFolder, out bool made);
                Known[analyticsFolder] = id;
                if (made)
                {
                    MadeNow.Add(analyticsFolder);
                }
            }

            return id;
        }
    }

    private static string ReadOrCreate(string folder, out bool made)
    {
        made = false;
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            if (BoundedFile.Kind(path) is not FileKind.Missing)
            {
                string text = string.Empty;
                string problem = "holds no installation identifier";
                try
                {
                    text = BoundedFile.ReadAllText(path, MaxFileBytes).Trim();
                }
                catch (UnreadableFileException e)
                {
                    problem = e.Reason;
                }

                if (text.Length == 32 && Guid.TryParseExact(text, "N", out _))
                {
                    return text;
                }

                Debug.LogWarning($"Analytics: \"{path}\" {problem}; a new one is made.");
                BrokenFiles.MoveAside(path);
            }

            var id = Guid.NewGuid().ToString("N");
            made = true;
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable folder the id lives for this process only; analytics still work.
            Debug.LogWarning($"Analytics: the installation identifier could not be kept in \"{folder}\" ({e.Message}).");
            return Guid.NewGuid().ToString("N");
        }
    }
}

/// <summary>The folder of the analytics files inside the data folder.</summary>
public static class AnalyticsFolder
{
    public const string Name = "analytics";

    public static string Path => System.IO.Path.Combine(Application.PersistentDataPath, Name);
}
