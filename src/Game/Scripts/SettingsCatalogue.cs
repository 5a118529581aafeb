namespace Game;

/// <summary>What kind of value a setting holds (and so how its row reads in the docs and in <c>--help</c>).</summary>
public enum SettingKind
{
    Text,
    Secret,
    Address,
    Folder,
    TrueFalse,
    WholeNumber,
    Seconds,
    Number,
    Bytes,
}

/// <summary>One setting: its name (as in the settings file; the environment variable is derived from it), kind,
/// default (<c>null</c>: none, or one that is worked out at run time, see <see cref="Description"/>), bounds (a value
/// outside is clamped) and what it does.</summary>
public sealed record SettingEntry(string Name, SettingKind Kind, string? Default, double? Min, double? Max, string Description);

/// <summary>
/// Every setting the engine, the game and the desktop host read, declared once. A test holds the reading code,
/// the README's settings table and docs/operators.md to it; <c>--help</c> prints it. Names and defaults are what
/// players' settings files and environment variables rely on: never rename one or change its default lightly.
/// </summary>
public static class SettingsCatalogue
{
    public static IReadOnlyList<SettingEntry> All { get; } =
    [
        new("DataDir", SettingKind.Folder, null, null, null, "where progress, state files and logs are kept (default: the per-user data folder; --data-dir wins)"),
        new("Window.Msaa", SettingKind.TrueFalse, "true", null, null, "4x multisampling, where the display accepts it"),
        new("Window.DriverThread", SettingKind.TrueFalse, "true", null, null, "on Linux, lets Mesa's OpenGL drivers work on a thread of their own"),
        new("Window.QuickClicks", SettingKind.TrueFalse, "true", null, null, "catches clicks shorter than one read of the mouse (touchpad taps)"),
        new("Audio.Enabled", SettingKind.TrueFalse, "true", null, null, "false keeps the sound card closed"),
        new("Log.Verbose", SettingKind.TrueFalse, "false", null, null, "every log line on the console, as --verbose"),
        new("Bench.Frames", SettingKind.WholeNumber, "1000", 1, 1_000_000, "frames timed by the benchmarks"),
        new("Bench.WarmUpFrames", SettingKind.WholeNumber, "300", 1, 1_000_000, "frames run before the benchmarks' timing starts"),
        new("Bench.Level", SettingKind.Text, null, null, null, "a shipped level file (or 'largest'): the benchmarks play only that level"),
        new("Replay.TimeoutSeconds", SettingKind.Seconds, "60", null, null, "bounds a whole --replay; when it runs out the replay fails"),
        new("RemoteConfig.Url", SettingKind.Address, null, null, null, "where the remote configuration document is fetched; none: nothing is fetched"),
        new("RemoteConfig.Environment", SettingKind.Text, null, null, null, "sent with each fetch as the header X-Remote-Config-Environment"),
        new("RemoteConfig.TimeoutSeconds", SettingKind.Seconds, "2", 0.5, 60, "how long a first start waits for the document"),
        new("RemoteConfig.CachedWaitSeconds", SettingKind.Seconds, "1", 0, 60, "how long a start with a cached document waits for a fresh one"),
        new("Analytics.Endpoint", SettingKind.Address, null, null, null, "where product-analytics records are uploaded; none: they wait on disk"),
        new("Analytics.ApiKey", SettingKind.Secret, null, null, null, "the event analytics client's key (default: the scene's key); never logged"),
        new("Analytics.BatchSize", SettingKind.WholeNumber, "50", 1, 2000, "most records in one upload"),
        new("Analytics.GatherSeconds", SettingKind.Seconds, "5", 0, 3600, "how long records gather before an upload"),
        new("Analytics.RetrySeconds", SettingKind.Seconds, "2", 0, 3600, "the first wait after a failed upload; it doubles each time"),
        new("Analytics.MaxRetrySeconds", SettingKind.Seconds, "300", 0, 86400, "the longest wait between retries"),
        new("Analytics.MaxQueuedRecords", SettingKind.WholeNumber, "10000", 10, 1_000_000, "most records the upload queue keeps"),
        new("Analytics.EventLogMaxBytes", SettingKind.Bytes, "4194304", 4096, null, "the size at which the event logs are rotated"),
        new("Analytics.EventLogKeptFiles", SettingKind.WholeNumber, "2", 0, 100, "rotated event logs kept beside each"),
        new("Consent.Url", SettingKind.Address, "https://adservice.google.com/getconfig/pubvendors", null, null, "asked on a first start whether the player is in the European Economic Area; empty: the consent screen is always shown"),
        new("Consent.TimeoutSeconds", SettingKind.Seconds, "1", null, 60, "how long the consent answer is waited for"),
        new("Consent.PrivacyPolicyUrl", SettingKind.Address, null, null, null, "what the consent screen's privacy-policy button opens (default: the shipped page)"),
        new("Time.Url", SettingKind.Address, "https://www.google.com/", null, null, "the web server whose Date header the network clock reads"),
        new("Ads.SdkKey", SettingKind.Secret, null, null, null, "the ad network's SDK key; none: test advertisements; never logged"),
        new("Ads.InterstitialUnit", SettingKind.Secret, "test-interstitial", null, null, "the interstitial ad unit (default: the network's test unit)"),
        new("Ads.RewardedUnit", SettingKind.Secret, "test-rewarded", null, null, "the rewarded-video ad unit (default: the network's test unit)"),
        new("Ads.BannerUnit", SettingKind.Secret, "test-banner", null, null, "the banner ad unit (default: the network's test unit)"),
        new("Ads.InitLatencySeconds", SettingKind.Seconds, "0.5", 0, 600, "the stand-in ad network: how long its start takes"),
        new("Ads.LoadLatencySeconds", SettingKind.Seconds, "1", 0, 600, "the stand-in ad network: how long loading an advertisement takes"),
        new("Ads.FailLoads", SettingKind.TrueFalse, "false", null, null, "the stand-in ad network: every load fails"),
        new("Ads.LoadErrorCode", SettingKind.Text, "NoFill", null, null, "the stand-in ad network: the error a failed load reports"),
        new("Ads.FailDisplays", SettingKind.TrueFalse, "false", null, null, "the stand-in ad network: every advertisement fails to show"),
        new("Ads.InterstitialCloseSeconds", SettingKind.Seconds, "3", 0, 600, "the stand-in ad network: when an interstitial's close button starts to work"),
        new("Ads.RewardedSeconds", SettingKind.Seconds, "5", 0, 600, "the stand-in ad network: how long a rewarded video lasts"),
        new("Ads.RevenuePerImpression", SettingKind.Number, "0.002", 0, 1000, "the stand-in ad network: the revenue each shown advertisement reports"),
    ];

    /// <summary>The entry named <paramref name="name"/> (names compare as the settings file does, ignoring case).</summary>
    public static SettingEntry? Find(string name) => All.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
}
