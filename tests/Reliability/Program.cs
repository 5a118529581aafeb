/*
 * Runs one mode per process, chosen by the first argument, and turns the outcome into an exit
 * code: 0 when nothing failed, 1 when a check failed, 2 when the arguments fit no mode. The child
 * modes are the far end of other checks, which start this assembly again and read its standard
 * output. The long mode runs the soak, then every fuzz target, then both kill loops, all from one
 * seed, and gathers a single verdict. The soak's part of that verdict comes from Report, which the
 * soak mode uses too.
 */
using System.Diagnostics;
using System.Globalization;

namespace Reliability;

/// <summary>
/// The harness as a program. The kill loop starts this assembly as the game it kills ("kill-child");
/// "long" runs the long campaign and prints its figures, "soak" the soak alone (see README.md).
/// </summary>
public static class Program
{
    /// <summary>The long run fails when the soak's peak resident set reaches this.</summary>
    private const long PeakLimit = 300L << 20;

    /// <summary>
    /// The child patterns match only an exact number of arguments, while the others take whatever
    /// options follow. "fuzz" with no target matches nothing and ends in the usage text.
    /// </summary>
    public static int Main(string[] args) => args switch
    {
        ["kill-child", var folder, var url] => KillLoop.Child(folder, url),
        ["claim-child", var folder, var url] => KillLoop.ClaimChild(folder, url),
        ["hold-child", var folder] => Copies.HoldChild(folder),
        ["long", .. var rest] => Long(rest),
        ["soak", .. var rest] => SoakOnly(rest),
        ["fuzz", var target, .. var rest] => FuzzOnly(target, rest),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Reliability long [--seed N] [--kills N] [--cases N] [--soak-minutes M | --soak-frames N] [--real-time]");
        Console.Error.WriteLine("       Reliability soak [--seed N] [--soak-minutes M | --soak-frames N] [--real-time]");
        Console.Error.WriteLine($"       Reliability fuzz {string.Join('|', Fuzz.Targets)} [--seed N] [--cases N]");
        return 2;
    }

    /// <summary>
    /// Runs every stage even after one has failed: the verdict is only added to, so one run shows
    /// the figures of all of them.
    /// </summary>
    private static int Long(string[] args)
    {
        var seed = Option(args, "--seed", 20);
        var kills = Option(args, "--kills", 1000);
        var cases = Option(args, "--cases", 600);
        var plan = SoakPlan(args);
        // Set before the first stage, and only for this process: the games that the kill loop
        // starts are processes of their own.
        Engine.Debug.ConsoleEnabled = false;
        var watch = Stopwatch.StartNew();
        void Say(string line) => Console.WriteLine($"[{watch.Elapsed:hh\\:mm\\:ss}] {line}");

        Say($"seed {seed}: {kills} kills, {cases} fuzz cases per input, a soak of {plan}; {Memory.Mode}");

        // The soak first, in a fresh process, so that its memory figures are the game's own.
        var soak = Soak.Run(plan, seed, Say);
        var failed = Report(soak, Say);

        var totalCases = 0;
        var hangs = 0;
        var fuzzFaults = 0;
        foreach (var target in Fuzz.Targets)
        {
            // Every target gets the same seed and case count, so one of them can be run alone
            // through the fuzz mode with the same two numbers. That mode's own default is 100
            // cases, not 600, so pass --cases as well.
            var outcome = Fuzz.Run(target, cases, seed);
            totalCases += outcome.Cases;
            hangs += outcome.Hangs;
            fuzzFaults += outcome.Faults.Count;
            Say($"fuzz {target}: {outcome.Cases} cases, {outcome.Faults.Count} faults, {outcome.Hangs} hangs, {outcome.Elapsed.TotalSeconds:0.0} s; {Memory.Now()}");
            // Ten faults a target are printed here, though all of them are counted; the fuzz mode
            // prints the whole list.
            foreach (var fault in outcome.Faults.Take(10))
            {
                Say("  " + fault);
            }
        }

        failed |= fuzzFaults > 0;
        Say($"fuzz: {totalCases} cases in all, {fuzzFaults} faults (an exception that escaped, a stack trace, a fetch reported other than once, a key sent away), {hangs} hangs");
        var killed = KillLoop.Run(kills / 2, seed, Say);
        // Takes what the halving left over, so no kill is lost: 1001 kills become 500 playing and
        // 501 tight.
        var tight = KillLoop.Run(kills - (kills / 2), seed, Say, tight: true);
        // Folds both loops into one outcome. Counts add up, but the peak is the larger of the two,
        // since it describes a single child and not a sum.
        killed = killed with { Kills = killed.Kills + tight.Kills, Acknowledged = killed.Acknowledged + tight.Acknowledged, Faults = [.. killed.Faults, .. tight.Faults], PeakChildBytes = Math.Max(killed.PeakChildBytes, tight.PeakChildBytes) };
        failed |= killed.Faults.Count > 0;
        Say($"kill loop: {killed.Kills} kills, {killed.Acknowledged} acknowledged steps, {killed.Faults.Count} faults (lost or torn values), peak child working set {killed.PeakChildBytes >> 20} MB");
        foreach (var fault in killed.Faults.Take(10))
        {
            Say("  " + fault);
        }

        // The soak's peak was taken by the soak itself, while the harness figure is read now. The
        // kernel's high-water mark does not fall, so that last number also covers the fuzzing, but
        // not the killed children, which are separate processes.
        Say($"summary: {killed.Kills} kills, {killed.Faults.Count} lost or torn values; {totalCases} fuzz cases, {fuzzFaults} faults, {hangs} hangs; soak {soak.Elapsed.TotalMinutes:0.0} min, {soak.Faults.Count} errors, peak resident {Memory.Mb(soak.PeakResident)} MB, heap/resident at start {Memory.Mb(soak.Samples[0].Heap)}/{Memory.Mb(soak.Samples[0].Resident)} MB, middle {Memory.Mb(soak.Middle.Heap)}/{Memory.Mb(soak.Middle.Resident)} MB, end {Memory.Mb(soak.Late.Heap)}/{Memory.Mb(soak.Late.Resident)} MB; whole harness peak resident {Memory.Mb(Memory.Now().PeakResident)} MB");
        Say(failed ? "FAILED" : "passed");
        return failed ? 1 : 0;
    }

