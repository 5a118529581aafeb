using System.Globalization;
using System.Runtime;

namespace Reliability;

/// <summary>
/// The process's memory as the kernel and the runtime see it: the peak and current resident set
/// (VmHWM, VmRSS, split into anonymous and file-backed pages) from /proc/self/status, and the managed
/// heap, what the collector has committed for it, and how often it has collected.
/// </summary>
internal readonly record struct Memory(long PeakResident, long Resident, long Anonymous, long FileBacked, long Heap, long Committed, long Fragmented, int Gen0, int Gen1, int Gen2)
{
    public static Memory Now()
    {
        long peak = 0, resident = 0, anonymous = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var value = Kilobytes(line);
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = value;
                }
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    resident = value;
                }
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                {
                    anonymous = value;
                }
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                {
                    file = value;
                }
            }
        }
        catch (IOException)
        {
            // Not Linux: the working set stands in for both figures.
        }

        if (resident == 0)
        {
            resident = Environment.WorkingSet;
            peak = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
        }

        var info = GC.GetGCMemoryInfo();
        return new Memory(peak, resident, anonymous, file, GC.GetTotalMemory(forceFullCollection: false), info.TotalCommittedBytes, info.FragmentedBytes, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    public static string Mode => $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC, {GCSettings.LatencyMode}, {Environment.ProcessorCount} processors";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"peak resident {Mb(PeakResident)} MB, resident {Mb(Resident)} MB (anon {Mb(Anonymous)}, file {Mb(FileBacked)}), managed heap {Mb(Heap)} MB, committed {Mb(Committed)} MB, fragmented {Mb(Fragmented)} MB, collections {Gen0}/{Gen1}/{Gen2} (gen 0/1/2), {Mb(GC.GetTotalAllocatedBytes())} MB allocated in all");

    public static string Mb(long bytes) => (bytes / 1024.0 / 1024).ToString("0.0", CultureInfo.InvariantCulture);

    private static long Kilobytes(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }
}
