using System.Diagnostics;
using System.Globalization;
using Engine;
using Velkor.Remotes;
using Velkor.UI;
using GameSaves = Velkor.Saves.Saves;

namespace Reliability;

/// <summary>
/// Kills the headless game at random moments (during its start, while it plays, at a claim) and checks
/// after each kill that every value the game reported saved reads back and that no update was torn.
/// </summary>
internal static class KillLoop
{
    // The check reads the state files through the game's own loader, which finds them through the
    // process-wide data folder: loops that run side by side take turns at it.
    private static readonly object CheckLock = new();

    /// <summary>What one kill loop found.</summary>
    public sealed record Outcome(int Kills, int Acknowledged, IReadOnlyList<string> Faults, long PeakChildBytes);

    /// <summary>
    /// The child: plays level after level through the pointer (skip, then claim), telling the parent on
    /// standard output what it has saved: "group G" after the start, "play L D" when level L (pool draw
    /// D) is shown, "claimed L C" when the claim has made the level number L and the coins C.
    /// </summary>
    public static int Child(string folder, string configUrl)
    {
        using var yard = new Yard(folder, configUrl);
        var output = Console.Out;
        void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }

        yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
        Say("group " + PlayerPrefs.GetString(ApplicationManager.GROUP_ID_KEY, "-"));
        while (true)
        {
            yard.Host.WaitFor(() => yard.Shown is ScreenTypes.Main or ScreenTypes.Game, "the main or the game screen", 1200);
            if (yard.Shown == ScreenTypes.Main)
            {
                yard.Tap("TapToStart");
                yard.WaitForScreen(ScreenTypes.Game);
            }

            var level = GameSaves.CurrentLevel.Value;
            Say(string.Create(CultureInfo.InvariantCulture, $"play {level} {LevelsController.Instance!.RandomLevelIndex}"));
            yard.Tap("SkipButton");
            yard.WaitForScreen(ScreenTypes.Result);
            yard.Tap("ClaimNoAdsButton");
            yard.Host.WaitFor(() => GameSaves.CurrentLevel.Value == level + 1, "the claim");
            Say(string.Create(CultureInfo.InvariantCulture, $"claimed {level + 1} {GameSaves.SoftCurrency.Value}"));
        }
    }

    /// <summary>
    /// The tight child: the game started, then its claim code called again and again as fast as it
    /// goes (the result screen paid and closed with no frame between), telling the parent "claimed L C"
    /// after each claim has returned. Nearly every kill lands inside the save code.
    /// </summary>
    public static int ClaimChild(string folder, string configUrl)
    {
        using var yard = new Yard(folder, configUrl);
        var output = Console.Out;
        yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
        var result = (ResultScreen)GUIManager.Instance!.GetScreen(ScreenTypes.Result)!;
        while (true)
        {
            result.Initialize(Level.REWARD);
            result.ClaimNoADSButtonHandler();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"claimed {GameSaves.CurrentLevel.Value} {GameSaves.SoftCurrency.Value}"));
            output.Flush();
        }
    }

    /// <summary>Runs <paramref name="kills"/> rounds over one data folder, each killing a fresh child at a random moment.</summary>
    public static Outcome Run(int kills, int seed, Action<string>? progress = null, bool tight = false)
    {
        var random = new Random(seed);
        var faults = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-kills", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var server = new HostileServer();
        server.Answer("/config.json", 200, Yard.AbDocument);
        var known = new Known();
        var acknowledged = 0;
        long peak = 0;
        try
        {
            for (var round = 0; round < kills; round++)
            {
                // Some rounds die during the start, the others after a few acknowledged steps.
                var steps = random.Next(4) == 0 ? 0 : random.Next(1, tight ? 200 : 12);
                var delay = random.Next(0, 1500);
                using var child = ChildProcess.Start(tight ? "claim-child" : "kill-child", folder, server.Url("/config.json"));
                var lines = new List<string>();
                var stopwatch = Stopwatch.StartNew();
                if (steps == 0)
                {
                    Thread.Sleep(delay);
                }
                else
                {
                    for (var seen = 0; seen < steps; seen++)
                    {
                        var line = ReadLine(child, TimeSpan.FromSeconds(30));
                        if (line is null)
                        {
                            faults.Add($"round {round}: the child stopped or hung after {lines.Count} line(s): {Tail(child)}");
                            break;
                        }

                        lines.Add(line);
                    }
                }

                try
                {
                    child.Refresh();
                    peak = Math.Max(peak, child.PeakWorkingSet64);
                }
                catch (InvalidOperationException)
                {
                }

                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                acknowledged += lines.Count;
                known.Take(lines);
                List<string> found;
                lock (CheckLock)
                {
                    found = Check(folder, known);
                }

                faults.AddRange(found.Select(f => $"round {round} (after {lines.Count} acknowledged line(s), {stopwatch.ElapsedMilliseconds} ms): {f}"));
                if (round % 50 == 49)
                {
                    progress?.Invoke($"kills: {round + 1} done, {faults.Count} fault(s)");
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return new Outcome(kills, acknowledged, faults, peak);
    }

    /// <summary>Reads what a killed game left behind, as its next start would, and compares it with what it acknowledged.</summary>
    private static List<string> Check(string folder, Known known)
    {
        var faults = new List<string>();
        var broken = Directory.GetFileSystemEntries(folder, "*.broken-*");
        if (broken.Length > 0)
        {
            faults.Add("damaged files kept aside: " + string.Join(", ", broken.Select(Path.GetFileName)));
            foreach (var file in broken)
            {
                File.Delete(file);
            }
        }

        int level;
        int coins;
        string draw;
        string groupKey;
        bool hasGroupKey;
        using (var store = SqlitePreferenceStore.Open(Path.Combine(folder, PlayerPrefs.FileName)))
        {
            level = store.GetInt(GameSaves.CURRENT_LEVEL_KEY, 1);
            coins = store.GetInt(GameSaves.SOFT_CURRENCY_KEY, 0);
            draw = store.GetString(LevelsController.DRAW_KEY, string.Empty);
            hasGroupKey = store.HasKey(ApplicationManager.GROUP_ID_KEY);
            groupKey = store.GetString(ApplicationManager.GROUP_ID_KEY, string.Empty);
        }

        if (level < known.Level || coins < known.Coins)
        {
            faults.Add($"lost values: level {level}, coins {coins}; the game had reported level {known.Level}, coins {known.Coins}");
        }

        if (coins != Known.PerClaim * (level - 1))
        {
            faults.Add($"a torn claim: level {level} with {coins} coins");
        }

        var drawParts = draw.Split(':');
        if (draw.Length > 0 && (drawParts.Length != 2 || drawParts[0] != level.ToString(CultureInfo.InvariantCulture)))
        {
            faults.Add($"the level draw \"{draw}\" does not belong to level {level}");
        }

        Application.PersistentDataPath = folder;
        var levels = GameSaves.Load<LevelsController.Data>(LevelsController.FILE_NAME);
        var effectiveDraw = drawParts.Length == 2 && drawParts[0] == level.ToString(CultureInfo.InvariantCulture) ? int.Parse(drawParts[1], CultureInfo.InvariantCulture) : levels?.randomLevelIndex ?? -1;
        if (known.Draws.TryGetValue(level, out var played) && played >= 0 && effectiveDraw != played)
        {
            faults.Add($"level {level} was played as pool level {played}, and the next start would play {effectiveDraw}");
        }

        var remotes = GameSaves.Load<StorageData>("remotes_data");
        var assigned = remotes?._ABTestGroupId ?? string.Empty;
        if (hasGroupKey && assigned.Length > 0 && groupKey != assigned)
        {
            faults.Add($"the recorded group \"{groupKey}\" is not the assigned group \"{assigned}\"");
        }

        if (known.Group is { Length: > 0 } group && assigned != group)
        {
            faults.Add($"the group changed from \"{group}\" to \"{assigned}\"");
        }

        return faults;
    }

    private static string? ReadLine(Process child, TimeSpan limit)
    {
        var read = child.StandardOutput.ReadLineAsync();
        return read.Wait(limit) ? read.Result : null;
    }

    private static string Tail(Process child)
    {
        try
        {
            child.Kill(entireProcessTree: true);
            var error = child.StandardError.ReadToEnd();
            return error.Length > 600 ? error[^600..] : error;
        }
        catch (InvalidOperationException)
        {
            return string.Empty;
        }
    }

    /// <summary>What the children have acknowledged so far, over every round.</summary>
    private sealed class Known
    {
        public const int PerClaim = 600;

        public int Level { get; private set; } = 1;

        public int Coins { get; private set; }

        public string? Group { get; private set; }

        public Dictionary<int, int> Draws { get; } = [];

        public void Take(IEnumerable<string> lines)
        {
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                switch (parts[0])
                {
                    case "group" when parts.Length == 2 && parts[1] is not ("-" or ""):
                        Group ??= parts[1];
                        break;
                    case "play" when parts.Length == 3:
                        Draws[int.Parse(parts[1], CultureInfo.InvariantCulture)] = int.Parse(parts[2], CultureInfo.InvariantCulture);
                        break;
                    case "claimed" when parts.Length == 3:
                        Level = Math.Max(Level, int.Parse(parts[1], CultureInfo.InvariantCulture));
                        Coins = Math.Max(Coins, int.Parse(parts[2], CultureInfo.InvariantCulture));
                        break;
                }
            }
        }
    }
}
