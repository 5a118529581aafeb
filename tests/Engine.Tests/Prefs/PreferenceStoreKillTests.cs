/*
 * Kills a child process in the middle of writing preferences, twelve times over the same folder,
 * and reopens the store after each kill to look for the values the child had reported as set.
 */
namespace Engine.Tests.Prefs;

[Collection("PlayerPrefs")]
public sealed class PreferenceStoreKillTests
{
    [Fact]
    public void Every_acknowledged_value_survives_a_kill_in_the_middle_of_writing()
    {
        // The seed fixes how many lines each round waits for, from 1 to 119.
        var random = new Random(6);
        using var folder = new TempFolder();
        var path = folder.File(PlayerPrefs.FileName);
        var acknowledged = -1;
        for (var round = 0; round < 12; round++)
        {
            using var child = ChildProcess.Start("prefs-writer", folder.Path);
            // Each round starts again from 0 over the values of the round before.
            acknowledged = ChildProcess.KillAfter(child, random.Next(1, 120));

            using var store = SqlitePreferenceStore.Open(path);
            // The child may have written more between its last line read here and the kill, so a
            // higher number is fine.
            Assert.True(store.GetInt("last", -1) >= acknowledged, $"round {round}: last {store.GetInt("last", -1)} < {acknowledged}");
            for (var i = 0; i <= acknowledged; i++)
            {
                Assert.Equal(i, store.GetInt("i" + i, -1));
                Assert.Equal(i + 0.5f, store.GetFloat("f" + i, -1f));
                Assert.Equal(new string('x', i % 300), store.GetString("s" + i, "missing"));
            }
        }

        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
    }
}
