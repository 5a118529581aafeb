/*
 * Starts game sessions on a temporary data folder and checks when the progress notice shows its
 * plate. One test lets a first session create the preference store, damages that store on disk and
 * opens a second session over the same folder. The other reports a failed write to SaveProblems
 * and lets a retry succeed. The plate is read only after a frame has run, since the notice follows
 * the state behind it frame by frame.
 */
using Engine;
using Game.Tests.LevelFlow;
using Velkor.UI;

namespace Game.Tests.UI;

public sealed class ProgressNoticeTests
{
    [Theory]
    [InlineData("cut to nothing")]
    [InlineData("a folder")]
    [InlineData("intact")]
    public void The_player_is_told_in_one_line_when_saved_progress_could_not_be_read(string store)
    {
        using var folder = new DataFolder();
        var path = Path.Combine(folder.Path, PlayerPrefs.FileName);
        var catalog = new LevelCatalog([Layouts.Empty("Dock")], [Layouts.Empty("Pool")]);
        using (var first = new GameSession(folder.Path, catalog))
        {
            first.WaitForScreen(ScreenTypes.Game);
        }

        if (store == "cut to nothing")
        {
            File.WriteAllBytes(path, []);
            // The log file beside the store goes too, so that nothing of the first session is left
            // next to the emptied file. File.Delete accepts a file that does not exist.
            File.Delete(path + "-wal");
        }
        else if (store == "a folder")
        {
            File.Delete(path);
            // A folder under the store's own name cannot be opened as a file, which is a different
            // failure from an empty file.
            Directory.CreateDirectory(path);
        }

        using var session = new GameSession(folder.Path, catalog);
        if (store != "intact")
        {
            session.Host.ExpectError("could not be read");
        }

        session.WaitForScreen(ScreenTypes.Game);
        session.Host.RunFrame();

        var notice = GameObject.Find("ProgressNotice");
        Assert.NotNull(notice);
        if (store == "intact")
        {
            Assert.False(notice.Transform.Find("Plate")!.gameObject.ActiveSelf);
            return;
        }

        Assert.True(notice.Transform.Find("Plate")!.gameObject.ActiveSelf);
        Assert.Equal("Saved progress could not be read; a copy was kept aside.", notice.Transform.Find("Plate")!.Find("Label")!.gameObject.GetComponent<Label>()!.Text);
        // Files and folders both count as entries here, so the copy is found whichever kind of
        // damaged store was moved aside.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, PlayerPrefs.FileName + ".broken-*"));
        Assert.Single(session.Host.Log, l => l.StartsWith("Error: Preference store", StringComparison.Ordinal));
    }

    [Fact]
    public void What_the_disk_does_not_take_is_said_while_it_waits_and_no_longer_once_written()
    {
        using var folder = new DataFolder();
        var catalog = new LevelCatalog([Layouts.Empty("Dock")], [Layouts.Empty("Pool")]);
        using var session = new GameSession(folder.Path, catalog);
        session.WaitForScreen(ScreenTypes.Game);
        var plate = GameObject.Find("ProgressNotice")!.Transform.Find("Plate")!.gameObject;
        Assert.False(plate.ActiveSelf);

        bool diskTakesIt = false;
        // The callback reads the local variable at each retry, so flipping that variable later is
        // what makes the disk accept the record.
        SaveProblems.Failed("the test record", "no space left on device", () => diskTakesIt);
        session.Host.RunFrame();
        Assert.True(plate.ActiveSelf);
        Assert.Equal(SaveProblems.Notice, plate.Transform.Find("Label")!.gameObject.GetComponent<Label>()!.Text);

        diskTakesIt = true;
        SaveProblems.RetryNow();
        session.Host.RunFrame();
        Assert.False(plate.ActiveSelf);
        Assert.Single(session.Host.Log, l => l.Contains("the test record could not be written", StringComparison.Ordinal));
    }
}
