using Engine;

namespace Velkor.Saves;

/// <summary>State files: one record per file, "&lt;data folder&gt;/&lt;name&gt;.dat".</summary>
public static partial class Saves
{
    /// <summary>A state file larger than this is not one of ours.</summary>
    public const int MaxStateFileBytes = 1 << 20;

    public static string StateFilePath(string name) => Path.Combine(Application.PersistentDataPath, name + ".dat");

    /// <summary>Where a record that ships inside the build lies: "&lt;application folder&gt;/Resources/&lt;name&gt;.bytes".</summary>
    public static string ResourcePath(string name) => Path.Combine(Application.DataPath, "Resources", name + ".bytes");

    /// <summary>
    /// Writes <paramref name="data"/> as the whole content of its file. The record goes to a
    /// temporary file beside it, is flushed to disk, and then replaces the old file in one rename, so
    /// that a kill at any moment leaves either the old or the new record. A failure (disk full, folder
    /// not writable) is thrown to the caller with the old file untouched, and the record is written again
    /// as soon as the disk takes it (<see cref="SaveProblems"/>), unless a newer one is saved first. A folder
    /// or a device standing in the file's place is moved aside first, like a file that cannot be read.
    /// </summary>
    public static void Save<T>(string name, T data, bool fromResources)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = fromResources ? ResourcePath(name) : StateFilePath(name);
        if (BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
        {
            // Nothing could ever be written over a folder or a device in its place.
            var problem = BoundedFile.Problem(path);
            var aside = BrokenFiles.MoveAside(path);
            Debug.LogError($"State file \"{path}\" {problem}; " + (aside != null ? $"it was kept as \"{aside}\" and the record is written in its place." : "the record cannot be written."));
        }

        var bytes = NrbfWriter.ToBytes(data);
        var what = $"the state file \"{Path.GetFileName(path)}\"";
        try
        {
            WriteWhole(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is written again when the disk takes it, unless a newer one is saved first.
            SaveProblems.Failed(what, e.Message, () =>
            {
                WriteWhole(path, bytes);
                return true;
            });
            throw;
        }

        SaveProblems.Written(what);
    }

    /// <summary>
    /// The record in the state file, or null when there is none. A file that exists but holds no
    /// readable record of this class (cut off, garbage, another class) counts as none: it is logged,
    /// kept beside the old name as "&lt;name&gt;.dat.broken-&lt;time&gt;", and the caller makes a fresh record.
    /// </summary>
    public static T? Load<T>(string name)
        where T : class
    {
        var path = StateFilePath(name);
        if (BoundedFile.Kind(path) is FileKind.Missing)
        {
            return null;
        }

        try
        {
            return ReadFile<T>(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = BrokenFiles.MoveAside(path);
            Debug.LogError(
                $"State file \"{path}\" could not be read ({e.Message}); " +
                (aside != null ? $"it was kept as \"{aside}\" and " : string.Empty) +
                "a fresh record is used.");
            return null;
        }
    }

    /// <summary>The record shipped inside the build under <paramref name="name"/>, or null when there is none or it cannot be read.</summary>
    public static T? LoadFromResources<T>(string name)
        where T : class
    {
        var path = ResourcePath(name);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return ReadFile<T>(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Built-in record \"{path}\" could not be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Deletes every preference key, then every file directly in the data folder (subfolders stay).
    /// The open preference database itself stays, emptied.
    /// </summary>
    public static void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        var folder = Application.PersistentDataPath;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            if (PlayerPrefs.IsStoreFile(file))
            {
                continue;
            }

            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Could not delete \"{file}\": {e.Message}");
            }
        }
    }

    private static T ReadFile<T>(string path)
        where T : class
    {
        // The length is checked at opening; a folder, a device or a pipe in the file's place is refused.
        using var stream = BoundedFile.OpenRead(path, MaxStateFileBytes);
        return NrbfReader.Read<T>(stream);
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The original error is the one that matters.
            }

            throw;
        }
    }
}
