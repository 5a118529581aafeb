using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;
using Debug = Engine.Debug;

namespace Desktop.Hosting;

/// <summary>
/// Whether the display takes a multisampled window. Some X servers refuse one with a fatal error that the
/// window library does not survive, so the window is not simply tried:
/// <list type="bullet">
/// <item>the question is put on a worker thread as soon as the data folder is known, while the rest of the
/// start goes on; <see cref="Answer"/> waits for it;</item>
/// <item>first the display itself is asked from this process (<see cref="GlxMultisampleCheck"/>, a few
/// milliseconds, its refusals caught). A no, or a display that cannot be asked that way, goes to a child
/// process that tries a small hidden multisampled window (<see cref="GameWindow.ProbeArgument"/>), which
/// costs about as much as a whole start;</item>
/// <item>the answer is kept in the data folder (<see cref="CacheFileName"/>), one entry per display: the
/// display's name, its X server, the graphics settings of the environment and the stamp of the system's
/// library index (which changes when a graphics driver is installed or updated). The renderer the window
/// reports once open is kept beside it, and another renderer on the same display has the question asked
/// again at the next start. A damaged file is one log line and a fresh question.</item>
/// <item>a start that opens a multisampled window on a kept answer or on the display's own yes leaves a mark
/// (<see cref="OpeningFileName"/>) until the window stands: a start that died opening it leaves the mark
/// behind, and the next one asks the child process instead of dying the same way.</item>
/// </list>
/// </summary>
public sealed partial class MultisamplingProbe
{
    public const string CacheFileName = "display-probe.json";
    public const string OpeningFileName = "display-probe.opening";

    /// <summary>Displays remembered in the file; the one used longest ago goes first.</summary>
    public const int MaxDisplays = 8;

    private const int ProbeTimeoutMilliseconds = 20_000;

    /// <summary>The kept answers are a few lines; a larger file is not ours.</summary>
    private const int MaxCacheBytes = 64 * 1024;

    private static readonly object SaveGate = new();

    // Answers found in this process, per display (tests open many windows over fresh data folders).
    private static readonly ConcurrentDictionary<string, bool> Known = new();

    private readonly string _cachePath;
    private readonly string _openingPath;
    private readonly Task<Outcome> _work;
    private Outcome? _outcome;

    private MultisamplingProbe(string dataFolder, Func<string> displayKey, Func<bool> probe, Func<bool?>? check)
    {
        _cachePath = Path.Combine(dataFolder, CacheFileName);
        _openingPath = Path.Combine(dataFolder, OpeningFileName);
        _work = Task.Run(() => Resolve(displayKey, probe, check));
    }

    /// <summary>Where the answer came from.</summary>
    public enum Source
    {
        /// <summary>The file in the data folder.</summary>
        Kept,

        /// <summary>An earlier window of this process.</summary>
        ThisProcess,

        /// <summary>The child process, just now.</summary>
        Asked,

        /// <summary>The display itself, asked from this process just now (<see cref="GlxMultisampleCheck"/>).</summary>
        Checked,

        /// <summary>
        /// No multisampling this time, without waiting: the last start died opening its window, and the child
        /// process is asked meanwhile, its answer kept for the next start (<see cref="Behind"/>).
        /// </summary>
        Doubted,
    }

