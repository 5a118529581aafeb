/*
 * Aliases the analytics names as compile-time constants, each taking its value from the same-named
 * constant in GameAnalyticsKeys, so the texts live only there and a name added there needs its own
 * line here.
 */
using Velkor.Analytics;

/// <summary>The analytics names of <see cref="GameAnalyticsKeys"/>, for game code without a namespace.</summary>
public static class GameAnalytics
{
    public static class Keys
    {
        public const string INTERSTITIAL_SHOW = GameAnalyticsKeys.Keys.INTERSTITIAL_SHOW;
        public const string VIDEO_SHOW = GameAnalyticsKeys.Keys.VIDEO_SHOW;
        /// <summary>
        /// A format string, not a finished event name: string.Format puts the day number in {0}, so
        /// day 3 gives "Retentionsd_3_day".
        /// </summary>
        public const string RETENTION = GameAnalyticsKeys.Keys.RETENTION;
        public const string LATENCY_INTERSTITIAL = GameAnalyticsKeys.Keys.LATENCY_INTERSTITIAL;
        public const string LATENCY_VIDEO = GameAnalyticsKeys.Keys.LATENCY_VIDEO;
    }

    public static class UserProperties
    {
        public const string INTERSTITIALS_COUNT = GameAnalyticsKeys.UserProperties.INTERSTITIALS_COUNT;
        public const string VIDEO_COUNT = GameAnalyticsKeys.UserProperties.VIDEO_COUNT;
        public const string USER_GROUP_ID = GameAnalyticsKeys.UserProperties.USER_GROUP_ID;
    }

    public static class Params
    {
        /// <summary>
        /// Sent as the failures since the last shown ad of that kind; GameAnalyticsController
        /// zeroes the count after each report.
        /// </summary>
        public const string FAILED_NO_ADS_COUNT = GameAnalyticsKeys.Params.FAILED_NO_ADS_COUNT;
        public const string FAILED_NO_INET_COUNT = GameAnalyticsKeys.Params.FAILED_NO_INET_COUNT;
        public const string LATENCY = GameAnalyticsKeys.Params.LATENCY;
        public const string PLACEMENT = GameAnalyticsKeys.Params.PLACEMENT;
        public const string COUNT_SHOW_INTERSTITIAL = GameAnalyticsKeys.Params.COUNT_SHOW_INTERSTITIAL;
        /// <summary>
        /// Same text as COUNT_SHOW_INTERSTITIAL, "count", so one parameter dictionary cannot hold
        /// both.
        /// </summary>
        public const string COUNT_SHOW_VIDEO = GameAnalyticsKeys.Params.COUNT_SHOW_VIDEO;
    }

    public static class Values
    {
        public const string NO_INTERNET = GameAnalyticsKeys.Values.NO_INTERNET;
        public const string NO_ADS = GameAnalyticsKeys.Values.NO_ADS;
    }
}
