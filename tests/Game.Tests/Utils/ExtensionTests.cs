/*
 * Checks the extension helpers for vectors, colours, lists, curves and game objects, and the
 * search for components by interface. xUnit makes a new instance for each test, so every test
 * starts with its own HeadlessHost and Dispose ends it. The vector, colour, list and curve tests
 * only compare values, while the hierarchy and finder tests build game objects and read the scene
 * back.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Velkor.Core;

namespace Game.Tests.Utils;

public sealed class ExtensionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Vector_operations_replace_one_component_and_measure_in_the_horizontal_plane()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(9f, 2f, 3f), v.SetX(9f));
        Assert.Equal(new Vector3(1f, 9f, 3f), v.SetY(9f));
        Assert.Equal(new Vector3(1f, 2f, 9f), v.SetZ(9f));
        Assert.Equal(new Vector2(9f, 2f), new Vector2(1f, 2f).SetX(9f));
        Assert.Equal(new Vector2(1f, 9f), new Vector2(1f, 2f).SetY(9f));
        // The 100 units of height are ignored, which leaves sqrt(3 * 3 + 4 * 4) = 5.
        Assert.Equal(5f, Vector3.Zero.DistanceIgnoreY(new Vector3(3f, 100f, 4f)));
        // Points that differ only in height have no horizontal direction, so the result is zero
        // and not the NaN that dividing by a zero length would give.
        Assert.Equal(Vector3.Zero, v.DirectionIgnoreY(v with { Y = 7f }));
        // Height is dropped before normalising: (3, 0, 4) has length 5, which gives (0.6, 0, 0.8).
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), Vector3.Zero.DirectionIgnoreY(new Vector3(3f, 5f, 4f)));
        Assert.Equal(Vector3.UnitY, Vector3.Zero.Direction(new Vector3(0f, 4f, 0f)));
        // A gap this small counts as no distance at all, so the result is zero and not UnitY.
        Assert.Equal(Vector3.Zero, Vector3.Zero.Direction(new Vector3(0f, 0.000005f, 0f)));
    }

    [Fact]
    public void Colour_operations_replace_channels()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), c.SetA(1f));
        Assert.Equal(new Color(1f, 0.2f, 0.3f, 0.4f), c.SetR(1f));
        Assert.Equal(new Color(0.1f, 1f, 0.3f, 0.4f), c.SetG(1f));
        Assert.Equal(new Color(0.1f, 0.2f, 1f, 0.4f), c.SetB(1f));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), c.Set(1f, 1f, 1f, 1f));
    }

    [Fact]
    public void Random_picks_come_from_the_list_and_a_shuffle_keeps_every_element()
    {
        // The fixed seed makes the shuffle repeatable, and the check for a changed order below
        // relies on that.
        RandomRange.InitState(7);
        Assert.Null(new List<string>().RandomObject());
        Assert.Null(((List<string>?)null).RandomObject());
        var empty = new List<int>();
        empty.Mix();
        Assert.Empty(empty);

        var list = Enumerable.Range(0, 20).ToList();
        Assert.Contains(list.RandomObject(), list);
        list.Mix();
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), list);
        // Equal elements must keep their number: a shuffle that lost or doubled an "a" would fail
        // the sorted comparison.
        var twins = new List<string> { "a", "a", "b" };
        twins.Mix();
        Assert.Equal(["a", "a", "b"], twins.Order());
    }

    [Fact]
    public void The_curve_search_returns_the_first_sample_close_to_the_value_or_zero()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.InRange(linear.GetTimeByValue(0.5f, 0.1f), 0.494f, 0.501f);
        // The line never reaches 2, so the search gives 0, which a caller cannot tell from a match
        // at time 0.
        Assert.Equal(0f, linear.GetTimeByValue(2f, 0.1f));
        Assert.Equal(0.5f, linear.Evaluate(0.5f), 5);
        Assert.Equal(1f, linear.Evaluate(3f));
    }

    [Fact]
    public void Hierarchy_operations_reach_every_object_below_inactive_ones_included()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        // With the middle object inactive, the grandchild is reached only if the walk goes on
        // through inactive objects.
        child.SetActive(false);

        root.SetLayerRecursively(LayerMask.IgnoreRaycast);
        Assert.All(new[] { root, child, grandchild }, g => Assert.Equal(LayerMask.IgnoreRaycast, g.Layer));
        root.SetLayer("Default");
        Assert.Equal(LayerMask.Default, grandchild.Layer);
        root.SetLayer("no such layer");
        Assert.Equal(LayerMask.Default, root.Layer);

        var shape = root.AddComponent<ShapeRenderer>();
        var hidden = grandchild.AddComponent<ShapeRenderer>();
        root.SetMaterial(Color.Red);
        Assert.Equal(Color.Red, shape.Color);
        // Unlike the layer, the colour does not reach the renderer below the inactive child, which
        // stays white.
        Assert.Equal(Color.White, hidden.Color);

        var second = new GameObject("second");
        second.Transform.SetParent(root.Transform);
        root.Transform.Clear();
        _host.RunFrame();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void The_role_finder_lists_the_components_of_the_active_scene_root_by_root()
    {
        var first = new GameObject("first").AddComponent<LocationObjectPlacement>();
        var holder = new GameObject("second");
        var nested = new GameObject("nested");
        nested.Transform.SetParent(holder.Transform);
        var second = nested.AddComponent<LocationObjectPlacement>();
        var off = new GameObject("off");
        off.AddComponent<LocationObjectPlacement>();
        off.SetActive(false);
        // The sequence is compared in order: the nested component follows the first root's, and
        // the inactive root adds nothing.
        Assert.Equal<IPlaceable>([first, second], InterfacesFinder.Find<IPlaceable>());
    }
}
