using System.Diagnostics;
using System.Numerics;
using Engine;
using Velkor.UI;

namespace Reliability;

/// <summary>
/// Random play through the pointer in the headless game with the shipped levels: drags and taps
/// anywhere, now and then on a button, for a number of frames at 1/60 s, watching for errors and for
/// memory that keeps growing (the managed heap after a collection, at each eighth of the run).
/// </summary>
internal static class Soak
{
    private static readonly string[] Buttons = ["SkipButton", "ClaimNoAdsButton", "ClaimAdsButton", "ContinueButton", "HomeButton", "TapToStart"];

    public sealed record Outcome(int Frames, int Actions, int Levels, IReadOnlyList<string> Faults, long PeakWorkingSet, long HeapEarly, long HeapLate, TimeSpan Elapsed)
    {
        /// <summary>The managed heap after a collection at each eighth of the run, in bytes.</summary>
        public IReadOnlyList<long> HeapSamples { get; init; } = [];
    }

    public static Outcome Run(int frames, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        var faults = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-soak", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        long peak = 0;
        long heapEarly = 0;
        long heapLate = 0;
        var actions = 0;
        var firstLevel = 0;
        var lastLevel = 0;
        var samples = new List<long>();
        using (var yard = new Yard(folder, catalog: LevelContent.LoadCatalog(), withAds: true))
        {
            var host = yard.Host;
            yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
            firstLevel = Velkor.Saves.Saves.CurrentLevel.Value;
            var nextSample = frames / 8;
            while (host.FrameCount < frames)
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
                if (host.FrameCount >= nextSample)
                {
                    samples.Add(Heap());
                    nextSample += frames / 8;
                }

                peak = Math.Max(peak, Environment.WorkingSet);

                if (actions % 2000 == 0)
                {
                    progress?.Invoke($"soak: frame {host.FrameCount} of {frames}, level {Velkor.Saves.Saves.CurrentLevel.Value}, working set {Environment.WorkingSet >> 20} MB");
                }
            }

            heapLate = Heap();
            heapEarly = samples.Count >= 2 ? samples[1] : heapLate;
            lastLevel = Velkor.Saves.Saves.CurrentLevel.Value;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }

        return new Outcome(frames, actions, lastLevel - firstLevel, faults, peak, heapEarly, heapLate, watch.Elapsed) { HeapSamples = samples };
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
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
