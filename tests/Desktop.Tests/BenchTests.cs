/*
 * Runs the demo scene through four bench modes in one process and checks what they print. The runs
 * share a temporary folder and settings file, and their console output collects in one buffer.
 * Lines starting with "bench" are then matched by position against a list of patterns, so the
 * order of the runs and the order of the patterns must agree.
 */
using Desktop.Hosting;

namespace Desktop.Tests;

public sealed class BenchTests
{
    [WindowFact]
    public void Every_benchmark_draws_the_same_scene_and_prints_its_figures()
    {
        _ = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        // The 50 here reappears as "50 frames" in the patterns below, so change them together; the
        // 20 warm-up frames are not in that count.
        File.WriteAllText(settings, """{ "Bench": { "WarmUpFrames": 20, "Frames": 50 } }""");
        var output = new StringWriter();
        var console = Console.Out;
        // Console.Out is process-wide, so the finally block restores it even when a run throws.
        Console.SetOut(output);
        int game;
        int baseline;
        int tight;
        int paired;
        try
        {
            game = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, Bench = true }, DemoScene.Build).Run();
            baseline = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, BenchBaseline = true }, DemoScene.Build).Run();
            tight = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, BenchTight = true }, DemoScene.Build).Run();
            // By the patterns, the runs print 3, 1, 1 and 7 bench lines in turn, 12 in all.
            paired = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, Bench = true, BenchTight = true }, DemoScene.Build).Run();
        }
        finally
        {
            Console.SetOut(console);
        }

        // The demo has 9 tiles, a box and a cylinder; a bar, a title and two squares. The game's run also
        // prints its frame without the swap and what it allocates; the paired run prints both and their ratio.
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith("bench", StringComparison.Ordinal)).ToArray();
        Assert.Equal((0, 0, 0, 0), (game, baseline, tight, paired));
        const string Figures = @"50 frames, 11 shapes, 4 interface items, mean \d+\.\d+ ms, p99 \d+\.\d+ ms";
        string[] expected =
        [
            $"^bench: {Figures}$",
            $@"^bench-cpu: {Figures} \(engine \d+\.\d+ ms, scene \d+\.\d+ ms of which the window library's calls \d+\.\d+ ms, interface \d+\.\d+ ms; \d+ vertices, \d+ triangles, \d+ outline lines, [1-3] draw calls\)$",
            @"^bench-alloc: 50 frames, mean \d+ bytes per frame, max \d+ bytes$",
            $"^bench-baseline: {Figures}$",
            $"^bench-tight: {Figures}$",
            $"^bench: {Figures}$",
            $@"^bench-cpu: {Figures} ",
            "^bench-alloc: 50 frames",
            $"^bench-tight: {Figures}$",
            $"^bench-tight-cpu: {Figures}$",
            @"^bench-ratio: game over tight, mean \d+\.\d+, p99 \d+\.\d+$",
            @"^bench-cpu-ratio: game over tight without the swap, mean \d+\.\d+, p99 \d+\.\d+$",
        ];
        // Comparing counts first makes an extra line fail and keeps the loop's index within both
        // arrays.
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on '\n' leaves a '\r' where lines end in "\r\n", and $ would not match
            // before it.
            Assert.Matches(expected[i], lines[i].TrimEnd('\r'));
        }
    }
}
