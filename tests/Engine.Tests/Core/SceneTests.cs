/*
 * Checks scene loading and unloading, objects kept across loads, and the comparer for hierarchy
 * order. The constructor registers two scenes whose builders each make one object, and the tests
 * recognise a scene by its name or that object. Loads and unloads are only requested by the call
 * and finish in a later frame, so a test runs a frame before it looks.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneTests()
    {
        SceneRegistry.Register("Main", _ => new GameObject("manager"));
        SceneRegistry.Register("Level", _ => new GameObject("board"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loads_complete_in_a_later_frame_and_additive_loads_keep_the_active_scene()
    {
        var op = SceneManager.LoadSceneAsync("Main", LoadSceneMode.Single);
        Assert.False(op.IsDone);
        _host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Main", SceneManager.GetActiveScene()!.Name);
        // The scene that was there before the first load is gone, because a single-mode load
        // replaces what is open.
        Assert.Null(SceneManager.GetSceneByName("Untitled"));

        SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        _host.RunFrame();
        Assert.Equal("Main", SceneManager.GetActiveScene()!.Name);
        var level = SceneManager.GetSceneByName("Level")!;
        Assert.Equal("board", Assert.Single(level.RootObjects).Name);

        // Made active first, so that unloading it forces the manager to fall back to Main.
        SceneManager.SetActiveScene(level);
        var unload = SceneManager.UnloadSceneAsync(level);
        _host.RunFrame();
        Assert.True(unload.IsDone);
        Assert.Null(GameObject.Find("board"));
        Assert.Equal("Main", SceneManager.GetActiveScene()!.Name);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_mode_load()
    {
        var overlay = new GameObject("overlay");
        EngineObject.DontDestroyOnLoad(overlay);
        // Has no protection from the load and shows that the overlay survived because of its mark.
        new GameObject("temporary");
        SceneManager.LoadSceneAsync("Main", LoadSceneMode.Single);
        _host.RunFrame();
        Assert.NotNull(GameObject.Find("overlay"));
        Assert.Null(GameObject.Find("temporary"));
        Assert.Equal("Main", SceneManager.GetActiveScene()!.Name);
    }

    [Fact]
    public void Hierarchy_order_sorts_components_as_a_search_of_the_scenes_lists_them()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var deep = a;
        // Builds a chain three levels deep with a side branch at each level, so the comparer meets
        // objects of different depth.
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject($"a{i}");
            child.Transform.SetParent(deep.Transform, false);
            child.AddComponent<BoxCollider>();
            var sibling = new GameObject($"a{i}'");
            sibling.Transform.SetParent(deep.Transform, false);
            sibling.AddComponent<BoxCollider>();
            deep = child;
        }

        a.AddComponent<BoxCollider>();
        b.AddComponent<BoxCollider>();
        // A second collider on the same object: the comparer must order these two by their place
        // on it.
        b.AddComponent<BoxCollider>();
        var later = SceneManager.CreateScene("Later");
        SceneManager.SetActiveScene(later);
        new GameObject("c").AddComponent<BoxCollider>();
        // Puts a0' ahead of a0, and the next line b ahead of a, so creation order no longer gives
        // the right answer.
        a.Transform.GetChild(1).SetAsFirstSibling();
        b.Transform.SetAsFirstSibling();

        var expected = EngineObject.FindObjectsOfType<BoxCollider>();
        // Hash codes have nothing to do with the hierarchy, so the sort has real work to do.
        // List.Sort is not stable, so the comparer must itself decide between any two different
        // components.
        var shuffled = expected.OrderBy(c => c.GetHashCode()).Reverse().ToList();
        shuffled.Sort(HierarchyOrder.Compare);
        Assert.Equal(expected, shuffled);
    }
}
