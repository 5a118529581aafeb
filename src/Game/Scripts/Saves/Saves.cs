using Engine;

namespace Velkor.Saves;

/// <summary>
/// The keys of the preference store and one wrapper per key, all created together, in this order,
/// the first time the table is touched in a runtime (each runtime has its own table). The key texts are stored data and must never change, odd
/// spellings and lower-case keys included.
/// </summary>
public static partial class Saves
{
    public const string REWARDED_NO_ADS_FAIL_COUNT_KEY = "REWARDED_NO_ADS_FAIL_COUNT_KEY";
    public const string REWARDED_NO_INTERNET_FAIL_COUNT_KEY = "REWARDED_NO_INTERNET_FAIL_COUNT_KEY";
    public const string INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY = "INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY";
    public const string INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY = "INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY";
    public const string FIRST_LAUNCH_DATE_KEY = "FIRST_LAUNCH_DATE_KEY";
    public const string IS_PURCHASE_COMPLETED_KEY = "IS_PURCHASE_COMPLETED_KEY";
    public const string SESSIONS_COUNT_KEY = "SESSIONS_COUNT_KEY";
    public const string RETENTION_EVENT_SEND_KEY = "RETENTION_EVENT_SEND_KEY";
    public const string TOTAL_ADS_COUNT_KEY = "TOTAL_ADS_COUNT_KEY";
    public const string LAST_SESSION_SEND_DATE_KEY = "LAST_SESSION_SEND_DATE_KEY";
    public const string IS_GDPR_ACCEPTED_KEY = "IS_GDPR_ACCEPTED_KEY";
    public const string IS_GDPR_SHOWN_KEY = "IS_GDPR_SHOWN_KEY";
    public const string CURRENT_LEVEL_KEY = "current_level_key";
    public const string SOFT_CURRENCY_KEY = "soft_currency_key";
    public const string HARD_CURRENCY_KEY = "hard_currency_key";
    public const string INTERSTITIAL_SHOW_KEY = "INTERSTITIAL_SHOW_KEY";
    public const string INTERSTITAL_TOTAL_KEY = "INTERSTITAL_TOTAL_KEY";
    public const string REWARDED_SHOW_KEY = "REWARDED_SHOW_KEY";
    public const string REWARDED_TOTAL_KEY = "REWARDED_TOTAL_KEY";
    public const string FIRST_RUN_DATE_KEY = "FIRST_RUN_DATE_KEY";
    public const string LAST_RETENTION_DAY_KEY = "LAST_RETENTION_DAY_KEY";
    public const string IS_FIRST_RUN_KEY = "IS_FIRST_RUN_KEY";
    public const string CURRENT_APP_VERSION_KEY = "CURRENT_APP_VERSION_KEY";
    public const string IS_RATE_US_SHOWN_KEY = "IS_RATE_US_SHOWN_KEY";
    public const string AD_REVENUE_KEY = "AD_REVENU_KEY";

    /// <summary>The highest level number: far beyond any player, far below where adding one could wrap.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>The highest count or amount of coins kept; a claim or a count beyond it stays at it.</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The highest day number of the retention report (some 270 years).</summary>
    public const int MaxDay = 100_000;

    /// <summary>A stored date outside these is nonsense: read as the default, so no arithmetic on it can leave the calendar.</summary>
    private static readonly DateTime EarliestDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly DateTime LatestDate = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static PrefsInt RewardedNoAdsFailCount => Table.Value.RewardedNoAdsFailCount;

    public static PrefsInt RewardedNoInternetFailCount => Table.Value.RewardedNoInternetFailCount;

    public static PrefsInt InterstitialNoAdsFailCount => Table.Value.InterstitialNoAdsFailCount;

    public static PrefsInt InterstitialNoInternetFailCount => Table.Value.InterstitialNoInternetFailCount;

    public static PrefsDate FirstLaunchDate => Table.Value.FirstLaunchDate;

