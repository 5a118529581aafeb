using BenchmarkDotNet.Attributes;
using Engine;
using Velkor.Saves;

namespace Benchmarks;

/// <summary>
/// Saving and loading the two state files of the game. A save writes a temporary file, flushes it to
/// the disk and renames it over the old one, so its time is mostly the flush.
/// </summary>
[MemoryDiagnoser]
public class StateFileBenchmarks
{
    private const string Library = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly LevelsRecord _levels = new() { randomLevelIndex = 7 };
    private readonly RemotesRecord _remotes = new()
    {
        _ABTestId = "interstitial_test",
        _ABTestGroupId = "group_b",
        _testAppVersion = "1.0.0",
        _participatedABTests = ["interstitial_test", "banner_test", "cooldown_test"],
    };

    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "dockyard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
        Debug.ConsoleEnabled = false;
        Saves.Save("levels_data", _levels, false);
        Saves.Save("remotes_data", _remotes, false);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void SaveLevelsData() => Saves.Save("levels_data", _levels, false);

    [Benchmark]
    public LevelsRecord? LoadLevelsData() => Saves.Load<LevelsRecord>("levels_data");

    [Benchmark]
    public void SaveRemotesData() => Saves.Save("remotes_data", _remotes, false);

    [Benchmark]
    public RemotesRecord? LoadRemotesData() => Saves.Load<RemotesRecord>("remotes_data");

    /// <summary>The level progression's record, under its stored class name.</summary>
    [Serializable]
    [SerializedName("LevelsController+Data", Library)]
    public class LevelsRecord
    {
        public int randomLevelIndex = -1;
    }

    /// <summary>The remote configuration's record, under its stored class name.</summary>
    [Serializable]
    [SerializedName("Velkor.Remotes.StorageData", Library)]
    public class RemotesRecord
    {
        public string? _ABTestId;
        public string? _ABTestGroupId;
        public string? _testAppVersion;
        public List<string> _participatedABTests = new();
    }
}
