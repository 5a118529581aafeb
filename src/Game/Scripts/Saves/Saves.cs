using Engine;

namespace Velkor.Saves;

/// <summary>
/// The keys of the preference store and one wrapper per key, all created together, in this order,
/// the first time the table is touched. The key texts are stored data and must never change, odd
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

    public static readonly PrefsInt RewardedNoAdsFailCount = new(REWARDED_NO_ADS_FAIL_COUNT_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt RewardedNoInternetFailCount = new(REWARDED_NO_INTERNET_FAIL_COUNT_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt InterstitialNoAdsFailCount = new(INTERSTITIAL_NO_ADS_FAIL_COUNT_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt InterstitialNoInternetFailCount = new(INTERSTITIAL_NO_INTERNET_FAIL_COUNT_KEY, 0, 0, MaxCount);
    public static readonly PrefsDate FirstLaunchDate = new(FIRST_LAUNCH_DATE_KEY, () => SystemClock.Now, EarliestDate, LatestDate);
    public static readonly PrefsInt IsPurchaseCompleted = new(IS_PURCHASE_COMPLETED_KEY, 0, 0, 1);
    public static readonly PrefsInt SessionsCount = new(SESSIONS_COUNT_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt IsRetentionEventSent = new(RETENTION_EVENT_SEND_KEY, 0, 0, 1);
    public static readonly PrefsInt TotalAdsCount = new(TOTAL_ADS_COUNT_KEY, 0, 0, MaxCount);
    public static readonly PrefsDate LastSessionSendDate = new(LAST_SESSION_SEND_DATE_KEY, () => SystemClock.Now.AddSeconds(-0.1), EarliestDate, LatestDate);
    public static readonly PrefsInt IsGDPRAccepted = new(IS_GDPR_ACCEPTED_KEY, 0, 0, 1);
    public static readonly PrefsInt IsGDPRShown = new(IS_GDPR_SHOWN_KEY, 0, 0, 1);
    public static readonly PrefsInt CurrentLevel = new(CURRENT_LEVEL_KEY, 1, 1, MaxLevel);
    public static readonly PrefsInt SoftCurrency = new(SOFT_CURRENCY_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt HardCurrency = new(HARD_CURRENCY_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt InterstitialShowCount = new(INTERSTITIAL_SHOW_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt InterstitialTotalCount = new(INTERSTITAL_TOTAL_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt RewardedShowCount = new(REWARDED_SHOW_KEY, 0, 0, MaxCount);
    public static readonly PrefsInt RewardedTotalCount = new(REWARDED_TOTAL_KEY, 0, 0, MaxCount);
    public static readonly PrefsDate FirstRunDate = new(FIRST_RUN_DATE_KEY, () => SystemClock.Now, EarliestDate, LatestDate);
    public static readonly PrefsInt LastRetantionDay = new(LAST_RETENTION_DAY_KEY, 0, 0, MaxDay);
    public static readonly PrefsInt IsFirstRun = new(IS_FIRST_RUN_KEY, 1, 0, 1);
    public static readonly PrefsString AppVersion = new(CURRENT_APP_VERSION_KEY, () => Application.Version);
    public static readonly PrefsInt IsRateUsShown = new(IS_RATE_US_SHOWN_KEY, 0, 0, 1);
    public static readonly PrefsDouble AdRevenue = new(AD_REVENUE_KEY, 0);

    // The type initialiser makes the wrappers come to life exactly when the table is first touched,
    // not at some earlier moment the runtime chooses. When another preference store is put in use
    // (each test host opens its own), the values are read again from it.
    static Saves()
    {
        PlayerPrefs.StoreChanged += Reload;
    }

    /// <summary>
    /// Reads every key again from the preference store in use, in table order, as a new process
    /// would (missing dates are written again). Subscribers stay; no change event is raised.
    /// </summary>
    public static void Reload()
    {
        RewardedNoAdsFailCount.Reload();
        RewardedNoInternetFailCount.Reload();
        InterstitialNoAdsFailCount.Reload();
        InterstitialNoInternetFailCount.Reload();
        FirstLaunchDate.Reload();
        IsPurchaseCompleted.Reload();
        SessionsCount.Reload();
        IsRetentionEventSent.Reload();
        TotalAdsCount.Reload();
        LastSessionSendDate.Reload();
        IsGDPRAccepted.Reload();
        IsGDPRShown.Reload();
        CurrentLevel.Reload();
        SoftCurrency.Reload();
        HardCurrency.Reload();
        InterstitialShowCount.Reload();
        InterstitialTotalCount.Reload();
        RewardedShowCount.Reload();
        RewardedTotalCount.Reload();
        FirstRunDate.Reload();
        LastRetantionDay.Reload();
        IsFirstRun.Reload();
        AppVersion.Reload();
        IsRateUsShown.Reload();
        AdRevenue.Reload();
    }
}