    /// <summary>After a <see cref="Source.Doubted"/> answer, the child process's question, which keeps its answer when it ends.</summary>
    public Task Behind { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Starts finding the answer for the display in use. Tests name their own display
    /// (<paramref name="displayKey"/>) and stand in for the child process (<paramref name="probe"/>) and for
    /// the question put to the display from this process (<paramref name="check"/>; none unless given).
    /// </summary>
    public static MultisamplingProbe Start(string dataFolder, Func<string>? displayKey = null, Func<bool>? probe = null, Func<bool?>? check = null) =>
        probe is null
            ? new(dataFolder, displayKey ?? DisplayKey, AskChildProcess, check ?? GlxMultisampleCheck.Ask)
            : new(dataFolder, displayKey ?? DisplayKey, probe, check);

    /// <summary>Whether the window may ask for multisampling; waits for the answer, and logs what was found on the way.</summary>
    public bool Answer => Take().Multisampling;

    /// <summary>Where the answer came from; waits for it.</summary>
    public Source From => Take().From;

    /// <summary>
    /// Called just before the window opens: a multisampled window opened on a kept answer, or on the
    /// display's own answer to this process, leaves its mark until it stands.
    /// </summary>
    public void Opening()
    {
        var outcome = Take();
        if (outcome.Multisampling && outcome.From is Source.Kept or Source.Checked)
        {
            TryWrite(_openingPath, "a multisampled window is being opened on a kept answer");
        }
    }

    /// <summary>
    /// Called once the window stands, with the renderer it reports: the mark goes, the renderer is kept
    /// beside the answer, and a refusal kept for another renderer is forgotten so the next start asks again.
    /// </summary>
    public void Opened(string renderer)
    {
        var outcome = Take();
        TryDelete(_openingPath);
        var entry = outcome.Entries.Find(e => e.Display == outcome.Display);
        if (entry is null || entry.Renderer == renderer)
        {
            return;
        }

        if (entry.Renderer is not null && !entry.Multisampling)
        {
            Debug.Log($"The display's renderer changed (from \"{entry.Renderer}\" to \"{renderer}\"); multisampling will be tried again at the next start.");
            outcome.Entries.Remove(entry);
            Known.TryRemove(outcome.Display, out _);
        }
        else
        {
            entry.Renderer = renderer;
        }

        Save(outcome.Entries);
    }

    private Outcome Take()
    {
        if (_outcome is null)
        {
            _outcome = _work.GetAwaiter().GetResult();
            foreach (var line in _outcome.Lines)
            {
                Debug.LogWarning(line);
            }
        }

        return _outcome;
    }

    private Outcome Resolve(Func<string> displayKey, Func<bool> probe, Func<bool?>? check)
    {
        var lines = new List<string>();
        string display = displayKey();
        var entries = Load(lines);
        var entry = entries.Find(e => e.Display == display);
        var mark = BoundedFile.Kind(_openingPath);
        bool died = mark is not FileKind.Missing;
        if (mark is FileKind.Folder or FileKind.Other)
        {
            // Not a mark of ours (it cannot be deleted as one): out of the way, so that the next start is clean.
            BrokenFiles.MoveAside(_openingPath);
        }

        if (died)
        {
            // The start does not wait for the child process: this window goes without multisampling, which
            // every display takes, and the answer is there for the next start.
            lines.Add("The last start ended while its multisampled window was opening; this window opens without multisampling, and whether the display takes it is asked meanwhile for the next start.");
            TryDelete(_openingPath);
            if (entry is not null)
            {
                entries.Remove(entry);
            }

            Known.TryRemove(display, out _);
            List<Entry> others = [.. entries];
            Behind = Task.Run(() =>
            {
                bool works = probe();
                Known[display] = works;
                lock (SaveGate)
                {
                    others.Add(new Entry { Display = display, Multisampling = works });
                    while (others.Count > MaxDisplays)
                    {
                        others.RemoveAt(0);
                    }

                    Save(others);
                }
            });
            return new Outcome(false, Source.Doubted, display, entries, lines);
        }

        Source from;
        if (entry is not null)
        {
            from = Source.Kept;
            Known[display] = entry.Multisampling;
            entries.Remove(entry);
        }
        else if (Known.TryGetValue(display, out bool known))
        {
            from = Source.ThisProcess;
            entry = new Entry { Display = display, Multisampling = known };
        }
        else
        {
            // The display's own yes is taken, with the mark as the way back should the window still die
            // opening; a no, no answer, or a start after one that died is the child process's to give.
            bool works;
            if (!died && check?.Invoke() == true)
            {
                from = Source.Checked;
                works = true;
            }
            else
            {
                from = Source.Asked;
                works = probe();
            }

            Known[display] = works;
            entry = new Entry { Display = display, Multisampling = works };
        }

        // The display in use goes last, so the one used longest ago is the first to go.
        entries.Add(entry);
        while (entries.Count > MaxDisplays)
        {
            entries.RemoveAt(0);
        }

        if (from != Source.Kept)
        {
            Save(entries, lines);
        }

        return new Outcome(entry.Multisampling, from, display, entries, lines);
    }

    private List<Entry> Load(List<string> lines)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(_cachePath, MaxCacheBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
        catch (UnreadableFileException e)
        {
            var aside = BrokenFiles.MoveAside(_cachePath);
            lines.Add($"The display answers in \"{_cachePath}\" could not be read ({e.Reason}{(aside is null ? string.Empty : $"; kept as \"{aside}\"")}); whether the display takes a multisampled window is asked again.");
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"The display answers in \"{_cachePath}\" could not be read ({e.Message}); whether the display takes a multisampled window is asked again.");
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var entries = new List<Entry>();
            foreach (var item in document.RootElement.GetProperty("displays").EnumerateArray())
            {
                entries.Add(new Entry
                {
                    Display = item.GetProperty("display").GetString() ?? throw new InvalidDataException("a display without a name"),
                    Multisampling = item.GetProperty("multisampling").GetBoolean(),
                    Renderer = item.TryGetProperty("renderer", out var renderer) ? renderer.GetString() : null,
                });
            }

