/*
 * Follows a SaveStateComponent through its life: a record made on first use, loading, clearing,
 * and saving on pause and quit. Reading Data is what triggers the work, not adding the component.
 * RemotesState notes its two hooks in Calls, so the tests can check their order and whether the
 * file existed at that time, while Stored reads the file separately from the component's own
 * record.
 */
using Engine;
using Engine.Hosting;
using Velkor.Saves;

namespace Game.Tests.Persistence;

public sealed class SaveStateComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static StorageDataShape? Stored() => Saves.Load<StorageDataShape>("remotes_data");

    [Fact]
    public void On_a_first_run_the_record_is_made_initialised_written_and_then_loaded()
    {
        var state = new GameObject("remotes").AddComponent<RemotesState>();

        var data = state.Data;

        // The first hook runs before anything is written and the second after, so the version set
        // in the first is already in the file when the second sees it.
        Assert.Equal(["created, file False", "loaded 1.0.0, file True"], state.Calls);
        Assert.Empty(data._participatedABTests);
        Assert.Equal("1.0.0", Stored()!._testAppVersion);
    }

    [Fact]
    public void An_existing_file_is_loaded_without_making_a_fresh_record()
    {
        Saves.Save("remotes_data", new StorageDataShape { _ABTestId = "interstitial_test", _testAppVersion = "0.9" }, false);
        var state = new GameObject("remotes").AddComponent<RemotesState>();

        Assert.Equal("interstitial_test", state.Data._ABTestId);
        Assert.Same(state.Data, state.Data);
        Assert.Equal(["loaded 0.9, file True"], state.Calls);
    }

    [Fact]
    public void A_broken_file_gives_a_fresh_record_that_is_written_at_once()
    {
        _host.ExpectError("could not be read");
        // The first 77 bytes of a valid file, so the reader runs out of data partway.
        File.WriteAllBytes(Saves.StateFilePath("remotes_data"), Golden.Bytes("remotes_data.assigned.dat")[..77]);
        var state = new GameObject("remotes").AddComponent<RemotesState>();

        Assert.Null(state.Data._ABTestId);
        // The file does not exist at the first hook because the broken one has already been moved
        // aside.
        Assert.Equal(["created, file False", "loaded 1.0.0, file True"], state.Calls);
        Assert.NotNull(Stored());
        Assert.Single(Directory.GetFiles(_host.DataFolder, "remotes_data.dat.broken-*"));
    }

    [Fact]
    public void Clear_drops_unsaved_changes_and_the_next_read_loads_the_file()
    {
        var state = new GameObject("remotes").AddComponent<RemotesState>();
        state.Data._ABTestId = "saved";
        state.SaveData();
        state.Data._ABTestId = "unsaved";

        state.Clear();

        Assert.Equal("saved", state.Data._ABTestId);
    }

    [Fact]
    public void The_record_is_written_when_the_application_pauses_or_quits_but_not_when_it_resumes()
    {
        var state = new GameObject("remotes").AddComponent<RemotesState>();
        _host.RunFrames(1);

        _host.Runtime.SetPaused(true);
        Assert.Null(Stored()); // nothing loaded, nothing written

        state.Data._ABTestGroupId = "group_a";
        _host.Runtime.SetPaused(false);
        // The record exists because the first read of Data wrote it; the group is still null
        // because resuming must not save the change.
        Assert.Null(Stored()!._ABTestGroupId);
        _host.Runtime.SetPaused(true);
        Assert.Equal("group_a", Stored()!._ABTestGroupId);

        state.Data._ABTestGroupId = "group_b";
        _host.Quit();
        Assert.Equal("group_b", Stored()!._ABTestGroupId);
    }

    [Fact]
    public void The_latest_single_instance_manager_is_the_shared_one()
    {
        var first = new GameObject("first").AddComponent<RemotesManager>();
        Assert.Same(first, RemotesManager.Instance);

        var second = new GameObject("second").AddComponent<RemotesManager>();
        Assert.Same(second, RemotesManager.Instance);
        // Checks that the shared instance gives the second manager's record, not one left over
        // from the first.
        Assert.Same(second.Data, RemotesManager.Instance!.Data);
    }
}