    public static PrefsInt IsPurchaseCompleted => Table.Value.IsPurchaseCompleted;

    public static PrefsInt SessionsCount => Table.Value.SessionsCount;

    public static PrefsInt IsRetentionEventSent => Table.Value.IsRetentionEventSent;

    public static PrefsInt TotalAdsCount => Table.Value.TotalAdsCount;

    public static PrefsDate LastSessionSendDate => Table.Value.LastSessionSendDate;

    public static PrefsInt IsGDPRAccepted => Table.Value.IsGDPRAccepted;

    public static PrefsInt IsGDPRShown => Table.Value.IsGDPRShown;

    public static PrefsInt CurrentLevel => Table.Value.CurrentLevel;

    public static PrefsInt SoftCurrency => Table.Value.SoftCurrency;

    public static PrefsInt HardCurrency => Table.Value.HardCurrency;

    public static PrefsInt InterstitialShowCount => Table.Value.InterstitialShowCount;

    public static PrefsInt InterstitialTotalCount => Table.Value.InterstitialTotalCount;

    public static PrefsInt RewardedShowCount => Table.Value.RewardedShowCount;

    public static PrefsInt RewardedTotalCount => Table.Value.RewardedTotalCount;

    public static PrefsDate FirstRunDate => Table.Value.FirstRunDate;

    public static PrefsInt LastRetantionDay => Table.Value.LastRetantionDay;

    public static PrefsInt IsFirstRun => Table.Value.IsFirstRun;

    public static PrefsString AppVersion => Table.Value.AppVersion;

    public static PrefsInt IsRateUsShown => Table.Value.IsRateUsShown;

    public static PrefsDouble AdRevenue => Table.Value.AdRevenue;

    // Each runtime has its own table, made the first time its game touches a key, in the order below; when
    // another preference store is put in use (a test opens its own), the values are read again from it.
    private static readonly PerRuntime<KeyTable> Table = new(() => new KeyTable());

    /// <summary>
    /// Reads every key again from the preference store in use, in table order, as a new process
    /// would (missing dates are written again). Subscribers stay; no change event is raised.
    /// </summary>
    public static void Reload()
    {
        // A table made now reads every key anyway.
        if (Table.IsMade)
        {
            Table.Value.Reload();
        }
        else
        {
            _ = Table.Value;
        }
    }

    private sealed class KeyTable
    {
        private readonly List<Action> _reloads = [];

