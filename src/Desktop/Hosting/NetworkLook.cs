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

            var answer = DesktopHost.Reachability(IsNetworkAvailable());
            (_answer, _lookedAt) = (answer, Stopwatch.GetTimestamp());
            return answer;
        }
    }

    private static bool IsNetworkAvailable()
    {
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
}
