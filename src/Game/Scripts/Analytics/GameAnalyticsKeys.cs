namespace Velkor.Analytics;

/// <summary>
/// The names of the analytics events, user properties, parameters and values. The texts are what
/// the dashboards know; never change them. <see cref="GameAnalytics"/> holds the same table for game
/// code without a namespace.
/// </summary>
public static class GameAnalyticsKeys
{
    public static class Keys
    {
        public const string INTERSTITIAL_SHOW = "Interstitial_show";
        public const string VIDEO_SHOW = "Video_show";
        public const string RETENTION = "Retentionsd_{0}_day";
        public const string LATENCY_INTERSTITIAL = "Latency_interstitial";
        public const string LATENCY_VIDEO = "Latency_video";
    }

    public static class UserProperties
    {
        public const string INTERSTITIALS_COUNT = "Interstitial_count";
        public const string VIDEO_COUNT = "Video_count";
        public const string USER_GROUP_ID = "Group_iD";
    }

    public static class Params
    {
        public const string FAILED_NO_ADS_COUNT = "no_ads_fail";
        public const string FAILED_NO_INET_COUNT = "no_inet_fail";
        public const string LATENCY = "latency";
        public const string PLACEMENT = "placement";
        public const string COUNT_SHOW_INTERSTITIAL = "count";
        public const string COUNT_SHOW_VIDEO = "count";
    }

    public static class Values
    {
        public const string NO_INTERNET = "no_internet";
        public const string NO_ADS = "no_ads";
    }
}
