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

/// <summary>Starts this test assembly in one of its modes with standard output piped back.</summary>
internal static class ChildProcess
{
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
    }

    /// <summary>Reads acknowledgement lines until <paramref name="count"/> arrived, then kills the child.</summary>
    public static int KillAfter(Process child, int count)
    {
        var last = -1;
        for (var seen = 0; seen < count; seen++)
        {
            var line = child.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException("the child ended early: " + child.StandardError.ReadToEnd());
            last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }

        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return last;
    }
}
