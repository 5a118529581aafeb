/*
 * Checks how GameAnalyticsController passes events, user properties, revenue and advertisement
 * outcomes to its sinks. Tests act on an AnalyticsWorld, whose clock and ad mediator they control,
 * then read the log lines, the two JSON event files and the queue of the product-analytics client.
 * Advertisement failures add to saved counters that the next displayed advertisement of that kind
 * reports and clears. StartAmplitude has to run before anything can be expected in the queue; the
 * two files need no such step.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Engine.Analytics;
using Velkor.Advertising;
using Velkor.Analytics;
using Velkor.Saves;

namespace Game.Tests.Analytics;

public class AnalyticsHubTests
{
    /// <summary>
    /// Local kind, so that ToUniversalTime makes a real conversion when the written times are
    /// compared. The clock stands still at this value unless a test moves Now.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The two switches act independently: logEvents decides just about the log lines, useAmplitude
    /// just about the queue. Both event files receive the two events in all three cases.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_event_is_logged_in_its_readable_form_and_reaches_every_sink_it_is_meant_for(bool logEvents, bool useAmplitude)
    {
        using var world = new AnalyticsWorld(Morning);
        // With the sink not running, Queued would be empty whatever useAmplitude says.
        world.StartAmplitude();
        world.Hub.LogEvents = logEvents;

        world.Hub.SendEvent("level_start", new Dictionary<string, object> { ["level_num"] = 5 }, useAmplitude);
        world.Hub.SendEvent("tutorial_done", null, useAmplitude);

        // A parameter adds a line of the form "key : value " after the name, with a space before
        // the line break. An event without parameters is logged as its bare name, with no break at
        // the end.
        Assert.Equal(logEvents ? ["Log Event: level_start\nlevel_num : 5 \n", "Log Event: tutorial_done"] : [], world.AnalyticsLog);

        // The engine's service keeps numbers as numbers; the in-app service receives text.
        Assert.Equal(
            ["""{"level_num":5}""", null],
            world.EngineEvents.Select(e => e["params"]?.ToJsonString()));
        Assert.Equal(["level_start", "tutorial_done"], world.EngineEvents.Select(e => (string?)e["name"]));
        Assert.Equal(
            ["""{"level_num":"5"}""", null],
            world.InAppEvents.Select(e => e["params"]?.ToJsonString()));

        var queued = world.Queued();
        Assert.Equal(useAmplitude ? ["level_start", "tutorial_done"] : [], queued.Select(r => (string?)r["event_type"]));
        if (useAmplitude)
        {
            Assert.Equal("""{"level_num":5}""", queued[0]["event_properties"]!.ToJsonString());
        }
    }

    [Fact]
    public void Every_sink_record_carries_the_time_and_one_installation_identifier()
    {
        using var world = new AnalyticsWorld(Morning);
        world.Hub.SendEvent("a");
        world.Hub.SendEvent("b");

        var records = world.EngineEvents.Concat(world.InAppEvents).ToList();
        // Two events in two files make four records. A single distinct install_id among them shows
        // that both services share the identifier.
        Assert.Equal(4, records.Count);
        Assert.Single(records.Select(r => (string?)r["install_id"]).Distinct());
        Assert.All(records, r => Assert.Equal(Morning.ToUniversalTime(), DateTime.Parse((string)r["time"]!, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal)));
    }

    [Fact]
    public void Two_no_fill_failures_and_one_offline_failure_are_reported_with_the_next_displayed_interstitial()
    {
        using var world = new AnalyticsWorld(Morning);
        world.StartAmplitude();
        // The total is compared relative to its earlier value: three failures and one display add
        // 4, because failed attempts count toward it too.
        var totalBefore = Saves.InterstitialTotalCount.Value;

        world.Mediator.RaiseInterstitialPrepared(1.25f);
        world.InterstitialFailed(RewardedFailedType.NoVideoAvailable);
        world.InterstitialFailed(RewardedFailedType.NoInternet);
        world.InterstitialFailed(RewardedFailedType.NoVideoAvailable);
        // Failures are just counted at first; nothing is logged until an advertisement is
        // displayed.
        Assert.Empty(world.AnalyticsLog);
        world.InterstitialShown("before_result");

        Assert.Equal(
            [
                "Log Event: Interstitial_show\ncount : 1 \nplacement : before_result \nno_ads_fail : 2 \nno_inet_fail : 1 \nlatency : 1.25 \n",
                "Log User Property: Interstitial_count\n1",
            ],
            world.AnalyticsLog);
        Assert.Equal(
            """{"count":1,"placement":"before_result","no_ads_fail":2,"no_inet_fail":1,"latency":1.25}""",
            world.EngineEvents.Single()["params"]!.ToJsonString());
        Assert.Equal(totalBefore + 4, Saves.InterstitialTotalCount.Value);
        Assert.Equal(1, Saves.InterstitialShowCount.Value);
        // Reporting the fail counts sets them back to 0, while the total and the show count keep
        // growing.
        Assert.Equal(0, Saves.InterstitialNoAdsFailCount.Value);
        Assert.Equal(0, Saves.InterstitialNoInternetFailCount.Value);
        Assert.Equal(["Interstitial_show", "Interstitial_count"], world.Queued().Select(QueueReading.Name));
        Assert.Equal(1, (int)world.Queued()[1]["user_properties"]!["$set"]!["Interstitial_count"]!);

        // The next one starts from clean fail counts and counts on.
        world.InterstitialShown("before_result");
        // The user property is logged after its event, so the event is the last entry but one. No
        // new load was announced, so the latency of 1.25 is reported again.
        Assert.Contains("count : 2 \nplacement : before_result \nno_ads_fail : 0 \nno_inet_fail : 0 \nlatency : 1.25 \n", world.AnalyticsLog[^2]);
    }

    [Fact]
    public void Rewarded_failures_count_by_reason_and_a_failure_without_reason_counts_only_toward_the_total()
    {
        using var world = new AnalyticsWorld(Morning);
        world.RewardedFailed(RewardedFailedType.None);
        // The reason None raises the total to 1 and neither of the two reason counters.
        Assert.Equal((1, 0, 0), (Saves.RewardedTotalCount.Value, Saves.RewardedNoAdsFailCount.Value, Saves.RewardedNoInternetFailCount.Value));

        world.RewardedFailed(RewardedFailedType.NoInternet);
        world.RewardedShown("result_coins");

        // No load finished in this process: the latency is 0.
        Assert.Equal(
            [
                "Log Event: Video_show\ncount : 1 \nplacement : result_coins \nno_ads_fail : 0 \nno_inet_fail : 1 \nlatency : 0 \n",
                "Log User Property: Video_count\n1",
            ],
            world.AnalyticsLog);
        // The total of 3 is made up of the failure without reason, the offline failure and the
        // display. The offline count went out with the event as 1 and is 0 again.
        Assert.Equal((3, 1, 0, 0), (Saves.RewardedTotalCount.Value, Saves.RewardedShowCount.Value, Saves.RewardedNoAdsFailCount.Value, Saves.RewardedNoInternetFailCount.Value));
        Assert.Equal(0, Saves.InterstitialTotalCount.Value);
    }

    /// <summary>
    /// Latencies are kept per kind and a later load replaces the earlier one: 2.5 takes the place
    /// of 3 for rewarded, and the 0.5 loaded in between belongs to the interstitial.
    /// </summary>
    [Fact]
    public void A_show_reports_the_latency_of_the_latest_load_of_its_own_kind()
    {
        using var world = new AnalyticsWorld(Morning);
        world.Mediator.RaiseRewardedPrepared(3f);
        world.Mediator.RaiseInterstitialPrepared(0.5f);
        world.Mediator.RaiseRewardedPrepared(2.5f);
        world.RewardedShown();
        world.InterstitialShown();

        Assert.Equal([2.5, 0.5], world.EngineEvents.Select(e => (double)e["params"]!["latency"]!));
    }

    [Fact]
    public void The_group_of_a_new_user_is_reported_once_with_its_user_property_and_dates_the_first_launch()
    {
        using var world = new AnalyticsWorld(Morning);
        world.StartAmplitude();
        // The clock moves on after the start, so the saved first launch date can be told apart
        // from the time the world was built: it must be the moment the group arrived.
        world.Now = Morning.AddMinutes(3);

        GameEvents.GroupRecieved("B_group");

        Assert.Equal(["Log Event: Groupid_B_group", "Log User Property: Group_iD\nB_group"], world.AnalyticsLog);
        Assert.Equal(["Groupid_B_group", "Group_iD"], world.Queued().Select(QueueReading.Name));
        Assert.Equal(Morning.AddMinutes(3), Saves.FirstLaunchDate.Value);
    }

    /// <summary>
    /// With the component disabled, neither the displayed nor the failed advertisement reaches the
    /// saved total, and the group event leaves no log line.
    /// </summary>
    [Fact]
    public void A_disabled_hub_no_longer_counts_advertisements()
    {
        using var world = new AnalyticsWorld(Morning);
        world.Hub.Enabled = false;
        world.InterstitialShown();
        world.InterstitialFailed(RewardedFailedType.NoInternet);
        GameEvents.GroupRecieved("A");

        Assert.Empty(world.AnalyticsLog);
        Assert.Equal(0, Saves.InterstitialTotalCount.Value);
    }

    [Fact]
    public void Without_a_product_sink_user_properties_are_dropped_without_a_line_and_events_still_reach_the_other_sinks()
    {
        using var world = new AnalyticsWorld(Morning, withAmplitude: false);
        world.Hub.Initialize();
        world.Hub.SetUserProperty("Video_count", 2);
        world.Hub.LogRevenue("coins", 0.99);
        world.RewardedShown();

        // The display leaves its event line but no "Video_count" property line. One record per
        // file also shows that the revenue was not written there as an event.
        Assert.Equal(["Log Event: Video_show\ncount : 1 \nplacement : result_coins \nno_ads_fail : 0 \nno_inet_fail : 0 \nlatency : 0 \n"], world.AnalyticsLog);
        Assert.Single(world.EngineEvents);
        Assert.Single(world.InAppEvents);
    }

    [Fact]
    public void User_properties_and_revenue_are_logged_by_the_hub_and_queued_only_while_the_product_sink_runs()
    {
        using var world = new AnalyticsWorld(Morning);
        world.Hub.SetUserProperty("Video_count", 2);
        Assert.Equal(["Log User Property: Video_count\n2"], world.AnalyticsLog);
        // Asks the client directly, since Queued returns an empty list while the sink is not
        // running and would pass in any case.
        Assert.Empty(ProductAnalytics.Instance.Pending());

        world.StartAmplitude();
        world.Hub.SetUserProperty("ratio", 0.5);
        world.Hub.SetUserProperty("name", "x");
        world.Hub.LogRevenue("coins", 0.99);

        Assert.Equal(["Log User Property: Video_count\n2", "Log User Property: ratio\n0.5", "Log User Property: name\nx"], world.AnalyticsLog);
        var queued = world.Queued();
        // The property set before the start is not queued afterwards, so three records remain.
        // Revenue is queued with quantity 1 and its price, but adds no line to AnalyticsLog.
        Assert.Equal(["$identify", "$identify", "revenue_amount"], queued.Select(r => (string?)r["event_type"]));
        Assert.Equal(["ratio", "name", "coins"], queued.Select(QueueReading.Name));
        Assert.Equal((1, 0.99), ((int)queued[2]["quantity"]!, (double)queued[2]["price"]!));
    }

    [Fact]
    public void The_two_name_tables_are_identical()
    {
        // Collects the public constants of the nested types as (type, field, value). IsLiteral
        // leaves out static readonly fields, and the cast requires every constant to be a string.
        static IEnumerable<(string, string, string)> Constants(Type table) =>
            table.GetNestedTypes().SelectMany(nested => nested
                .GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral)
                .Select(f => (nested.Name, f.Name, (string)f.GetRawConstantValue()!)));

        var withNamespace = Constants(typeof(GameAnalyticsKeys)).ToList();
        // The fixed count keeps two empty tables from passing as identical. A constant added to
        // both tables needs this number raised; the comparison below also depends on the order in
        // which reflection returns them.
        Assert.Equal(16, withNamespace.Count);
        Assert.Equal(withNamespace, Constants(typeof(GameAnalytics)));
        Assert.Contains(("Keys", "RETENTION", "Retentionsd_{0}_day"), withNamespace);
        Assert.Contains(("UserProperties", "USER_GROUP_ID", "Group_iD"), withNamespace);
    }

    /// <summary>
    /// The results equal the whole days from the first run to noon of the current date. From 8:00
    /// to noon of the next day is 28 hours, so day 1; from 13:00 it is 23 hours, so day 0, even at
    /// 23:00. Two days later these become 52 hours, day 2, and 47 hours, day 1.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 0, 1)] // first run in the morning: the next calendar day is day 1
    [InlineData(8, 2, 0, 2)]
    [InlineData(13, 1, 23, 0)] // first run after noon: the next day still counts as day 0
    [InlineData(13, 2, 0, 1)]
    public void The_retention_day_counts_from_noon_of_today(int firstRunHour, int daysLater, int hourNow, int expected)
    {
        var firstRun = new DateTime(2026, 3, 2, firstRunHour, 0, 0);
        var now = firstRun.Date.AddDays(daysLater).AddHours(hourNow);
        Assert.Equal(expected, GameAnalyticsController.RetentionDay(now, firstRun));
    }
}

/// <summary>
/// Turns the client's JSON text into objects for the assertions. The pattern on Amplitude also
/// fails for null, so a world without the sink gives an empty list. Name expects exactly one
/// property under "$set" and throws otherwise.
/// </summary>
internal static class QueueReading
{
    /// <summary>The records the product-analytics client holds for upload, oldest first.</summary>
    public static List<JsonObject> Queued(this AnalyticsWorld world) =>
        world.Amplitude is { IsRunning: true }
            ? [.. ProductAnalytics.Instance.Pending().Select(r => JsonNode.Parse(r)!.AsObject())]
            : [];

    /// <summary>What a queued record names: the event, the user property it sets, or the product of a revenue.</summary>
    public static string? Name(JsonObject record) => (string?)record["event_type"] switch
    {
        "$identify" => record["user_properties"]!["$set"]!.AsObject().Single().Key,
        "revenue_amount" => (string?)record["productId"],
        var name => name,
    };
}