    private static int SoakOnly(string[] args)
    {
        var seed = Option(args, "--seed", 20);
        var plan = SoakPlan(args);
        Engine.Debug.ConsoleEnabled = false;
        var watch = Stopwatch.StartNew();
        void Say(string line) => Console.WriteLine($"[{watch.Elapsed:hh\\:mm\\:ss}] {line}");
        Say($"seed {seed}: a soak of {plan}; {Memory.Mode}");
        var failed = Report(Soak.Run(plan, seed, Say), Say);
        Say(failed ? "FAILED" : "passed");
        return failed ? 1 : 0;
    }

    private static int FuzzOnly(string target, string[] args)
    {
        // Checked before anything runs, so that a mistyped target exits with 2 and can't be taken
        // for a fuzz fault, which exits with 1.
        if (!Fuzz.Targets.Contains(target))
        {
            return Usage();
        }

        Engine.Debug.ConsoleEnabled = false;
        var outcome = Fuzz.Run(target, Option(args, "--cases", 100), Option(args, "--seed", 20));
        Console.WriteLine($"fuzz {target}: {outcome.Cases} cases, {outcome.Faults.Count} faults, {outcome.Hangs} hangs, {outcome.Elapsed.TotalSeconds:0.0} s");
        foreach (var fault in outcome.Faults)
        {
            Console.WriteLine("  " + fault);
        }

        return outcome.Faults.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// A positive frame count wins over minutes. "--soak-frames 3600 --soak-minutes 5" gives 3600
    /// frames; with 0 frames, or none named, the same line gives 5 minutes, and with neither option
    /// the soak lasts 30.
    /// </summary>
    private static Soak.Plan SoakPlan(string[] args) => Option(args, "--soak-frames", 0) is > 0 and var frames
        ? new Soak.Plan(Frames: frames, RealTime: args.Contains("--real-time"))
        : new Soak.Plan(Duration: TimeSpan.FromMinutes(Option(args, "--soak-minutes", 30)), RealTime: args.Contains("--real-time"));

    /// <summary>Prints the soak's figures; true when it failed: an error, a peak at or over the limit, or memory that grew.</summary>
    private static bool Report(Soak.Outcome soak, Action<string> say)
    {
        // Game time counts 3600 frames to the minute, or 60 a second, whatever the real duration
        // was: 7200 frames print as 2 min.
        say(string.Create(CultureInfo.InvariantCulture, $"soak: {soak.Elapsed.TotalMinutes:0.0} min, {soak.Frames} frames ({soak.Frames / 3600.0:0.#} min of game time), {soak.Actions} pointer actions, {soak.Levels} levels ended, {soak.Faults.Count} errors or exceptions"));
        say($"soak memory: peak resident (VmHWM) {Memory.Mb(soak.PeakResident)} MB (limit {PeakLimit >> 20} MB); after a full collection at the start {soak.Samples[0]}; middle {soak.Middle}; end {soak.Late}");
        say($"soak trend, heap/resident MB at each sixteenth: {soak.Trend}; lowest heap/resident early {Memory.Mb(soak.EarlyFloor.Heap)}/{Memory.Mb(soak.EarlyFloor.Resident)} MB, late {Memory.Mb(soak.LateFloor.Heap)}/{Memory.Mb(soak.LateFloor.Resident)} MB: {(soak.IsFlat ? "flat" : "GROWING")}");
        foreach (var fault in soak.Faults.Take(10))
        {
            say("  " + fault);
        }

        // Each of the three conditions fails the soak by itself, so a run without a single error
        // still fails when its memory grew.
        return soak.Faults.Count > 0 || soak.PeakResident >= PeakLimit || !soak.IsFlat;
    }

    /// <summary>
    /// Reads the number after the first occurrence of the name. The fallback stands in when the
    /// name is absent, is the last argument, or is followed by something that is no integer: in
    /// "--seed --kills 5" the seed falls back and kills is still 5.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
