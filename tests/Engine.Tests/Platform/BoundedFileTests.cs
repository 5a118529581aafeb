/*
 * Makes each odd kind of file in a temporary folder and checks what BoundedFile says of it and how
 * it refuses to read it. Ordinary, linked, missing and kernel files cover the reads that succeed
 * and the limits around them.
 */
using Engine;

namespace Engine.Tests.Platform;

/// <summary>Only regular files are read, never past their bound, and nothing else blocks or fills the memory.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dockyard-bounded").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row holds the kind OddFiles makes, what Kind must report, and part of the refusal. The
    /// huge file counts as Regular and is refused for its size alone.
    /// </summary>
    public static TheoryData<string, FileKind, string> Refused => new()
    {
        { "folder", FileKind.Folder, "is a folder, not a file" },
        { "named pipe", FileKind.Other, "is not a regular file" },
        { "device", FileKind.Other, "is not a regular file" },
        { "link to a device", FileKind.Other, "is not a regular file" },
        { "huge file", FileKind.Regular, "is larger than 1,024 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_small_regular_file_is_refused_in_words_at_once(string kind, FileKind seen, string reason)
    {
        var path = Path.Combine(_folder, "install_id");
        OddFiles.Make(kind, path);
        Assert.Equal(seen, BoundedFile.Kind(path));

        Exception? error = null;
        // Opening a pipe that has no writer can block for ever, so the read gets its own thread,
        // in the background so that a stuck one cannot keep the process alive. Record.Exception is
        // needed because an exception escaping a thread ends the process.
        var reader = new Thread(() => error = Record.Exception(() => BoundedFile.ReadAllText(path, 1024))) { IsBackground = true };
        reader.Start();

        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), $"reading a {kind} did not end");
        var refused = Assert.IsType<UnreadableFileException>(error);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.StartsWith($"'{path}' ", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_regular_file_within_its_bound_reads_whole_and_a_missing_one_is_not_found()
    {
        var path = Path.Combine(_folder, "settings.json");
        // The byte order mark takes 3 bytes and the text 10, so the 13 bytes fit a bound of 16 but
        // not 8. The mark must be gone from the text read.
        File.WriteAllText(path, "\uFEFF{ \"a\": 1 }");
        File.CreateSymbolicLink(path + ".link", path);

        Assert.Equal("{ \"a\": 1 }", BoundedFile.ReadAllText(path, 16));
        Assert.Equal("{ \"a\": 1 }", BoundedFile.ReadAllText(path + ".link", 16));
        Assert.Throws<UnreadableFileException>(() => BoundedFile.ReadAllText(path, 8));
        Assert.Equal(FileKind.Missing, BoundedFile.Kind(path + ".gone"));

        // A file of the kernel's claims no length: it is read whole, and no further than the bound either.
        Assert.Contains("VmRSS", BoundedFile.ReadAllText("/proc/self/status", 64 * 1024), StringComparison.Ordinal);
        Assert.Throws<UnreadableFileException>(() => BoundedFile.ReadAllText("/proc/self/status", 64));
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(path + ".gone", 16));
    }
}
