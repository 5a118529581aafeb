namespace Engine;

/// <summary>
/// Orders components as a search of the loaded scenes lists them: scenes in load order, roots in order,
/// each object before its children, components in the order they were added.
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

        var pathA = PathFromRoot(ga.Transform);
        var pathB = PathFromRoot(gb.Transform);
        int common = 0;
        while (common < pathA.Count && common < pathB.Count && ReferenceEquals(pathA[common], pathB[common]))
        {
            common++;
        }

        // One is an ancestor of the other: the ancestor's components come first.
        if (common == pathA.Count)
        {
            return -1;
        }

        if (common == pathB.Count)
        {
            return 1;
        }

        var x = pathA[common];
        var y = pathB[common];
        if (common == 0)
        {
            var roots = ga.Scene?.RootObjects;
            return roots is null ? 0 : IndexOf(roots, x.gameObject).CompareTo(IndexOf(roots, y.gameObject));
        }

        var siblings = pathA[common - 1].Children;
        return IndexOf(siblings, x).CompareTo(IndexOf(siblings, y));
    }

    private static List<Transform> PathFromRoot(Transform t)
    {
        var path = new List<Transform>();
        for (var at = t; at is not null; at = at.Parent)
        {
            path.Add(at);
        }

        path.Reverse();
        return path;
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