            return entries;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or InvalidDataException)
        {
            lines.Add($"The display answers in \"{_cachePath}\" are damaged ({e.Message}); whether the display takes a multisampled window is asked again.");
            return [];
        }
    }

    private void Save(List<Entry> entries, List<string>? lines = null)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("displays");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("display", entry.Display);
                json.WriteBoolean("multisampling", entry.Multisampling);
                if (entry.Renderer is not null)
                {
                    json.WriteString("renderer", entry.Renderer);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // Written beside and moved over, so that a start cut short leaves the old file or the new one, never half of one.
        var temporary = _cachePath + ".new";
        try
        {
            lock (SaveGate)
            {
                File.WriteAllBytes(temporary, buffer.ToArray());
                File.Move(temporary, _cachePath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var line = $"The display answers could not be kept in \"{_cachePath}\" ({e.Message}); the next start asks again.";
            if (lines is not null)
            {
                lines.Add(line);
            }
            else
            {
                Debug.LogWarning(line);
            }
        }
    }

    private static void TryWrite(string path, string text)
    {
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not write \"{path}\" ({e.Message}).");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not remove \"{path}\" ({e.Message}).");
        }
    }

    /// <summary>
    /// What names the display and its graphics for the kept answers: the display's name, its X server
    /// (vendor, release, default depth, whether it offers GLX), the environment variables that choose or
    /// change the graphics driver, and the stamps of the system's library index and of the window library.
    /// </summary>
    public static string DisplayKey()
    {
        var parts = new List<string>();
        foreach (var name in DisplayVariables)
        {
            parts.Add($"{name}={Environment.GetEnvironmentVariable(name)}");
        }

        parts.Add("x=" + XServer());
        parts.Add("libraries=" + Stamp("/etc/ld.so.cache"));
        parts.Add("window-library=" + Stamp(Path.Combine(AppContext.BaseDirectory, "libraylib.so"), Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so")));
        return string.Join(';', parts);
    }

    private static readonly string[] DisplayVariables =
    [
        "DISPLAY", "WAYLAND_DISPLAY", "XDG_SESSION_TYPE", "LIBGL_ALWAYS_SOFTWARE", "LIBGL_ALWAYS_INDIRECT", "LIBGL_DRIVERS_PATH",
        "GALLIUM_DRIVER", "MESA_LOADER_DRIVER_OVERRIDE", "MESA_GL_VERSION_OVERRIDE", "__GLX_VENDOR_LIBRARY_NAME", "__NV_PRIME_RENDER_OFFLOAD",
        "DRI_PRIME", "LD_LIBRARY_PATH", "LD_PRELOAD",
    ];

    private static string Stamp(params string[] paths)
    {
        foreach (var path in paths)
        {
            var file = new FileInfo(path);
            if (file.Exists)
            {
                return $"{file.LastWriteTimeUtc.Ticks}:{file.Length}";
            }
        }

        return "none";
    }

    private static string XServer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return "none";
        }

        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return "unreachable";
            }

            try
            {
                int screen = XDefaultScreen(display);
                bool glx = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
                return $"{Marshal.PtrToStringUTF8(XServerVendor(display))} {XVendorRelease(display)} depth {XDefaultDepth(display, screen)} glx {(glx ? "yes" : "no")}";
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Whether the running program is the game's own executable (Desktop while developing, the release's
    /// DockyardShuffle), which starts the probe itself, rather than the .NET host or a test host.
    /// </summary>
    private static bool IsGameExecutable(string processName) =>
        !processName.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && System.Reflection.Assembly.GetEntryAssembly() == typeof(GameWindow).Assembly;

    /// <summary>Asks a child process to try a small hidden multisampled window: true when it opened.</summary>
    private static bool AskChildProcess()
    {
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            var program = Environment.ProcessPath ?? "dotnet";
            var name = Path.GetFileNameWithoutExtension(program);
            if (IsGameExecutable(name))
            {
                start.FileName = program;
            }
            else
            {
                // Through the .NET host (dotnet Desktop.dll), also when the window lives inside another program such as a test run.
                start.FileName = name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? program : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
                start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(GameWindow).Assembly.GetName().Name + ".dll"));
            }

            start.ArgumentList.Add(GameWindow.ProbeArgument);
            using var child = Process.Start(start);
            if (child is null)
            {
                return false;
            }

            _ = child.StandardOutput.ReadToEndAsync();
            _ = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(ProbeTimeoutMilliseconds))
            {
                child.Kill();
                return false;
            }

            return child.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XServerVendor(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XVendorRelease(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(nint display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    private sealed class Entry
    {
        public required string Display { get; init; }

        public required bool Multisampling { get; init; }

        public string? Renderer { get; set; }
    }

    private sealed record Outcome(bool Multisampling, Source From, string Display, List<Entry> Entries, List<string> Lines);
}
