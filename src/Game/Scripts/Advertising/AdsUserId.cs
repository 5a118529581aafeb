using Engine;

namespace Velkor.Advertising;

/// <summary>
/// The user identifier given to the ad network: a random identifier made on the first start and kept in
/// the data folder, so that the network sees the same user across restarts.
/// </summary>
internal static class AdsUserId
{
    public const string FILE_NAME = "ads_user_id.txt";

    /// <summary>The stored identifier; a missing or unreadable file gets a new one, written back.</summary>
    public static string GetOrCreate()
    {
        var path = Path.Combine(Application.PersistentDataPath, FILE_NAME);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out var stored))
                {
                    return stored.ToString("N");
                }

                Debug.LogWarning("The ad user identifier file is unreadable; a new identifier is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The ad user identifier could not be read ({e.Message}); a new identifier is made.");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The ad user identifier could not be stored ({e.Message}); it lasts for this session only.");
        }

        return id;
    }
}
