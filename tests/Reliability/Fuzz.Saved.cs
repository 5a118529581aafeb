using System.Globalization;
using Desktop.Hosting;
using Engine;
using Engine.Analytics;
using Engine.Hosting;
using Velkor.Core;
using Velkor.Remotes;
using Velkor.UI;
using GameSaves = Velkor.Saves.Saves;

namespace Reliability;

/// <summary>The time source's answers, what stands in the data folder's places, and the numbers stored there.</summary>
internal static partial class Fuzz
{
    /// <summary>Every place of the data folder that the game reads or appends to, with what makes it there.</summary>
    private static readonly string[] DataPlaces =
    [
        "prefs.db", "levels_data.dat", "remotes_data.dat", "level_results.dat", RemoteConfigService.CacheFileName,
        MultisamplingProbe.CacheFileName, MultisamplingProbe.OpeningFileName, "analytics/install_id", "analytics/events.jsonl",
        "logs/today",
    ];

    /// <summary>Date headers a broken or hostile time source sends.</summary>
    private static string HostileDate(Random random)
    {
        string[] fixedOnes =
        [
            "Fri, 31 Dec 9999 23:59:59 GMT", "Mon, 01 Jan 0001 00:00:00 GMT", "Sat, 01 Jan 2201 00:00:00 GMT",
            "Fri, 31 Dec 1999 23:59:59 GMT", "Tue, 15 Nov 2022 08:12:31 GMT", "Tue, 15 Nov 2022 08:12:31 UTC",
            "Thu, 31 Nov 2022 08:12:31 GMT", "Tue, 15 Nov 22 08:12:31 GMT", "1668499951", string.Empty, " ",
            new string('9', 5000), "Tue, 15 Nov 2022 25:61:61 GMT", "\u00e9t\u00e9, 15 Nov 2022 08:12:31 GMT",
        ];
        if (random.Next(3) > 0)
        {
            return fixedOnes[random.Next(fixedOnes.Length)];
        }

        var date = new DateTime(1 + random.Next(9999), 1 + random.Next(12), 1 + random.Next(28), random.Next(24), random.Next(60), random.Next(60), DateTimeKind.Utc);
        return date.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A time source answering with a hostile Date header (any status): the clock never throws, and a date it
    /// takes lies in the years it believes.
    /// </summary>
    private static void TimeHttp(Random random, int index, HostileServer server)
    {
        var path = "/t-" + index;
        var header = HostileDate(random);
        int[] statuses = [200, 200, 204, 301, 404, 500, 503];
        server.Answer(path, statuses[random.Next(statuses.Length)], string.Empty, "text/plain", "Date: " + header);
        using var host = new HeadlessHost() { ErrorsAllowed = true };
        Settings.Set(GlobalTimeController.URL_SETTING, server.Url(path));
        RemotesController.SetConfigs(new GameConfigs { GlobalTimeSync = true });
        var clock = new GameObject("GlobalTime").AddComponent<GlobalTimeController>();
        host.RunFrame();
        clock.Initialize();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (server.Requests.Count(r => r.Path == path) == 0 && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }

        for (var i = 0; i < 20; i++)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }

        host.RunSeconds(random.Next(1, 120));
        server.Forget(path);
        foreach (var date in new[] { clock.SyncDate, clock.SyncDateServer, clock.AnyDate })
        {
            if (date is { Year: < 1999 or > 2201 } odd)
            {
                throw new InvalidOperationException($"the Date header \"{header}\" made the clock read {odd:O}");
            }
        }
    }

