/*
 * Checks how the game's saved numbers, texts and dates go into the preference store and come back
 * out. xUnit builds a new instance for each test case, so a test starts with an empty in-memory
 * store, which it may seed by hand before the code under test reads it. Calling Saves.Reload plays
 * the part of a game start, and building a second wrapper on the same key plays the part of a
 * restart. The tests cover key texts, change events, date encoding across time zones, and stored
 * values that are out of range.
 */
using System.Globalization;
using Engine;
using Velkor.Saves;

namespace Game.Tests.Persistence;

public sealed class PrefsTests : IDisposable
{
    // A runtime of the test's own holds the store and the table of keys, apart from the tests beside it.
    private readonly Runtime _runtime = new();
    private readonly InMemoryPreferenceStore _store = new();

    /// <summary>
    /// Field initialisers run before this body, so the runtime already exists when the store is put
    /// into use.
    /// </summary>
    public PrefsTests() => PlayerPrefs.UseStore(_store);

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void A_fresh_install_starts_at_level_one_on_a_first_run_and_fixes_the_three_dates()
    {
        // Read before the reload, so that it bounds from below the dates the reload takes from the
        // clock.
        var before = DateTime.Now;
        Saves.Reload();

        Assert.Equal(1, Saves.CurrentLevel.Value);
        Assert.Equal(1, Saves.IsFirstRun.Value);
        Assert.Equal(0, Saves.SoftCurrency.Value);
        Assert.Equal(Application.Version, Saves.AppVersion.Value);
        foreach (var key in new[] { "FIRST_LAUNCH_DATE_KEY", "LAST_SESSION_SEND_DATE_KEY", "FIRST_RUN_DATE_KEY" })
        {
            // The fallback "missing" fails the next check, so an absent key can't pass as a date.
            var text = _store.GetString(key, "missing");
            // A local DateTime sets the top bit of its binary form, so its decimal text is
            // negative. A leading minus therefore shows that the date was stored as local time.
            Assert.StartsWith("-", text);
            Assert.True(DateText.TryParse(text, out var date));
            // The second of slack admits a date set slightly before the clock reading, which the
            // last session date may be: it must lie strictly before the first launch.
            Assert.InRange(date, before.AddSeconds(-1), DateTime.Now);
        }

        Assert.True(Saves.LastSessionSendDate.Value < Saves.FirstLaunchDate.Value);
        // Nothing else is written until it changes.
        Assert.False(_store.HasKey("current_level_key"));
        // The value 1 seen above came from the default, not from a stored entry.
        Assert.False(_store.HasKey("IS_FIRST_RUN_KEY"));
    }

    [Fact]
    public void A_second_start_keeps_the_dates_of_the_first()
    {
        Saves.Reload();
        var firstLaunch = Saves.FirstLaunchDate.Value;
        // Had the first reload not stored its date, this one would take a later clock reading and
        // the comparison would fail.
        Saves.Reload();
        Assert.Equal(firstLaunch, Saves.FirstLaunchDate.Value);
    }

    [Fact]
    public void Values_are_stored_under_their_historic_key_texts()
    {
        Saves.Reload();
        Saves.CurrentLevel.Value = 5;
        Saves.SoftCurrency.Value = 300;
        Saves.HardCurrency.Value = 2;
        Saves.InterstitialTotalCount.Value = 9;
        // One half is exact in both double and float, so the narrowed value can be compared
        // without a tolerance.
        Saves.AdRevenue.Value = 0.5;
        SavesInapp.Reload();
        SavesInapp.Slot_2.Value = 1;

        // The key texts are spelled out here, odd spellings included, because they are the address
        // of the saved data: with a changed text, values stored under the old one would no longer
        // be found.
        Assert.Equal(5, _store.GetInt("current_level_key", 0));
        Assert.Equal(300, _store.GetInt("soft_currency_key", 0));
        Assert.Equal(2, _store.GetInt("hard_currency_key", 0));
        Assert.Equal(9, _store.GetInt("INTERSTITAL_TOTAL_KEY", 0));
        Assert.Equal(0.5f, _store.GetFloat("AD_REVENU_KEY", 0f));
        Assert.Equal(1, _store.GetInt("SLOT_2_KEY", 0));
    }

