namespace Engine;

/// <summary>Keeps a file (or a folder in its place) that could not be read beside its old name, so that nothing is silently destroyed.</summary>
public static class BrokenFiles
{
    /// <summary>
    /// Renames <paramref name="path"/> to "&lt;path&gt;.broken-&lt;UTC time stamp&gt;" (with a counter
    /// if that name is taken) and returns the new path, or null when the file could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.broken-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not move \"{path}\" aside: {e.Message}");
            return null;
        }
    }
}