    /// <summary>
    /// Something other than a small file (a folder, a named pipe, a device, a link to one, a file of gigabytes)
    /// in one place of a data folder that a start filled: the next start opens its log, asks its display and
    /// plays a level without blocking, without a stack trace, and what it saves lands in a file again.
    /// </summary>
    private static void DataFiles(Random random, int index, string work, HostileServer server)
    {
        var folder = Path.Combine(work, "data-" + index);
        server.Answer("/config.json", 200, Yard.AbDocument);
        Start(folder, server, claim: true);
        var place = DataPlaces[random.Next(DataPlaces.Length)];
        var kind = OddFiles.Kinds[random.Next(OddFiles.Kinds.Length)];
        var path = place == "logs/today"
            ? Path.Combine(folder, DataFolderSetup.LogsFolder, $"game-{DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture)}.log")
            : Path.Combine(folder, place);
        OddFiles.Make(kind, path);

        Start(folder, server, claim: true);

        // What the start opened is a file again (what it had no reason to open may stay as it was).
        if (place is "prefs.db" or "levels_data.dat" or MultisamplingProbe.CacheFileName or MultisamplingProbe.OpeningFileName or "logs/today"
            && BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
        {
            throw new InvalidOperationException($"a {kind} in the place of {place} is still there after a start that opened it");
        }

        // The display's answer may still be being written by the question asked meanwhile.
        Thread.Sleep(50);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A start as the window's runs it, without the window: data folder, log, display answer, the game until a claim.</summary>
    private static void Start(string folder, HostileServer server, bool claim)
    {
        DataFolderSetup.Prepare(folder);
        try
        {
            LogFile.Open(folder);
            _ = MultisamplingProbe.Start(folder, () => "fuzz-display", () => true, () => true).Answer;
            using var yard = new Yard(folder, server.Url("/config.json"), errorsAllowed: true);
            yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
            _ = InstallId.Current;
            if (claim)
            {
                Claim();
            }

            yard.Host.RunFrames(10);
        }
        finally
        {
            LogFile.Close();
            DataFolderSetup.Release();
        }
    }

    /// <summary>Pays a level and moves on, as the result screen's claim does.</summary>
    private static void Claim()
    {
        var result = (ResultScreen)GUIManager.Instance!.GetScreen(ScreenTypes.Result)!;
        result.Initialize(Level.REWARD);
        result.ClaimNoADSButtonHandler();
    }

    /// <summary>Keys of the preference store that hold numbers, with the range the game keeps each in.</summary>
    private static readonly (string Key, int Min, int Max)[] StoredNumbers =
    [
        (GameSaves.CURRENT_LEVEL_KEY, 1, GameSaves.MaxLevel), (GameSaves.SOFT_CURRENCY_KEY, 0, GameSaves.MaxCount),
        (GameSaves.HARD_CURRENCY_KEY, 0, GameSaves.MaxCount), (GameSaves.SESSIONS_COUNT_KEY, 0, GameSaves.MaxCount),
        (GameSaves.TOTAL_ADS_COUNT_KEY, 0, GameSaves.MaxCount), (GameSaves.INTERSTITIAL_SHOW_KEY, 0, GameSaves.MaxCount),
        (GameSaves.INTERSTITAL_TOTAL_KEY, 0, GameSaves.MaxCount), (GameSaves.REWARDED_SHOW_KEY, 0, GameSaves.MaxCount),
        (GameSaves.REWARDED_TOTAL_KEY, 0, GameSaves.MaxCount), (GameSaves.REWARDED_NO_ADS_FAIL_COUNT_KEY, 0, GameSaves.MaxCount),
        (GameSaves.REWARDED_NO_INTERNET_FAIL_COUNT_KEY, 0, GameSaves.MaxCount), (GameSaves.INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY, 0, GameSaves.MaxCount),
        (GameSaves.INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY, 0, GameSaves.MaxCount), (GameSaves.LAST_RETENTION_DAY_KEY, 0, GameSaves.MaxDay),
        (GameSaves.IS_FIRST_RUN_KEY, 0, 1), (GameSaves.IS_PURCHASE_COMPLETED_KEY, 0, 1), (GameSaves.RETENTION_EVENT_SEND_KEY, 0, 1),
        (GameSaves.IS_GDPR_SHOWN_KEY, 0, 1), (GameSaves.IS_RATE_US_SHOWN_KEY, 0, 1),
    ];

    /// <summary>
    /// Numbers no build writes, in the preference store and the state files: the game starts, plays and claims
    /// with each number inside its range, and counting on never wraps.
    /// </summary>
    private static void StoredNumbersCase(Random random, int index, string work)
    {
        var folder = Path.Combine(work, "numbers-" + index);
        int[] hostile = [int.MinValue, int.MinValue + 1, -5, -1, 0, 1, 2, 7, 299, GameSaves.MaxLevel, GameSaves.MaxCount, GameSaves.MaxCount + 1, int.MaxValue - 1, int.MaxValue];
        int Pick() => random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue) : hostile[random.Next(hostile.Length)];
        using (var host = new HeadlessHost(dataFolder: folder) { ErrorsAllowed = true })
        {
            foreach (var (key, _, _) in StoredNumbers)
            {
                if (random.Next(3) > 0)
                {
                    PlayerPrefs.SetInt(key, Pick());
                }
            }

            string[] dates = ["-1", "0", long.MaxValue.ToString(CultureInfo.InvariantCulture), long.MinValue.ToString(CultureInfo.InvariantCulture), "3155378975999999999", "x"];
            foreach (var key in new[] { GameSaves.FIRST_LAUNCH_DATE_KEY, GameSaves.FIRST_RUN_DATE_KEY, GameSaves.LAST_SESSION_SEND_DATE_KEY })
            {
                PlayerPrefs.SetString(key, dates[random.Next(dates.Length)]);
            }

            PlayerPrefs.SetFloat(GameSaves.AD_REVENUE_KEY, new[] { float.NaN, float.NegativeInfinity, -1f, 3e38f }[random.Next(4)]);
            PlayerPrefs.SetString(LevelsController.DRAW_KEY, $"{Pick()}:{Pick()}");
            GameSaves.Save(LevelsController.FILE_NAME, new LevelsController.Data { randomLevelIndex = Pick() }, false);
        }

        using (var yard = new Yard(folder, errorsAllowed: true))
        {
            yard.WaitReal(() => ApplicationManager.Instance is { IsStarted: true }, "the start");
            for (var claim = 0; claim < 3; claim++)
            {
                int level = GameSaves.CurrentLevel.Value;
                int coins = GameSaves.SoftCurrency.Value;
                Claim();
                yard.Host.RunFrames(5);
                if (GameSaves.CurrentLevel.Value != Math.Min(level + 1, GameSaves.MaxLevel) || GameSaves.SoftCurrency.Value < coins)
                {
                    throw new InvalidOperationException($"a claim took level {level} with {coins} coins to level {GameSaves.CurrentLevel.Value} with {GameSaves.SoftCurrency.Value}");
                }
            }

            if (!double.IsFinite(GameSaves.AdRevenue.Value) || GameSaves.AdRevenue.Value < 0 || GameSaves.FirstRunDate.Value.Year is < 1970 or > 2200)
            {
                throw new InvalidOperationException($"a stored revenue or date reads as {GameSaves.AdRevenue.Value}, {GameSaves.FirstRunDate.Value:O}");
            }
        }

        Directory.Delete(folder, recursive: true);
    }
}