    [Fact]
    public void A_change_is_stored_before_subscribers_hear_of_it_and_a_repeated_value_is_no_change()
    {
        var level = new PrefsInt("level", 1);
        var revenue = new PrefsDouble("revenue", 0);
        var version = new PrefsString("version", "1.0.0");
        var date = new PrefsDate("date", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local));
        var heard = new List<string>();
        // The handler reads the store while the event is being raised. Were the event raised
        // before the write, it would record the fallback -1 instead of the new value.
        level.OnValueChanged += v => heard.Add($"level {v} stored {_store.GetInt("level", -1)}");
        revenue.OnValueChanged += v => heard.Add($"revenue {v.ToString(CultureInfo.InvariantCulture)}");
        version.OnValueChanged += v => heard.Add($"version {v} stored {_store.GetString("version", "-")}");
        date.OnValueChanged += v => heard.Add($"date {v.Day}");

        level.Value = 2;
        level.Value = 2;
        // Going back to the default counts as a change and is written like any other value.
        level.Value = 1;
        revenue.Value = 0.25;
        revenue.Value = 0.25;
        // Equal to the default the wrapper was created with, so nothing is raised although nothing
        // was stored yet.
        version.Value = "1.0.0";
        version.Value = "1.0.1";
        // DateTime equality compares ticks and ignores the kind, so this assignment is no change.
        date.Value = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc); // same ticks, other kind
        date.Value = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Local);

        // Nine assignments leave five entries; the four that repeat the current value leave none.
        Assert.Equal(
            ["level 2 stored 2", "level 1 stored 1", "revenue 0.25", "version 1.0.1 stored 1.0.1", "date 2"],
            heard);
    }

    [Fact]
    public void Only_a_date_writes_its_default_on_creation()
    {
        _ = new PrefsInt("i", 3);
        _ = new PrefsDouble("d", 3);
        _ = new PrefsString("s", "3");
        var date = new DateTime(2026, 3, 3, 3, 3, 3, DateTimeKind.Local);
        _ = new PrefsDate("t", date);

        Assert.False(_store.HasKey("i") || _store.HasKey("d") || _store.HasKey("s"));
        // The stored text is the ToBinary number in invariant decimal digits.
        Assert.Equal(date.ToBinary().ToString(CultureInfo.InvariantCulture), _store.GetString("t", string.Empty));
    }

    [Fact]
    public void A_double_keeps_full_width_in_memory_and_comes_back_as_the_nearest_float()
    {
        var revenue = new PrefsDouble("AD_REVENU_KEY", 0);
        // The store holds floats while the wrapper holds a double. 0.1 stays 0.1 in this object,
        // but the store keeps 0.1f, which widens to 0.10000000149011612 when the next wrapper
        // reads it.
        revenue.Value = 0.1;
        Assert.Equal(0.1, revenue.Value);
        Assert.Equal(0.1f, _store.GetFloat("AD_REVENU_KEY", 0f));

        var afterRestart = new PrefsDouble("AD_REVENU_KEY", 0);
        Assert.Equal((double)0.1f, afterRestart.Value);
        Assert.Equal("0.10000000149011612", afterRestart.Value.ToString("R", CultureInfo.InvariantCulture));

        // A default is not narrowed: nothing was stored.
        Assert.Equal(0.1, new PrefsDouble("never stored", 0.1).Value);
    }

    /// <summary>
    /// The first date carries 1234567 extra ticks, so losing anything below a second would show.
    /// The second falls before the first representable instant once it is turned into UTC. Local
    /// kind names no zone, so both are taken as Tokyo time inside the test's scope.
    /// </summary>
    public static TheoryData<string, DateTime> LocalDates() => new()
    {
        { "an everyday date", new DateTime(2026, 12, 22, 23, 30, 15, DateTimeKind.Local).AddTicks(1234567) },
        { "hours after the first instant, east of UTC", new DateTime(1, 1, 1, 3, 0, 0, DateTimeKind.Local) },
    };

    [Theory]
    [MemberData(nameof(LocalDates))]
    public void A_local_date_is_stored_as_its_utc_ticks_with_kind_two_and_reads_as_the_same_local_time(string what, DateTime date)
    {
        _ = what;
        // The zone must be in place before the offset is asked for and before the wrapper encodes
        // the date.
        using var zone = new TimeZoneScope("Asia/Tokyo");
        var utcTicks = date.Ticks - TimeZoneInfo.Local.GetUtcOffset(date).Ticks;
        // Negative UTC ticks wrap round within 62 bits. With an offset of nine hours, 03:00 on the
        // first day becomes minus six hours, or -216,000,000,000 ticks, to which 2^62 is added.
        var expectedTicks = utcTicks < 0 ? utcTicks + (1L << 62) : utcTicks;

        _ = new PrefsDate("date", () => date);
        var text = _store.GetString("date", string.Empty);
        var binary = long.Parse(text, CultureInfo.InvariantCulture);

        Assert.True(binary < 0);
        // The cast to unsigned makes the shift fill with zeros, leaving the top two bits as 2. A
        // signed shift would copy the sign bit and give -2.
        Assert.Equal(2UL, (ulong)binary >> 62);
        // The mask keeps the low 62 bits, which hold the ticks without the kind.
        Assert.Equal(expectedTicks, binary & ((1L << 62) - 1));
        var read = new PrefsDate("date", DateTime.MinValue).Value;
        Assert.Equal(DateTimeKind.Local, read.Kind);
        Assert.Equal(date.Ticks, read.Ticks);
    }

    [Fact]
    public void A_date_written_in_one_time_zone_reads_as_the_same_instant_in_another()
    {
        var written = new DateTime(2026, 12, 22, 20, 0, 0, DateTimeKind.Local);
        DateTime instant;
        using (new TimeZoneScope("Asia/Tokyo"))
        {
            // Converted while Tokyo is still the local zone: 20:00 there is 11:00 UTC, which is
            // 06:00 in New York in December. Outside the scope the same ticks would mean another
            // instant.
            instant = written.ToUniversalTime();
            _ = new PrefsDate("date", written);
        }

        using (new TimeZoneScope("America/New_York"))
        {
            var read = new PrefsDate("date", DateTime.MinValue).Value;
            Assert.Equal(DateTimeKind.Local, read.Kind);
            Assert.Equal(instant, read.ToUniversalTime());
            Assert.Equal(new DateTime(2026, 12, 22, 6, 0, 0), new DateTime(read.Ticks));
        }
    }

    [Fact]
    public void A_date_key_holding_no_date_is_logged_and_replaced_by_the_default()
    {
        // Seeded before the wrapper exists, because the wrapper reads its key when it is created.
        _store.SetString("FIRST_LAUNCH_DATE_KEY", "yesterday");
        var fallback = new DateTime(2026, 5, 5, 0, 0, 0, DateTimeKind.Local);
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        Debug.AddSink(sink);
        try
        {
            Assert.Equal(fallback, new PrefsDate("FIRST_LAUNCH_DATE_KEY", fallback).Value);
        }
        finally
        {
            // Runs even when the assertion throws, so the sink doesn't outlive the test.
            Debug.RemoveSink(sink);
        }

        Assert.Contains(lines, l => l.Contains("FIRST_LAUNCH_DATE_KEY") && l.Contains("yesterday"));
        Assert.Equal(DateText.Format(fallback), _store.GetString("FIRST_LAUNCH_DATE_KEY", string.Empty));
    }

    /// <summary>
    /// Maps each key text to the wrapper that reads it. The entries are functions so that the
    /// wrapper is fetched when a test asks for it, after its reload, and not when this table is
    /// built. A key used in OutOfRange needs an entry here, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<PrefsInt>> Wrappers = new()
    {
        ["REWARDED_NO_ADS_FAIL_COUNT_KEY"] = () => Saves.RewardedNoAdsFailCount,
        ["REWARDED_NO_INTERNET_FAIL_COUNT_KEY"] = () => Saves.RewardedNoInternetFailCount,
        ["INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY"] = () => Saves.InterstitialNoAdsFailCount,
        ["INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY"] = () => Saves.InterstitialNoInternetFailCount,
        ["IS_PURCHASE_COMPLETED_KEY"] = () => Saves.IsPurchaseCompleted,
        ["SESSIONS_COUNT_KEY"] = () => Saves.SessionsCount,
        ["RETENTION_EVENT_SEND_KEY"] = () => Saves.IsRetentionEventSent,
        ["TOTAL_ADS_COUNT_KEY"] = () => Saves.TotalAdsCount,
        ["IS_GDPR_ACCEPTED_KEY"] = () => Saves.IsGDPRAccepted,
        ["IS_GDPR_SHOWN_KEY"] = () => Saves.IsGDPRShown,
        ["current_level_key"] = () => Saves.CurrentLevel,
        ["soft_currency_key"] = () => Saves.SoftCurrency,
        ["hard_currency_key"] = () => Saves.HardCurrency,
        ["INTERSTITIAL_SHOW_KEY"] = () => Saves.InterstitialShowCount,
        ["INTERSTITAL_TOTAL_KEY"] = () => Saves.InterstitialTotalCount,
        ["REWARDED_SHOW_KEY"] = () => Saves.RewardedShowCount,
        ["REWARDED_TOTAL_KEY"] = () => Saves.RewardedTotalCount,
        ["LAST_RETENTION_DAY_KEY"] = () => Saves.LastRetantionDay,
        ["IS_FIRST_RUN_KEY"] = () => Saves.IsFirstRun,
        ["IS_RATE_US_SHOWN_KEY"] = () => Saves.IsRateUsShown,
    };

    /// <summary>Every number of the table, with values no build of the game writes, and what each reads as.</summary>
    public static TheoryData<string, int, int> OutOfRange()
    {
        // Each row is a key, the stored number and the number read. Too large a number falls back
        // to the default and isn't cut to the maximum: a level of int.MaxValue reads as 1. Level 0
        // is already too low.
        var cases = new TheoryData<string, int, int>
        {
            { "current_level_key", -5, 1 },
            { "current_level_key", 0, 1 },
            { "current_level_key", int.MaxValue, 1 },
            { "soft_currency_key", -300, 0 },
            { "soft_currency_key", int.MaxValue, 0 },
            { "IS_FIRST_RUN_KEY", 7, 1 },
            { "IS_GDPR_ACCEPTED_KEY", -1, 0 },
            { "LAST_RETENTION_DAY_KEY", int.MinValue, 0 },
        };
        // Eleven counters, each tried just below zero and at the largest int, give 22 cases.
        foreach (var key in new[]
        {
            "REWARDED_NO_ADS_FAIL_COUNT_KEY", "REWARDED_NO_INTERNET_FAIL_COUNT_KEY", "INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY",
            "INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY", "SESSIONS_COUNT_KEY", "TOTAL_ADS_COUNT_KEY", "hard_currency_key",
            "INTERSTITIAL_SHOW_KEY", "INTERSTITAL_TOTAL_KEY", "REWARDED_SHOW_KEY", "REWARDED_TOTAL_KEY",
        })
        {
            cases.Add(key, -1, 0);
            cases.Add(key, int.MaxValue, 0);
        }

        foreach (var key in new[] { "IS_PURCHASE_COMPLETED_KEY", "RETENTION_EVENT_SEND_KEY", "IS_GDPR_SHOWN_KEY", "IS_RATE_US_SHOWN_KEY" })
        {
            cases.Add(key, 2, 0);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_number_out_of_its_range_is_logged_once_and_read_as_its_default(string key, int stored, int read)
    {
        // The range is checked as the wrappers load, so the bad number must be in the store before
        // the reload.
        _store.SetInt(key, stored);
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        Debug.AddSink(sink);
        try
        {
            Saves.Reload();
        }
        finally
        {
            Debug.RemoveSink(sink);
        }

        Assert.Equal(read, Wrappers[key]().Value);
        // Matches on the key and number together, so lines about other keys don't count. The sink
        // was removed before the value was read, so this counts only what the reload logged.
        Assert.Single(lines, l => l.Contains($"\"{key}\" holds {stored.ToString(CultureInfo.InvariantCulture)}, outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Counting_on_from_the_top_of_a_range_stays_at_the_top_and_never_wraps()
    {
        Saves.Reload();
        Saves.CurrentLevel.Value = Saves.MaxLevel;
        // This reads the value, adds one and assigns the sum, so it is the setter that must hold
        // the value at the top.
        Saves.CurrentLevel.Value++;
        Saves.SoftCurrency.Value = Saves.MaxCount;
        Saves.SoftCurrency.Value += 900;
        // The setter already cuts this to MaxCount, which is below int.MaxValue, so the addition
        // that follows has room and can't overflow to a negative number.
        Saves.TotalAdsCount.Value = int.MaxValue;
        Saves.TotalAdsCount.Value += 1;

        Assert.Equal(Saves.MaxLevel, Saves.CurrentLevel.Value);
        Assert.Equal(Saves.MaxCount, Saves.SoftCurrency.Value);
        Assert.Equal(Saves.MaxCount, Saves.TotalAdsCount.Value);
        // Shows that the top values themselves count as in range: otherwise the reload would
        // replace them with 1 and 0.
        Saves.Reload();
        Assert.Equal((Saves.MaxLevel, Saves.MaxCount), (Saves.CurrentLevel.Value, Saves.SoftCurrency.Value));
    }

    [Theory]
    [InlineData("AD_REVENU_KEY", float.NaN)]
    [InlineData("AD_REVENU_KEY", float.PositiveInfinity)]
    [InlineData("AD_REVENU_KEY", -0.5f)]
    public void A_stored_revenue_that_is_no_sound_amount_reads_as_nothing(string key, float stored)
    {
        // NaN compares false with every number, so a plain "below zero" test would not catch it;
        // hence its own case.
        _store.SetFloat(key, stored);
        Saves.Reload();
        Assert.Equal(0, Saves.AdRevenue.Value);
    }

    [Theory]
    [InlineData("FIRST_LAUNCH_DATE_KEY", "-1")]
    [InlineData("FIRST_RUN_DATE_KEY", "3155378975999999999")]
    [InlineData("LAST_SESSION_SEND_DATE_KEY", "0")]
    public void A_stored_date_outside_the_believable_years_reads_as_now(string key, string stored)
    {
        // The numbers 0 and 3155378975999999999 are the tick counts of the first and last instants
        // DateTime can hold. They are valid dates, so parsing alone doesn't turn them down; the
        // check on the year has to.
        _store.SetString(key, stored);
        var before = DateTime.Now.AddSeconds(-1);
        Saves.Reload();
        var date = key switch
        {
            "FIRST_LAUNCH_DATE_KEY" => Saves.FirstLaunchDate.Value,
            "FIRST_RUN_DATE_KEY" => Saves.FirstRunDate.Value,
            _ => Saves.LastSessionSendDate.Value,
        };
        Assert.InRange(date, before, DateTime.Now);
    }

    /// <summary>Makes the process's local time zone another one for a while.</summary>
    private sealed class TimeZoneScope : IDisposable
    {
        /// <summary>
        /// Taken before the constructor body changes the variable. It is null when TZ was not set,
        /// and writing null back removes the variable again.
        /// </summary>
        private readonly string? _previous = Environment.GetEnvironmentVariable("TZ");

        public TimeZoneScope(string zone)
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // The runtime caches the local zone, so the new variable has no effect until the cache
            // is dropped.
            TimeZoneInfo.ClearCachedData();
            // Stops the test at once where the platform doesn't take its zone from TZ, instead of
            // letting it compare times in the wrong zone.
            Assert.Equal(zone, TimeZoneInfo.Local.Id);
        }

        public void Dispose()
        {
            // The variable goes back before the cache is cleared; in the other order, a lookup in
            // between could cache the scope's zone again.
            Environment.SetEnvironmentVariable("TZ", _previous);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
