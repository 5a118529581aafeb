using System.Diagnostics;
using Engine;
using Velkor.Saves;

namespace Game.Tests.Persistence;

/// <summary>The library name of every record class of the game.</summary>
internal static class GameLibrary
{
    public const string Name = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
}

/// <summary>The level flow's record, under the name and library it has in the game.</summary>
[Serializable]
[SerializedName("LevelsController+Data", GameLibrary.Name)]
public class LevelsDataShape
{
    public int randomLevelIndex = -1;
}

/// <summary>The remote configuration's record, under the name and library it has in the game.</summary>
[Serializable]
[SerializedName("Velkor.Remotes.StorageData", GameLibrary.Name)]
public class StorageDataShape
{
    public string? _ABTestId;
    public string? _ABTestGroupId;
    public string? _testAppVersion;
    public List<string> _participatedABTests = new();
}

/// <summary>The reference files written by the old platform serialiser.</summary>
internal static class Golden
{
    /// <summary>Copied beside the test assembly from Saves/Golden.</summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "Saves", "Golden");

    public static byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(Folder, file));
}

/// <summary>
/// The test assembly doubles as a small program: started with a mode name it runs that mode instead
/// of tests, so a test can kill it in the middle of its work.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        ["state-writer", var folder] => StateWriter(folder),
        _ => 2,
    };

    /// <summary>Saves numbered records of changing length for ever, telling the parent after each save.</summary>
    private static int StateWriter(string folder)
    {
        Engine.Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = folder;
        PlayerPrefs.UseStore(new InMemoryPreferenceStore());
        var output = Console.Out;
        for (var i = 0; ; i++)
        {
            var record = new StorageDataShape
            {
                _ABTestId = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ABTestGroupId = new string('g', (i * 37) % 500),
                _testAppVersion = "1.0.0",
            };
            for (var n = 0; n < i % 9; n++)
            {
                record._participatedABTests.Add("test_" + n);
            }

            Saves.Save("kill_data", record, false);
            output.WriteLine(i);
            output.Flush();
        }
    }
}
