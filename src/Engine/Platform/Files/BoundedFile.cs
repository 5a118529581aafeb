using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>What stands at a path, as far as reading a file there is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A device, a named pipe or a socket: opening one may block for ever or read without end.</summary>
    Other,
}

/// <summary>A file that the game refuses to read: not a regular file, or larger than its kind allows.</summary>
public sealed class UnreadableFileException(string path, string reason) : IOException($"'{path}' {reason}")
{
    public string Path { get; } = path;

    /// <summary>Why, in words that follow the file's name ("is a folder, not a file").</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads the files the game is given (on the command line or in the data folder) only when they are
/// regular files, and never more of them than their kind can hold: a device (/dev/zero), a named pipe
/// with no writer, or a file of gigabytes in the place of a small one is refused in words instead of
/// blocking the start or filling the memory. The type is looked at before opening (links are followed
/// to what they name), and the read stops one byte past the bound whatever the file's length claims.
/// </summary>
public static partial class BoundedFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    private static bool _noStatx;

    /// <summary>What stands at <paramref name="path"/>, links followed.</summary>
    public static FileKind Kind(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxType, out var status) != 0)
                {
                    return Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
                }

                return (status.Mode & TypeMask) switch
                {
                    RegularType => FileKind.Regular,
                    FolderType => FileKind.Folder,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx (older than 2.28): the runtime's own look below.
                _noStatx = true;
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a file ("is a folder, not a file"), or null when it is a regular file.</summary>
    public static string? Problem(string path) => Kind(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "does not exist",
        FileKind.Folder => "is a folder, not a file",
        _ => "is not a regular file (a device, a named pipe or a socket)",
    };

    /// <summary>
    /// Opens a regular file for reading, or throws <see cref="FileNotFoundException"/> when nothing is
    /// there and <see cref="UnreadableFileException"/> when something other than a regular file is, or
    /// when it is longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, FileShare share = FileShare.Read)
    {
        switch (Kind(path))
        {
            case FileKind.Missing:
                throw new FileNotFoundException($"'{path}' does not exist", path);
            case FileKind.Regular:
                break;
            default:
                throw new UnreadableFileException(path, Problem(path) ?? "cannot be read");
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, share);
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw TooLarge(path, maxBytes);
        }

        return stream;
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes (see <see cref="OpenRead"/>).</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var bytes = new byte[stream.Length];
        int total = 0;
        int read;
        while (total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0)
        {
            total += read;
        }

        if (total < bytes.Length)
        {
            return bytes[..total];
        }

        // Whatever comes past the length the file claimed (a file of the kernel's claims none, one being
        // written grows) is read on, never past the bound.
        Span<byte> probe = stackalloc byte[4096];
        MemoryStream? more = null;
        while ((read = stream.Read(probe)) > 0)
        {
            more ??= new MemoryStream();
            more.Write(probe[..read]);
            if (total + more.Length > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
        }

        return more is null ? bytes : [.. bytes, .. more.ToArray()];
    }

    /// <summary>The whole of a regular text file of at most <paramref name="maxBytes"/> bytes, decoded as <see cref="File.ReadAllText(string)"/> decodes (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static UnreadableFileException TooLarge(string path, long maxBytes) =>
        new(path, $"is larger than {maxBytes:N0} bytes, more than a file of its kind holds");

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out StatxBuffer status);

    /// <summary>The kernel's statx record (its layout is the same on every architecture); only the type is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;
    }
}
