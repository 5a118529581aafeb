using System.Diagnostics;

namespace Reliability;

/// <summary>
/// A small file system of its own (a 4 MB tmpfs) that a test can fill to the last byte and free again.
/// Mounting one needs root and a system that allows it; elsewhere the tests that need one are skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(Probe);

    public SmallDisk()
    {
        Path = Directory.CreateTempSubdirectory("dockyard-small-disk").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", "size=4m,mode=0700", "tmpfs", Path) is { } failure)
        {
            throw new InvalidOperationException("mount failed: " + failure);
        }
    }

    /// <summary>Why no small disk can be made here, or null when one can.</summary>
    public static string? Unavailable => WhyNot.Value;

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>Writes a file until the disk takes no more.</summary>
    public void Fill()
    {
        using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        _ = Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small file system is made with tmpfs, which only Linux has";
        }

        if (Environment.UserName != "root")
        {
            return "mounting a small file system needs root";
        }

        try
        {
            using var disk = new SmallDisk();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "this machine does not let a small file system be mounted (" + e.Message + ")";
        }
    }

    private static string? Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : error.Trim();
    }
}

/// <summary>A test that needs a small disk of its own: skipped, with the reason, where none can be made.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
