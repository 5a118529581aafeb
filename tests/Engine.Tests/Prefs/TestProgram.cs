using System.Diagnostics;

namespace Engine.Tests.Prefs;

/// <summary>
/// The test assembly doubles as a small program: started with a mode name it runs that mode instead
/// of tests, so a test can kill it in the middle of its work.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        ["prefs-writer", var folder] => PrefsWriter(folder),
        ["analytics-queuer", var folder, var endpoint] => Analytics.ChildModes.Queuer(folder, endpoint),
        ["analytics-uploader", var folder, var endpoint] => Analytics.ChildModes.Uploader(folder, endpoint),
        _ => 2,
    };

    /// <summary>Writes numbered values for ever, telling the parent after each Set has returned.</summary>
    private static int PrefsWriter(string folder)
    {
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Open(folder);
        var output = Console.Out;
        for (var i = 0; ; i++)
        {
            PlayerPrefs.SetInt("i" + i, i);
            PlayerPrefs.SetFloat("f" + i, i + 0.5f);
            PlayerPrefs.SetString("s" + i, new string('x', i % 300));
            PlayerPrefs.SetInt("last", i);
            output.WriteLine(i);
            output.Flush();
        }
    }
}
