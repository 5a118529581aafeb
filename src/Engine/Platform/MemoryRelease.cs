using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Hands memory the process no longer uses back to the system: one compacting collection that gives back
/// the emptied heap, then the same for the native heaps (where the graphics driver, the code compiler and
/// the store keep theirs). It takes a few milliseconds, so it runs only at quiet moments: after the start,
/// and between levels while the transition image covers the view, at most every
/// <see cref="BetweenLevelsSeconds"/> seconds. Without it the collector keeps what a level's play and its
/// hint searches needed at their peak, and the process grows by tens of megabytes over a session.
/// </summary>
public static partial class MemoryRelease
{
    /// <summary>The shortest time between two releases between levels.</summary>
    public const double BetweenLevelsSeconds = 20;

    private static long _last = long.MinValue;

    /// <summary>Gives memory back now.</summary>
    public static void Now()
    {
        _last = Environment.TickCount64;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: its heaps give memory back by themselves or not at all.
        }
    }

    /// <summary>A quiet moment (between levels): gives memory back unless that was done a short while ago.</summary>
    public static void WhenDue()
    {
        if (Environment.TickCount64 - _last >= BetweenLevelsSeconds * 1000)
        {
            Now();
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint keep);
}
