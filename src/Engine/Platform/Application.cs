using System.Diagnostics;
using System.Reflection;

namespace Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The application: its folders, version, frame-rate target, network flag and quit.</summary>
public static class Application
{
    private static readonly PerRuntime<State> Held = new(() => new State());

    /// <summary>The per-user folder for progress, state files and logs (each runtime has its own).</summary>
    public static string PersistentDataPath
    {
        get => Held.Value.PersistentDataPath ??= DefaultDataFolder();
        set => Held.Value.PersistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The folder the game's files ship in (content, fonts).</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The game's version text, by default the informational version of the entry assembly (tests pretend others, each in its own runtime).</summary>
    public static string Version
    {
        get => Held.Value.Version;
        set => Held.Value.Version = value;
    }

    /// <summary>The product's names: set by the game at start-up, before the host reads any setting.</summary>
    public static ProductIdentity Identity { get; set; } = ProductIdentity.Unnamed;

    public static string Identifier => Identity.Identifier;

    /// <summary>Frames per second the host aims for; −1 lets the host choose.</summary>
    public static int TargetFrameRate
    {
        get => Held.Value.TargetFrameRate;
        set => Held.Value.TargetFrameRate = value;
    }

    /// <summary>
    /// Whether the device believes it can reach the internet: asked of the host's source (see
    /// <see cref="FollowReachability"/>) each time it is read, or as last set. Setting it (tests do)
    /// stops following the source.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var held = Held.Value;
            return held.ReachabilitySource is { } source ? source() : held.Reachability;
        }

        set
        {
            var held = Held.Value;
            held.ReachabilitySource = null;
            held.Reachability = value;
        }
    }

    /// <summary>Has <see cref="InternetReachability"/> answered by <paramref name="source"/>, which may be read from any thread.</summary>
    public static void FollowReachability(Func<NetworkReachability> source) => Held.Value.ReachabilitySource = source;

    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    public static bool IsPlaying => Runtime.Current is not null;

    /// <summary>Opens an address in the system browser; the window host replaces it in tests.</summary>
    public static Action<Uri> UrlOpener
    {
        get => Held.Value.UrlOpener;
        set => Held.Value.UrlOpener = value;
    }

    /// <summary>Raised when the game asks to quit; the host ends the frame loop and runs the quit hooks.</summary>
    public static event Action? QuitRequested
    {
        add => Held.Value.QuitRequested += value;
        remove => Held.Value.QuitRequested -= value;
    }

    /// <summary>
    /// Opens an http or https address in the system browser, or a page the game ships (a file: address of
    /// an existing file inside <see cref="DataPath"/>); anything else is refused with a log line.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || IsShippedFile(uri)))
        {
            Debug.LogWarning($"Refusing to open {WebAddress.ForLog(url)}: only http and https addresses and the game's own pages are opened.");
            return false;
        }

        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {(uri.IsFile ? uri.LocalPath : WebAddress.ForLog(uri))}: {e.Message}");
            return false;
        }
    }

    /// <summary>The file: address of a file the game ships, by its path inside <see cref="DataPath"/>.</summary>
    public static string ShippedFileUrl(string relativePath) => new Uri(Path.GetFullPath(Path.Combine(DataPath, relativePath))).AbsoluteUri;

    /// <summary>A file: address naming an existing regular file inside <see cref="DataPath"/>, with no host.</summary>
    private static bool IsShippedFile(Uri uri)
    {
        if (!uri.IsFile || uri.IsUnc || !string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        var root = Path.GetFullPath(DataPath);
        root = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        var file = Path.GetFullPath(uri.LocalPath);
        if (!file.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            // A link could lead out of the game's folder; a device or a pipe is no page.
            return new FileInfo(file).LinkTarget is null && BoundedFile.Kind(file) is FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    public static void Quit() => Held.Value.QuitRequested?.Invoke();

    /// <summary>The usual per-user data folder of this platform.</summary>
    public static string DefaultDataFolder()
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder))
        {
            baseFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseFolder, Identity.FolderName);
    }

    private static void LaunchBrowser(Uri uri)
    {
        // The address is passed as one argument, never through a shell.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        Process.Start(start)?.Dispose();
    }

    private sealed class State
    {
        public string? PersistentDataPath { get; set; }

        public string Version { get; set; } = EntryVersion;

        public int TargetFrameRate { get; set; } = -1;

        public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

        public Func<NetworkReachability>? ReachabilitySource { get; set; }

        public Action<Uri> UrlOpener { get; set; } = LaunchBrowser;

        public Action? QuitRequested { get; set; }
    }

    private static readonly string EntryVersion = DefaultVersion();

    private static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? info[..plus] : info;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
