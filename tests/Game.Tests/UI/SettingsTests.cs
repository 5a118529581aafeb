using Engine;
using Game.Tests.LevelFlow;
using Velkor.Saves;
using Velkor.UI;

namespace Game.Tests.UI;

/// <summary>The settings screen as a player uses it: its choices are kept, and a reset of the progress keeps a copy first.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly DataFolder _folder = new();
    private readonly LevelCatalog _catalog = new([Layouts.Empty("Tutorial A"), Layouts.Empty("Tutorial B")], [Layouts.Empty("Pool A")]);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Reset_progress_asks_first_keeps_a_copy_of_the_files_and_starts_again_from_the_first_level()
    {
        using (var session = new GameSession(_folder.Path, _catalog))
        {
            session.WaitForScreen(ScreenTypes.Game);
            session.Tap("SkipButton");
            session.WaitForScreen(ScreenTypes.Result);
            session.Tap("ContinueButton");
            session.WaitForScreen(ScreenTypes.Main);
            Assert.Equal(2, Saves.CurrentLevel.Value);
            Assert.Equal(300, Saves.SoftCurrency.Value);
            PlayerSoundSettings.SetMusicVolume(0.2f);

            session.Tap("SettingsButton");
            session.Tap("ResetProgressButton");

            // The question first: cancelled, nothing changes.
            session.Tap("ResetNoButton");
            Assert.Equal(2, Saves.CurrentLevel.Value);
            session.Tap("ResetProgressButton");
            session.Tap("ResetYesButton");

            Assert.Equal(1, Saves.CurrentLevel.Value);
            Assert.Equal(0, Saves.SoftCurrency.Value);
            Assert.Null(LevelResults.Best("Tutorial A"));
            session.Tap("CloseButton");
            session.Host.WaitFor(() => LevelsController.Instance?.CurrentLevel?.LevelPrefab?.Name == "Tutorial A" && !session.Gui.IsTransactionShown, "the first level again");

            // The settings and the consent are not progress: they stay.
            Assert.Equal(0.2f, PlayerSoundSettings.MusicVolume, 3);
            Assert.Equal(1, Saves.IsGDPRAccepted.Value);
        }

        // The old files are kept beside the new ones, the old progress readable in them.
        var kept = Assert.Single(Directory.GetDirectories(_folder.Path, ProgressReset.KEPT_FOLDER_PREFIX + "*"));
        Assert.True(File.Exists(Path.Combine(kept, PlayerPrefs.FileName)));
        using var old = SqlitePreferenceStore.Open(Path.Combine(kept, PlayerPrefs.FileName));
        Assert.Equal(2, old.GetInt(Saves.CURRENT_LEVEL_KEY, 0));
        Assert.Equal(300, old.GetInt(Saves.SOFT_CURRENCY_KEY, 0));
    }
}
