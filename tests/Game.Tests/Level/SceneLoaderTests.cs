/*
 * Checks how SceneManagerController adds, replaces and unloads scenes, run frame by frame on a
 * headless host. The constructor registers scenes that each build one named object, so a test can
 * tell from GameObject.Find whether a scene's contents exist. The loader works over several frames
 * and reports through callbacks, so the tests let frames pass before they look at SceneManager.
 */
using Engine;
using Engine.Hosting;
using Velkor.Core;

namespace Game.Tests.LevelFlow;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneManagerController _loader;

    public SceneLoaderTests()
    {
        SceneRegistry.Register("Managers", _ => new GameObject("managers"));
        SceneRegistry.Register("Board", _ => new GameObject("board"));
        SceneRegistry.Register("Other", _ => new GameObject("other"));
        _loader = new GameObject("loader").AddComponent<SceneManagerController>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_additive_load_made_active_becomes_the_active_scene_and_unloads_with_the_active_scene()
    {
        var done = 0;
        _loader.LoadScene("Board", SceneMode.Additive, true, () => done++);
        _host.WaitFor(() => done == 1, "the load to complete");
        Assert.Equal("Board", SceneManager.GetActiveScene()!.Name);
        Assert.NotNull(GameObject.Find("loader"));

        _loader.UnloadActiveScene(() => done++);
        _host.WaitFor(() => done == 2, "the unload to complete");
        Assert.Null(SceneManager.GetSceneByName("Board"));
        Assert.Null(GameObject.Find("board"));
        Assert.Equal("Untitled", SceneManager.GetActiveScene()!.Name);
    }

    [Fact]
    public void Replace_unloads_the_active_scene_first_and_activates_the_new_one_at_the_end_of_its_frame()
    {
        // Loaded through SceneManager itself, so the loader is still idle when the replace is
        // asked for; the frame in between lets Other finish loading before it is made active.
        SceneManager.LoadSceneAsync("Other", LoadSceneMode.Additive);
        _host.RunFrame();
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("Other")!);

        var done = false;
        _loader.LoadScene("Board", SceneMode.Replace, true, () => done = true);
        _host.WaitFor(() => done, "the replace to complete");

        Assert.Null(GameObject.Find("other"));
        // Only the active scene is replaced; the other loaded one stays.
        Assert.NotNull(SceneManager.GetSceneByName("Untitled"));
        Assert.Equal("Board", SceneManager.GetActiveScene()!.Name);
    }

    [Fact]
    public void A_request_while_busy_is_dropped_and_only_the_first_completion_runs()
    {
        var completions = new List<string>();
        // All three requests come within one frame, while the first is still under way, so the
        // callbacks of the later two never run.
        _loader.LoadScene("Board", SceneMode.Additive, false, () => completions.Add("board"));
        _loader.LoadScene("Other", SceneMode.Additive, false, () => completions.Add("other"));
        _loader.UnloadActiveScene(() => completions.Add("unload"));
        _host.RunFrames(10);

        Assert.Equal(["board"], completions);
        Assert.Null(SceneManager.GetSceneByName("Other"));
        Assert.False(_loader.IsBusy);
    }
}
