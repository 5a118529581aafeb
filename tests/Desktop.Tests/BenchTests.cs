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
        File.WriteAllText(settings, """{ "Bench": { "WarmUpFrames": 20, "Frames": 50 } }""");
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int game;
        int baseline;
        int tight;
        try
        {
            game = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, Bench = true }, DemoScene.Build).Run();
            baseline = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, BenchBaseline = true }, DemoScene.Build).Run();
            tight = new GameWindow(new DesktopOptions { DataDir = folder.Path, SettingsFile = settings, BenchTight = true }, DemoScene.Build).Run();
        }
        finally
        {
            Console.SetOut(console);
        }

        // The demo has 9 tiles, a box and a cylinder; a bar, a title and two squares.
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith("bench", StringComparison.Ordinal)).ToArray();
        Assert.Equal((0, 0, 0), (game, baseline, tight));
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("bench: 50 frames, 11 shapes, 4 interface items, mean ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("bench-baseline: 50 frames, 11 shapes, 4 interface items, mean ", lines[1], StringComparison.Ordinal);
        Assert.Matches(@"^bench-tight: 50 frames, 11 shapes, 4 interface items, mean \d+[.,]\d+ ms, p99 \d+[.,]\d+ ms", lines[2]);
    }
}
