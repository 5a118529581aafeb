using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Velkor.UI;

namespace Reliability;

/// <summary>
/// Random play through the pointer in the headless game with the shipped levels, as the game reads them
/// (each board built only when its level is played): drags and taps
/// anywhere, now and then on a button, watching for errors and for memory that keeps growing. The
/// run lasts a number of frames at 1/60 s or a wall-clock time; it goes as fast as the machine
/// allows, or at the real pace of 60 frames a second (as a player's game runs, so that the collector
/// sees a player's allocation rate). Memory is sampled sixteen times over the run, each time after a
/// full collection: the managed heap, and the resident set with its peak as the kernel counts them.
/// </summary>
internal static class Soak
{
    private const int SampleCount = 16;

    private static readonly string[] Buttons = ["SkipButton", "ClaimNoAdsButton", "ClaimAdsButton", "ContinueButton", "HomeButton", "TapToStart"];

    /// <summary>How long and how fast: <paramref name="Frames"/> frames, or else <paramref name="Duration"/> of wall-clock time.</summary>
    public sealed record Plan(int Frames = 0, TimeSpan Duration = default, bool RealTime = false)
    {
        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{(Frames > 0 ? $"{Frames} frames" : $"{Duration.TotalMinutes:0.#} min of wall-clock time")}, {(RealTime ? "at 60 frames a second" : "as fast as it goes")}");
    }

    /// <summary>One sample: when, and the memory after a full collection.</summary>
    public sealed record Sample(TimeSpan Elapsed, int Frame, int Level, long Heap, long Resident, long PeakResident)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Elapsed:hh\\:mm\\:ss} frame {Frame} level {Level}: heap {Memory.Mb(Heap)} MB, resident {Memory.Mb(Resident)} MB");
    }

    public sealed record Outcome(int Frames, int Actions, int Levels, IReadOnlyList<string> Faults, IReadOnlyList<Sample> Samples, long PeakResident, TimeSpan Elapsed)
    {
        public Sample Middle => Samples[Samples.Count / 2];

        public Sample Late => Samples[^1];

        /// <summary>The lowest heap and resident set between an eighth and a third into the run, once the start has settled.</summary>
        public (long Heap, long Resident) EarlyFloor => Floor(Samples.Skip(SampleCount / 8).Take(4));

        /// <summary>The lowest heap and resident set over the last four samples.</summary>
        public (long Heap, long Resident) LateFloor => Floor(Samples.TakeLast(4));

        /// <summary>
        /// Memory is flat when the floor of the managed heap after a collection grows by no more than a
        /// tenth (and 2 MB) from early in the run to its end, and the floor of the resident set by no more
        /// than 32 MB. Floors, because a sample may catch a hint search that is still running; what the
        /// game keeps of every level raises every sample after it.
        /// </summary>
        public bool IsFlat => LateFloor.Heap <= (EarlyFloor.Heap * 1.1) + (2 << 20) && LateFloor.Resident <= EarlyFloor.Resident + (32 << 20);

        private static (long Heap, long Resident) Floor(IEnumerable<Sample> samples) =>
            samples.Aggregate((long.MaxValue, long.MaxValue), (floor, s) => (Math.Min(floor.Item1, s.Heap), Math.Min(floor.Item2, s.Resident)));

        public string Trend => string.Join(", ", Samples.Select(s => $"{Memory.Mb(s.Heap)}/{Memory.Mb(s.Resident)}"));
    }

    public static Outcome Run(Plan plan, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        var faults = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-soak", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        var actions = 0;
        var firstLevel = 0;
        var lastLevel = 0;
        var samples = new List<Sample>();
        using (var yard = new Yard(folder, catalog: LevelContent.Deferred(LevelLibrary.Load()), withAds: true))
        {
            var host = yard.Host;
            yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
            firstLevel = Velkor.Saves.Saves.CurrentLevel.Value;
            double Done() => plan.Frames > 0 ? (double)host.FrameCount / plan.Frames : watch.Elapsed / plan.Duration;
            void Take() => samples.Add(Measure(watch.Elapsed, host.FrameCount));
            Take();
            var nextReport = TimeSpan.FromMinutes(1);
            while (Done() < 1)
            {
                try
                {
                    Act(yard, random);
                    actions++;
                    host.RunFrames(random.Next(0, 40));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    faults.Add($"frame {host.FrameCount}: {e.GetType().Name}: {e.Message}");
                    if (faults.Count > 20)
                    {
                        break;
                    }
                }

                // The lines are read as they come and then dropped, so that the host's log does not
                // grow with the run and the memory figures are the game's.
                foreach (var line in host.Log)
                {
                    if (line.StartsWith("Error:", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal))
                    {
                        faults.Add($"frame {host.FrameCount}: {line}");
                    }
                }

                host.ClearLog();
                if (Done() * SampleCount >= samples.Count && samples.Count < SampleCount)
                {
                    Take();
                }

                if (plan.RealTime && TimeSpan.FromSeconds(host.FrameCount / 60.0) - watch.Elapsed is { Ticks: > 0 } ahead)
                {
                    Thread.Sleep(ahead);
                }

                if (watch.Elapsed >= nextReport)
                {
                    nextReport += TimeSpan.FromMinutes(1);
                    progress?.Invoke($"soak: frame {host.FrameCount}, level {Velkor.Saves.Saves.CurrentLevel.Value}; {Memory.Now()}; {Memory.Mb(GC.GetAllocatedBytesForCurrentThread())} MB of it allocated on the game thread");
                }
            }

            Take();
            lastLevel = Velkor.Saves.Saves.CurrentLevel.Value;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }

        return new Outcome(samples[^1].Frame, actions, lastLevel - firstLevel, faults, samples, Memory.Now().PeakResident, watch.Elapsed);
    }

    private static Sample Measure(TimeSpan elapsed, int frame)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var now = Memory.Now();
        return new Sample(elapsed, frame, Velkor.Saves.Saves.CurrentLevel.Value, heap, now.Resident, now.PeakResident);
    }

    private static void Act(Yard yard, Random random)
    {
        var host = yard.Host;
        var size = new Vector2(Screen.Width, Screen.Height);
        Vector2 Anywhere() => new(random.NextSingle() * size.X, random.NextSingle() * size.Y);
        switch (random.Next(10))
        {
            case < 5:
                host.Drag(Anywhere(), Anywhere(), steps: 1 + random.Next(20), release: random.Next(10) != 0);
                break;
            case < 8:
                host.Tap(Anywhere());
                break;
            default:
                var name = Buttons[random.Next(Buttons.Length)];
                if (GameObject.Find(name) is { } button && button.RectTransform is { } rect)
                {
                    host.Tap(rect.GetScreenRect().Center);
                }

                break;
        }
    }
}
