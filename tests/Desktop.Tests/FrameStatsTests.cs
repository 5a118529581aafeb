/*
 * Feeds 200 frame times to FrameStats, largest first, and checks the mean, the 99th percentile and
 * the report text.
 */
using Desktop.Hosting;

namespace Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void The_99th_percentile_is_the_nearest_rank_and_the_report_gives_both_figures()
    {
        var stats = new FrameStats();
        foreach (var ms in Enumerable.Range(1, 200).Reverse())
        {
            stats.Add(ms);
        }

        // Rank 0.99 * 200 = 198 gives 198 ms only once the times are sorted; in the order added,
        // the 198th is 3.
        Assert.Equal((100.5, 198.0), (stats.Mean, stats.Percentile99));
        Assert.Equal("bench: 200 frames, 12 shapes, 3 interface items, mean 100.500 ms, p99 198.000 ms", stats.Report("bench", 12, 3));
        Assert.Equal(0, new FrameStats().Percentile99);
    }
}
