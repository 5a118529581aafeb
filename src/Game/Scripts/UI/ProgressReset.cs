using System.Globalization;
using Engine;
using Velkor.Saves;

/// <summary>
/// Starts the player's progress again: the level number, the coins, the best results and the level draw. A copy of
/// every file of the data folder is kept first in a folder beside them ("progress-before-reset-TIME"); when that
/// copy cannot be made, nothing is reset. Consent, the group and the settings stay as they were.
/// </summary>
public static class ProgressReset
{
    public const string KEPT_FOLDER_PREFIX = "progress-before-reset-";

    /// <summary>Resets the progress; the folder the old files were kept in, or null when nothing was reset.</summary>
    public static string? Run()
    {
        string folder = Application.PersistentDataPath;
        string kept = Path.Combine(folder, KEPT_FOLDER_PREFIX + SystemClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        try
        {
            PlayerPrefs.Save();
            Directory.CreateDirectory(kept);
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(kept, Path.GetFileName(file)), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The progress was not reset: its files could not be copied to \"{kept}\" ({e.Message}).");
            return null;
        }

        using (PlayerPrefs.BeginBatch())
        {
            Saves.CurrentLevel.Value = 1;
            Saves.SoftCurrency.Value = 0;
            LevelsController.Instance?.ForgetProgress();
        }

        LevelResults.Forget();
        Debug.Log($"The progress was reset; the old files are kept in \"{kept}\".");

        // The first level, from the start, as after a claimed level.
        GameEvents.HomeButtonClicked();
        return kept;
    }
}
