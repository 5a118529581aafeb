using System.Diagnostics;
using System.Net.NetworkInformation;
using Engine;

namespace Desktop.Hosting;

/// <summary>
/// Whether the machine has a working network, as the game reads it: looked up from the network
/// interfaces when asked, and the answer kept for <see cref="Keep"/>, so a burst of questions (an
/// advertisement loading, an upload) costs one look.
/// </summary>
public static class NetworkLook
{
    public static readonly TimeSpan Keep = TimeSpan.FromSeconds(3);

    private static readonly object Gate = new();
    private static long _lookedAt;
    private static NetworkReachability? _answer;

    public static NetworkReachability Current()
    {
        lock (Gate)
        {
            if (_answer is { } kept && Stopwatch.GetElapsedTime(_lookedAt) < Keep)
            {
                return kept;
            }

            var answer = IsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            (_answer, _lookedAt) = (answer, Stopwatch.GetTimestamp());
            return answer;
        }
    }

    private const string LinuxInterfaces = "/sys/class/net";

    private static bool IsNetworkAvailable()
    {
        if (OperatingSystem.IsLinux() && Directory.Exists(LinuxInterfaces))
        {
            return AnyInterfaceUp(LinuxInterfaces);
        }

        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            // The interfaces cannot be listed here: the requests themselves will tell.
            return true;
        }
    }

    /// <summary>
    /// Whether an interface other than the loopback is up, read from the system's folder of interfaces
    /// (one folder each, its "operstate" saying "up" or "down", or "unknown" for links that do not say,
    /// which then count when their flags say up and running). Reading a few small files spares loading the whole network
    /// information layer for one yes or no.
    /// </summary>
    public static bool AnyInterfaceUp(string folder)
    {
        try
        {
            foreach (var device in Directory.EnumerateDirectories(folder))
            {
                if (Path.GetFileName(device) == "lo")
                {
                    continue;
                }

                var state = Read(device, "operstate");
                if (state == "up" || (state == "unknown" && IsUpAndRunning(Read(device, "flags"))))
                {
                    return true;
                }
            }

            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private const int InterfaceUp = 0x1;
    private const int InterfaceRunning = 0x40;

    private static bool IsUpAndRunning(string flags) =>
        flags.StartsWith("0x", StringComparison.Ordinal)
        && int.TryParse(flags.AsSpan(2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int bits)
        && (bits & (InterfaceUp | InterfaceRunning)) == (InterfaceUp | InterfaceRunning);

    private static string Read(string device, string name)
    {
        var path = Path.Combine(device, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
    }
}
