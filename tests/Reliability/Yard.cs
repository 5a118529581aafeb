using Engine;
using Engine.Hosting;
using Velkor.UI;

namespace Reliability;

/// <summary>The headless game as the harness drives it: small levels, a booted host, taps on named buttons.</summary>
internal sealed class Yard : IDisposable
{
    /// <summary>A remote configuration with one A/B test of two groups that takes every new user.</summary>
    public const string AbDocument = """
        { "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 99 },
          "_ABTests": [ { "test_id": "t1", "pull_user": true, "users_percent": 100,
            "_groups": [ { "group_id": "A", "weight": 1, "_config": {} }, { "group_id": "B", "weight": 1, "_config": {} } ] } ] } }
        """;

    private const string SmallLevel = """
        { "tiles": ["...", "...", ".F."],
          "objects": [ { "kind": "truck", "at": [1, 2], "facing": "down" }, { "kind": "wall", "at": [0, 0] } ] }
        """;

    public Yard(string dataFolder, string? configUrl = null, LevelCatalog? catalog = null, bool withAds = false, bool errorsAllowed = false)
    {
        Host = new HeadlessHost(dataFolder: dataFolder) { ErrorsAllowed = errorsAllowed };

        // The player accepted the consent screen before: the start goes straight to the game.
        Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
        if (!withAds)
        {
            Settings.Set("Ads.FailLoads", "true");
        }

        Settings.Set(RemoteConfigService.TimeoutSetting, "2");
        if (configUrl is not null)
        {
            Settings.Set(RemoteConfigService.UrlSetting, configUrl);
        }

        var levels = catalog ?? SmallCatalog();
        GameStartup.Levels = () => levels;
        GameStartup.Boot();
    }

    public HeadlessHost Host { get; }

    public ScreenTypes Shown => GUIManager.Instance is { IsAlive: true } gui && !gui.IsTransactionShown ? gui.ActiveScreen?.ScreenType ?? ScreenTypes.None : ScreenTypes.None;

    /// <summary>One tutorial level and a pool of three, each a truck next to the finish.</summary>
    public static LevelCatalog SmallCatalog()
    {
        var result = LevelFileReader.Read("small.json", SmallLevel);
        var level = result.Level ?? throw new InvalidDataException(result.Problems[0].ToString());
        return new LevelCatalog([LevelLayoutBuilder.Build(level)], [.. Enumerable.Range(0, 3).Select(_ => LevelLayoutBuilder.Build(level))]);
    }

    public void WaitForScreen(ScreenTypes type, int maxFrames = 1200) =>
        Host.WaitFor(() => Shown == type, $"the {type} screen", maxFrames);

    /// <summary>Runs frames, a millisecond apart, until the condition holds (for waits on the network or the disk).</summary>
    public void WaitReal(Func<bool> condition, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"Still waiting after {seconds} s for: {what}");
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Tap(string elementName)
    {
        var element = GameObject.Find(elementName) ?? throw new InvalidOperationException($"No active element \"{elementName}\".");
        Host.Tap(element.RectTransform!.GetScreenRect().Center);
    }

    public void Dispose() => Host.Dispose();
}