        public KeyTable()
        {
            RewardedNoAdsFailCount = Keep(new PrefsInt(REWARDED_NO_ADS_FAIL_COUNT_KEY, 0, 0, MaxCount));
            RewardedNoInternetFailCount = Keep(new PrefsInt(REWARDED_NO_INTERNET_FAIL_COUNT_KEY, 0, 0, MaxCount));
            InterstitialNoAdsFailCount = Keep(new PrefsInt(INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY, 0, 0, MaxCount));
            InterstitialNoInternetFailCount = Keep(new PrefsInt(INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY, 0, 0, MaxCount));
            FirstLaunchDate = Keep(new PrefsDate(FIRST_LAUNCH_DATE_KEY, () => SystemClock.Now, EarliestDate, LatestDate));
            IsPurchaseCompleted = Keep(new PrefsInt(IS_PURCHASE_COMPLETED_KEY, 0, 0, 1));
            SessionsCount = Keep(new PrefsInt(SESSIONS_COUNT_KEY, 0, 0, MaxCount));
            IsRetentionEventSent = Keep(new PrefsInt(RETENTION_EVENT_SEND_KEY, 0, 0, 1));
            TotalAdsCount = Keep(new PrefsInt(TOTAL_ADS_COUNT_KEY, 0, 0, MaxCount));
            LastSessionSendDate = Keep(new PrefsDate(LAST_SESSION_SEND_DATE_KEY, () => SystemClock.Now.AddSeconds(-0.1), EarliestDate, LatestDate));
            IsGDPRAccepted = Keep(new PrefsInt(IS_GDPR_ACCEPTED_KEY, 0, 0, 1));
            IsGDPRShown = Keep(new PrefsInt(IS_GDPR_SHOWN_KEY, 0, 0, 1));
            CurrentLevel = Keep(new PrefsInt(CURRENT_LEVEL_KEY, 1, 1, MaxLevel));
            SoftCurrency = Keep(new PrefsInt(SOFT_CURRENCY_KEY, 0, 0, MaxCount));
            HardCurrency = Keep(new PrefsInt(HARD_CURRENCY_KEY, 0, 0, MaxCount));
            InterstitialShowCount = Keep(new PrefsInt(INTERSTITIAL_SHOW_KEY, 0, 0, MaxCount));
            InterstitialTotalCount = Keep(new PrefsInt(INTERSTITAL_TOTAL_KEY, 0, 0, MaxCount));
            RewardedShowCount = Keep(new PrefsInt(REWARDED_SHOW_KEY, 0, 0, MaxCount));
            RewardedTotalCount = Keep(new PrefsInt(REWARDED_TOTAL_KEY, 0, 0, MaxCount));
            FirstRunDate = Keep(new PrefsDate(FIRST_RUN_DATE_KEY, () => SystemClock.Now, EarliestDate, LatestDate));
            LastRetantionDay = Keep(new PrefsInt(LAST_RETENTION_DAY_KEY, 0, 0, MaxDay));
            IsFirstRun = Keep(new PrefsInt(IS_FIRST_RUN_KEY, 1, 0, 1));
            AppVersion = Keep(new PrefsString(CURRENT_APP_VERSION_KEY, () => Application.Version));
            IsRateUsShown = Keep(new PrefsInt(IS_RATE_US_SHOWN_KEY, 0, 0, 1));
            AdRevenue = Keep(new PrefsDouble(AD_REVENUE_KEY, 0));
            PlayerPrefs.StoreChanged += Reload;
        }

        public PrefsInt RewardedNoAdsFailCount { get; }

        public PrefsInt RewardedNoInternetFailCount { get; }

        public PrefsInt InterstitialNoAdsFailCount { get; }

        public PrefsInt InterstitialNoInternetFailCount { get; }

        public PrefsDate FirstLaunchDate { get; }

        public PrefsInt IsPurchaseCompleted { get; }

        public PrefsInt SessionsCount { get; }

        public PrefsInt IsRetentionEventSent { get; }

        public PrefsInt TotalAdsCount { get; }

        public PrefsDate LastSessionSendDate { get; }

        public PrefsInt IsGDPRAccepted { get; }

        public PrefsInt IsGDPRShown { get; }

        public PrefsInt CurrentLevel { get; }

        public PrefsInt SoftCurrency { get; }

        public PrefsInt HardCurrency { get; }

        public PrefsInt InterstitialShowCount { get; }

        public PrefsInt InterstitialTotalCount { get; }

        public PrefsInt RewardedShowCount { get; }

        public PrefsInt RewardedTotalCount { get; }

        public PrefsDate FirstRunDate { get; }

        public PrefsInt LastRetantionDay { get; }

        public PrefsInt IsFirstRun { get; }

        public PrefsString AppVersion { get; }

        public PrefsInt IsRateUsShown { get; }

        public PrefsDouble AdRevenue { get; }

        public void Reload()
        {
            foreach (var reload in _reloads)
            {
                reload();
            }
        }

        private PrefsInt Keep(PrefsInt value)
        {
            _reloads.Add(value.Reload);
            return value;
        }

        private PrefsDate Keep(PrefsDate value)
        {
            _reloads.Add(value.Reload);
            return value;
        }

        private PrefsDouble Keep(PrefsDouble value)
        {
            _reloads.Add(value.Reload);
            return value;
        }

        private PrefsString Keep(PrefsString value)
        {
            _reloads.Add(value.Reload);
            return value;
        }
    }
}
