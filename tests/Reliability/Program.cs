using System.Diagnostics;
using System.Globalization;

namespace Reliability;

/// <summary>
/// The harness as a program. The kill loop starts this assembly as the game it kills ("kill-child");
/// "long" runs the long campaign and prints its figures (see README.md).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        ["kill-child", var folder, var url] => KillLoop.Child(folder, url),
        ["claim-child", var folder, var url] => KillLoop.ClaimChild(folder, url),
        ["long", .. var rest] => Long(rest),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Reliability long [--seed N] [--kills N] [--cases N] [--soak-frames N]");
        return 2;
    }

    private static int Long(string[] args)
    {
        var seed = Option(args, "--seed", 20);
        var kills = Option(args, "--kills", 1000);
        var cases = Option(args, "--cases", 600);
        var soakFrames = Option(args, "--soak-frames", 30 * 60 * 60);
        Engine.Debug.ConsoleEnabled = false;
        var watch = Stopwatch.StartNew();
        var failed = false;
        void Say(string line) => Console.WriteLine($"[{watch.Elapsed:hh\\:mm\\:ss}] {line}");

        Say($"seed {seed}: {kills} kills, {cases} fuzz cases per input, a soak of {soakFrames} frames at 1/60 s");
        // The soak first, in a fresh process, so that its memory figures are the game's own.
        var soak = Soak.Run(soakFrames, seed, Say);
        failed |= soak.Faults.Count > 0;
        Say(string.Create(CultureInfo.InvariantCulture, $"soak: {soak.Frames} frames ({soak.Frames / 3600.0:0.#} min of game time) in {soak.Elapsed.TotalSeconds:0} s, {soak.Actions} pointer actions, {soak.Levels} levels ended, {soak.Faults.Count} faults; managed heap after a collection {soak.HeapEarly / 1024.0 / 1024:0.0} MB at a quarter, {soak.HeapLate / 1024.0 / 1024:0.0} MB at the end (each eighth: {string.Join(", ", soak.HeapSamples.Select(b => (b / 1024.0 / 1024).ToString("0.0", CultureInfo.InvariantCulture)))} MB); peak working set {soak.PeakWorkingSet >> 20} MB"));
        foreach (var fault in soak.Faults.Take(10))
        {
            Say("  " + fault);
        }

        var totalCases = 0;
        var hangs = 0;
        foreach (var target in Fuzz.Targets)
        {
            var outcome = Fuzz.Run(target, cases, seed);
            totalCases += outcome.Cases;
            hangs += outcome.Hangs;
            failed |= outcome.Faults.Count > 0;
            Say($"fuzz {target}: {outcome.Cases} cases, {outcome.Faults.Count} faults, {outcome.Hangs} hangs, {outcome.Elapsed.TotalSeconds:0.0} s; working set {Environment.WorkingSet >> 20} MB, managed heap after a collection {GC.GetTotalMemory(forceFullCollection: true) >> 20} MB");
            foreach (var fault in outcome.Faults.Take(10))
            {
                Say("  " + fault);
            }
        }

        Say($"fuzz: {totalCases} cases in all, {hangs} hangs, peak working set {Environment.WorkingSet >> 20} MB so far");
        var killed = KillLoop.Run(kills / 2, seed, Say);
        var tight = KillLoop.Run(kills - (kills / 2), seed, Say, tight: true);
        killed = killed with { Kills = killed.Kills + tight.Kills, Acknowledged = killed.Acknowledged + tight.Acknowledged, Faults = [.. killed.Faults, .. tight.Faults], PeakChildBytes = Math.Max(killed.PeakChildBytes, tight.PeakChildBytes) };
        failed |= killed.Faults.Count > 0;
        Say($"kill loop: {killed.Kills} kills, {killed.Acknowledged} acknowledged steps, {killed.Faults.Count} faults (lost or torn values), peak child working set {killed.PeakChildBytes >> 20} MB");
        foreach (var fault in killed.Faults.Take(10))
        {
            Say("  " + fault);
        }

        Say(failed ? "FAILED" : "passed");
        return failed ? 1 : 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
