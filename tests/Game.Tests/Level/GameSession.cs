using Engine;
using Engine.Hosting;
using Velkor.Advertising;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>
/// One run of the game process in a headless host over a data folder that outlives it, so that a test
/// can end the process and start it again as a player would.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <param name="consentGiven">The player accepted the consent screen before, so the start goes straight to the game (the consent step has tests of its own).</param>
    /// <param name="beforeBoot">Runs in the new host before the game boots: what the test puts in place of the game's own services.</param>
    public GameSession(string dataFolder, LevelCatalog catalog, bool withAdNetwork = false, bool consentGiven = true, Action? beforeBoot = null)
    {
        Host = new HeadlessHost(dataFolder: dataFolder);
        beforeBoot?.Invoke();
        if (consentGiven)
        {
            Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
        }

        GameStartup.Levels = () => catalog;
        GameStartup.Boot();
        if (withAdNetwork)
        {
            // The test's network takes the place of the game's before the manager looks for one.
            Host.WaitFor(() => AdvertisingManager.Instance is { IsAlive: true } ads && ads.gameObject.Scene?.Name == GameStartup.MAIN_SCENE, "the main scene", 10);
            var manager = AdvertisingManager.Instance!.gameObject;
            EngineObject.DestroyImmediate(manager.GetComponent<ApplovinMediator>());
            Ads = manager.AddComponent<FakeMediator>();
        }
    }

    public FakeMediator? Ads { get; }

    public HeadlessHost Host { get; }

    public GUIManager Gui => GUIManager.Instance!;

    public ScreenTypes Shown => GUIManager.Instance?.ActiveScreen?.ScreenType ?? ScreenTypes.None;

    /// <summary>Runs until a screen of that type is shown with nothing over it.</summary>
    public void WaitForScreen(ScreenTypes type, int maxFrames = 600) =>
        Host.WaitFor(
            () => GUIManager.Instance is { } gui && gui.IsAlive && gui.ActiveScreen?.ScreenType == type && !gui.IsTransactionShown,
            $"the {type} screen",
            maxFrames);

    /// <summary>Taps the middle of the first active interface element of that name.</summary>
    public void Tap(string elementName)
    {
        var element = GameObject.Find(elementName) ?? throw new InvalidOperationException($"No active element \"{elementName}\".");
        Host.Tap(element.RectTransform!.GetScreenRect().Center);
    }

    public string LabelText(string path)
    {
        var screen = GUIManager.Instance!.ActiveScreen!;
        return screen.transform.Find(path)!.gameObject.GetComponent<Label>()!.Text;
    }

    public int CountLog(string start) => Host.Log.Count(line => line.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}

/// <summary>A data folder for a run of sessions, removed at the end.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dockyard-flow", Guid.NewGuid().ToString("N"));

    public DataFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
