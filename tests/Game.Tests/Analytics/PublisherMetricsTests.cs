/*
 * Checks which milestones PellmarGameAnalyticsController reports for sessions, next-day returns,
 * displayed advertisements and finished levels. What is due depends on saved values and the clock,
 * so tests either start several worlds one after another on the same data folder or write the
 * values first through Seed. Results are read from the event names the hub logs. A world has to be
 * disposed before the next one opens its folder.
 */
using Velkor.Saves;

namespace Game.Tests.Analytics;

public class PublisherMetricsTests
{
    private static readonly DateTime FirstLaunch = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Times are hours after FirstLaunch. Sessions are reported at 0 and 1, nothing at 3, then
    /// again at 31, 56 and 90, where at least 24 hours have passed since the last report.
    /// </summary>
    [Fact]
    public void Starts_of_one_installation_report_the_session_and_next_day_milestones()
    {
        var folder = NewFolder();
        try
        {
            // First start: the count becomes 1, and every regain of focus in this process reports a session.
            using (var first = new AnalyticsWorld(FirstLaunch, folder, withMetrics: true))
            {
                // The arrival of the group saves the first launch date, from which the return is
                // measured in the third start.
                GameEvents.GroupRecieved("A");
                first.Now = FirstLaunch.AddHours(1);
                first.Host.Runtime.SetFocused(false);
                first.Host.Runtime.SetFocused(true);
                Assert.Equal(["sessions_start_1", "day_1_session", "Groupid_A", "day_1_session"], first.EventNames);
            }

            // Two hours later: not a new day.
            using (var second = new AnalyticsWorld(FirstLaunch.AddHours(3), folder, withMetrics: true))
            {
                Assert.Empty(second.EventNames);
                Assert.Equal(2, Saves.SessionsCount.Value);
            }

            // Thirty hours after the first launch and the last report: the next-day return.
            using (var third = new AnalyticsWorld(FirstLaunch.AddHours(31), folder, withMetrics: true))
            {
                Assert.Equal(["sessions_start_3", "day_1_session", "day_1_retention"], third.EventNames);
                Assert.Equal(1, Saves.IsRetentionEventSent.Value);
                Assert.Equal(FirstLaunch.AddHours(31), Saves.LastSessionSendDate.Value);

                // The metrics never reach the product-analytics sink.
                third.StartAmplitude();
                third.Host.Runtime.SetFocused(true);
                // Hour 56 is 25 hours after the report at 31, so a session is due again, but no
                // second return. The sink was started first because Queued is empty without it and
                // would prove nothing.
                third.Now = FirstLaunch.AddHours(56);
                third.Host.Runtime.SetFocused(true);
                Assert.Equal("day_1_session", third.EventNames[^1]);
                Assert.Empty(third.Queued());
            }

            // The return is reported once only.
            using (var fourth = new AnalyticsWorld(FirstLaunch.AddHours(90), folder, withMetrics: true))
            {
                Assert.Equal(["day_1_session"], fourth.EventNames);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The session needs at least 24 hours since the last report, and the return needs 24 to 48
    /// hours since the first launch, limits included. The return also depends on the session being
    /// due: at 30 and 23.5 hours neither is sent.
    /// </summary>
    [Theory]
    [InlineData(60, 30, new[] { "day_1_session" })] // too late for the return
    [InlineData(24, 24, new[] { "day_1_session", "day_1_retention" })] // both limits are inside
    [InlineData(48, 30, new[] { "day_1_session", "day_1_retention" })]
    [InlineData(30, 23.5, new string[0])] // less than a day since the last report
    [InlineData(30, -1, new string[0])] // the last report lies in the future (clock set back)
    public void A_later_start_reports_a_session_after_a_day_and_the_return_within_the_second_day(double hoursSinceFirstLaunch, double hoursSinceLastReport, string[] expected)
    {
        var now = FirstLaunch.AddHours(hoursSinceFirstLaunch);
        var folder = Seed(now, () =>
        {
            // This start becomes the seventh, for which the expected lists hold no sessions_start
            // event.
            Saves.SessionsCount.Value = 6;
            Saves.FirstLaunchDate.Value = FirstLaunch;
            Saves.LastSessionSendDate.Value = now.AddHours(-hoursSinceLastReport);
        });
        try
        {
            using var world = new AnalyticsWorld(now, folder, withMetrics: true);
            Assert.Equal(expected, world.EventNames);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Displayed_advertisements_of_both_kinds_count_toward_the_same_milestones()
    {
        using var world = new AnalyticsWorld(FirstLaunch, withMetrics: true);
        world.InterstitialShown();
        world.RewardedShown();
        world.InterstitialShown();
        world.RewardedShown();
        // The failure after four displays must not count; otherwise the milestone for 5 would
        // already appear here.
        world.InterstitialFailed(Velkor.Advertising.RewardedFailedType.NoVideoAvailable);
        Assert.DoesNotContain(world.EventNames, n => n.StartsWith("ad_performed", StringComparison.Ordinal));

        world.RewardedShown();
        // The fifth display is a rewarded one, yet the name is the same as for interstitials. It
        // comes last because the hub's own show event is logged before it.
        Assert.Equal("ad_performed_inter_5", world.EventNames[^1]);
        world.InterstitialShown();
        Assert.Equal(6, Saves.TotalAdsCount.Value);
        Assert.Single(world.EventNames, n => n.StartsWith("ad_performed", StringComparison.Ordinal));

        // i is the total that the display in this round reaches, so the loop ends exactly on the
        // milestone at 10.
        for (var i = 7; i <= 10; i++)
        {
            world.InterstitialShown();
        }

        Assert.Equal("ad_performed_inter_10", world.EventNames.Last(n => n.StartsWith("ad_performed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The level reported is the one just finished, one below the new current level: 15 gives
    /// "level_14_finished". At 6.9 days it is still reported, at exactly 7 no longer.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5, "level_1_finished")]
    [InlineData(15, 3, "level_14_finished")]
    [InlineData(61, 6.9, "level_60_finished")]
    [InlineData(15, 7, null)] // a full week after the first launch
    [InlineData(15, 8, null)]
    [InlineData(3, 1, null)] // not a milestone
    public void Completing_an_early_level_in_the_first_week_is_reported(int newCurrentLevel, double daysSinceFirstLaunch, string? expected)
    {
        using var world = new AnalyticsWorld(FirstLaunch.AddDays(daysSinceFirstLaunch), withMetrics: true);
        Saves.FirstLaunchDate.Value = FirstLaunch;
        // The start itself logs events, so just those after this count are compared. Setting
        // CurrentLevel is what triggers the report, which is why the launch date is saved first.
        var before = world.EventNames.Count;

        Saves.CurrentLevel.Value = newCurrentLevel;

        Assert.Equal(expected is null ? [] : [expected], world.EventNames.Skip(before));
    }

    /// <summary>
    /// The random name gives each caller its own folder, so saved values can't mix; the callers
    /// delete it in their finally blocks.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A data folder whose preference store holds what <paramref name="seed"/> wrote.</summary>
    private static string Seed(DateTime now, Action seed)
    {
        // The values are written under a host of their own, which is disposed before the folder is
        // returned, so that the world under test can open it and find them.
        var folder = NewFolder();
        using (new Engine.Hosting.HeadlessHost(dataFolder: folder))
        {
            Engine.SystemClock.Set(() => now);
            seed();
        }

        return folder;
    }
}
