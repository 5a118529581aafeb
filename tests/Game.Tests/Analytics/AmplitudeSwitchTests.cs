/*
 * Checks when the product-analytics client runs, given three remote switches, the purchase state
 * and a flag kept in PlayerPrefs. Each start is a fresh AnalyticsWorld on the same folder, so the
 * stored flag and the event queue carry over as they would for one installation. Purchase state
 * and switches are set before Hub.Initialize, where the decision is made; an event sent afterwards
 * shows whether the client takes it.
 */
using Engine;
using Engine.Analytics;
using Velkor.Analytics;
using Velkor.Remotes;
using Velkor.Saves;

namespace Game.Tests.Analytics;

public class AmplitudeSwitchTests
{
    private static readonly DateTime Morning = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Each row: the switches (null: unset) at each of up to three starts of one installation, whether
    /// the user has purchased, the flag stored after the last start (null: not written), and whether the
    /// product-analytics client runs in the last start.
    /// </summary>
    public static TheoryData<string, (bool? Master, bool? Available, bool? Purchasers)[], int, int?, bool> Cases => new()
    {
        { "master unset: nothing stored, off", [(null, true, true)], 0, null, false },
        { "master off: nothing stored, off", [(false, true, true)], 1, null, false },
        { "available on the first evaluation", [(true, true, false)], 0, 1, true },
        { "purchasers unset keeps it off even when flagged", [(true, true, null)], 0, 1, false },
        { "flag fixed at 0 on the first start stays 0", [(true, false, false), (true, true, false)], 0, 0, false },
        { "flag 0, a purchaser when purchasers are allowed", [(true, false, true), (true, true, true)], 1, 0, true },
        { "flag 0, purchasers allowed but no purchase", [(true, false, true)], 0, 0, false },
        { "the flag is written only once the master is on", [(null, false, true), (true, true, false)], 0, 1, true },
    };

    /// <summary>
    /// The flag is written at the first start with the master on and then stays. With flag 1 the
    /// client runs once the purchasers switch has a value, even false; with flag 0 it needs that
    /// switch on and a purchase. In the row (true, false, true), (true, true, true) with a
    /// purchase, the first start stores 0, the second leaves it at 0 although availability is now
    /// on, and the client runs because of the purchase.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_switches_and_the_stored_flag_decide_once_per_start(
        string because, (bool? Master, bool? Available, bool? Purchasers)[] starts, int purchased, int? storedFlag, bool running)
    {
        // A folder of its own for each row, so that no flag stored by another row is found.
        var folder = Path.Combine(Path.GetTempPath(), "dockyard-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (var i = 0; i < starts.Length; i++)
            {
                var (master, available, purchasers) = starts[i];
                // Disposed at the end of each pass, before the next start opens the same folder.
                using var world = new AnalyticsWorld(Morning, folder);
                Saves.IsPurchaseCompleted.Value = purchased;
                RemotesController.SetConfigs(new GameConfigs
                {
                    Amplitude_availability_master = master,
                    Amplitude_availability = available,
                    Amplitude_purchasers_availability = purchasers,
                });
                world.Hub.Initialize();
                // Counted after Initialize because the queue may still hold events from an earlier
                // start.
                var before = ProductAnalytics.Instance.Pending().Count;
                world.Hub.SendEvent("level_start");

                // Events reach the client's queue (kept from start to start) exactly while it runs.
                Assert.Equal(world.Amplitude!.IsRunning ? before + 1 : 0, ProductAnalytics.Instance.Pending().Count);
                // The row describes only the state after the last start; the queue check above
                // runs at every start.
                if (i == starts.Length - 1)
                {
                    Assert.True(storedFlag == Stored(), because);
                    Assert.True(running == world.Amplitude.IsRunning, because);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_remote_configuration_every_switch_counts_as_unset()
    {
        using var world = new AnalyticsWorld(Morning);
        // Null stands for no configuration at all, unlike the rows above, where a configuration
        // exists with empty switches.
        RemotesController.SetConfigs(null);
        world.Hub.Initialize();

        Assert.False(world.Amplitude!.IsRunning);
        Assert.False(PlayerPrefs.HasKey(AmplitudeController.PREFS_KEY));
    }

    [Fact]
    public void The_client_takes_its_key_from_the_settings_and_never_writes_it_to_the_log()
    {
        using var world = new AnalyticsWorld(Morning);
        // Endpoint and key are set before the client starts, and the address is on the local
        // machine, so the test does not depend on an outside server.
        Settings.Set("Analytics.Endpoint", "http://127.0.0.1:9/collect");
        Settings.Set(AmplitudeController.API_KEY_SETTING, "secret-key-7781");
        world.StartAmplitude();
        world.Hub.SendEvent("level_start");

        Assert.True(ProductAnalytics.Instance.IsUploading);
        Assert.Contains(world.Host.Log, l => l.StartsWith("Product analytics: started", StringComparison.Ordinal));
        // Searches the whole host log, not just the analytics lines, after both the start and an
        // event.
        Assert.DoesNotContain(world.Host.Log, l => l.Contains("secret-key-7781", StringComparison.Ordinal));
    }

    /// <summary>
    /// GetInt gives 0 for a missing key, so HasKey is asked first to tell "never written" from a
    /// stored 0.
    /// </summary>
    private static int? Stored() => PlayerPrefs.HasKey(AmplitudeController.PREFS_KEY) ? PlayerPrefs.GetInt(AmplitudeController.PREFS_KEY) : null;
}
