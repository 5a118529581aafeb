namespace Engine;

/// <summary>
/// Orders components as a search of the loaded scenes lists them: scenes in load order, roots in order,
/// each object before its children, components in the order they were added. Comparing allocates nothing.
/// </summary>
public static class HierarchyOrder
{
    public static int Compare(Component a, Component b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        var ga = a.gameObject;
        var gb = b.gameObject;
        if (ReferenceEquals(ga, gb))
        {
            return IndexOf(ga.Components, a).CompareTo(IndexOf(gb.Components, b));
        }

        if (!ReferenceEquals(ga.Scene, gb.Scene))
        {
            var loaded = Runtime.Current?.Scenes.Loaded;
            return loaded is null ? 0 : IndexOf(loaded, ga.Scene).CompareTo(IndexOf(loaded, gb.Scene));
        }

        // Both climb to the same depth, then together until they hang from the same parent (or are both roots).
        var x = ga.Transform;
        var y = gb.Transform;
        int depthA = Depth(x);
        int depthB = Depth(y);
        for (; depthA > depthB; depthA--)
        {
            x = x.Parent!;
        }

        for (; depthB > depthA; depthB--)
        {
            y = y.Parent!;
        }

        // One is an ancestor of the other: the ancestor's components come first.
        if (ReferenceEquals(x, y))
        {
            return ReferenceEquals(x, ga.Transform) ? -1 : 1;
        }

        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        if (x.Parent is not { } parent)
        {
            var roots = ga.Scene?.RootObjects;
            return roots is null ? 0 : IndexOf(roots, x.gameObject).CompareTo(IndexOf(roots, y.gameObject));
        }

        var siblings = parent.Children;
        return IndexOf(siblings, x).CompareTo(IndexOf(siblings, y));
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var at = t.Parent; at is not null; at = at.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T? item)
        where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
