using System.Diagnostics;

namespace TestSupport;

// Compiled into each test assembly that doubles as a small program (its TestProgram entry point), so
// "this test assembly" below is the assembly the file was compiled into.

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
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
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
