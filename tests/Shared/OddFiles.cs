using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>What a hostile or broken machine leaves where the game expects a small file.</summary>
internal static partial class OddFiles
{
    /// <summary>The kinds, by name, for tables of cases.</summary>
    public static readonly string[] Kinds = ["folder", "named pipe", "device", "link to a device", "huge file"];

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/> (replacing what was there).</summary>
    public static void Make(string kind, string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case "named pipe":
                MakePipe(path);
                break;
            case "device":
                // A character device needs root to make; a link to one stands in where that is refused.
                if (MakeNode(path, 0x2000 | 0b110_000_000, (1u << 8) | 5) != 0)
                {
                    File.CreateSymbolicLink(path, "/dev/zero");
                }

                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "huge file":
                // Sparse: 3 GB claimed, nothing written.
                using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    stream.SetLength(3L << 30);
                }

                break;
            default:
                throw new ArgumentException("unknown kind " + kind);
        }
    }

    public static void MakePipe(string path)
    {
        if (MakeFifo(path, 0b110_000_000) != 0)
        {
            throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "mknod", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeNode(string path, uint mode, ulong device);
}
