using Dockyard.Testing;
using Engine;
using Engine.Hosting;
using Velkor.Remotes;
using Velkor.Saves;

namespace Game.Tests.Remotes;

/// <summary>What one start of the game saw of the remote configuration.</summary>
internal sealed record StartResult(bool Reported, GameConfigs Configs, string GroupId, StorageData Record, IReadOnlyList<string> Log)
{
    public bool Drew => Log.Any(l => l.StartsWith(">>>>> Available Tests = ", StringComparison.Ordinal));
}

/// <summary>
/// One installation of the game (a data folder that outlives each start) and the studio's server.
/// Each <see cref="Start"/> is a whole process life: a host on that folder, the remote
/// configuration fetched and reported, then a clean quit.
/// </summary>
internal sealed class RemoteWorld : IDisposable
{
    public const string Path = "/remote-config.json";

    private readonly Random _random;

    public RemoteWorld(string version = "1.3", int seed = 7)
    {
        Version = version;
        _random = new Random(seed);
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "remotes-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public TestWebServer Server { get; } = new();

    /// <summary>The game's version in the starts that follow.</summary>
    public string Version { get; set; }

    public string Folder { get; }

    /// <summary>Where the game looks for its document; null: no address set.</summary>
    public string? Url { get; set; }

    public string StateFile => System.IO.Path.Combine(Folder, "remotes_data.dat");

    public void Serve(string document)
    {
        Server.Serve(Path, document);
        Url = Server.Url(Path);
    }

    /// <summary>The device loses its connection: the address answers nothing.</summary>
    public void GoOffline() => Url = "http://127.0.0.1:1" + Path;

    /// <param name="beforeStart">Runs once the host is up, before the controller exists.</param>
    /// <param name="onConfigured">Runs inside the controller's report, as the application start does.</param>
    /// <param name="expectError">An error the start must log (the host fails on any other).</param>
    public StartResult Start(Action? beforeStart = null, Action? onConfigured = null, string? expectError = null)
    {
        using var host = new HeadlessHost(dataFolder: Folder);

        // The preference table takes the running version as a default when it is first touched: let that
        // happen with the real version, not the one this installation pretends to run. The draws of all
        // the world's starts come from one sequence.
        _ = Saves.AppVersion;
        Application.Version = Version;
        RemotesController.Random = _random;
        if (expectError != null)
        {
            host.ExpectError(expectError);
        }

        if (Url != null)
        {
            Settings.Set(RemoteConfigService.UrlSetting, Url);
        }

        // Generous: a loaded machine must not turn a served document into a timed-out fetch.
        // Offline starts are refused at once, so they do not wait for it.
        Settings.Set(RemoteConfigService.TimeoutSetting, "20");
        beforeStart?.Invoke();
        var controller = new GameObject("General").AddComponent<RemotesController>();
        bool? reported = null;
        controller.Initialize(success =>
        {
            reported = success;
            onConfigured?.Invoke();
        });
        for (var frame = 0; frame < 100 && reported is null; frame++)
        {
            Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
            host.RunFrame();
        }

        Assert.NotNull(reported);
        var configs = RemotesController.Configs ?? throw new InvalidOperationException("no configuration after the report");
        var result = new StartResult(reported.Value, configs, RemotesController.GroupId, Copy(controller.Data), host.Log);
        host.Quit();
        return result;
    }

    /// <summary>The record as the state file holds it now.</summary>
    public StorageData? StoredRecord()
    {
        using var host = new HeadlessHost(dataFolder: Folder);
        return Saves.Load<StorageData>("remotes_data");
    }

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static StorageData Copy(StorageData data) => new()
    {
        _ABTestId = data._ABTestId,
        _ABTestGroupId = data._ABTestGroupId,
        _testAppVersion = data._testAppVersion,
        _participatedABTests = [.. data._participatedABTests],
    };
}
