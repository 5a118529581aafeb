using Engine;

/// <summary>
/// Names every object of a level's layout by its place in the layout as it was built, before any start
/// hook ran (a cargo's place on its trailer, say, is taken later). Two layouts built from the same
/// template name the same object alike, so that a state captured on one can be written onto the other.
/// </summary>
public sealed class BoardIdentity : Component
{
    private readonly List<GameObject> _objects = [];
    private readonly Dictionary<GameObject, int> _ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>The layout's objects, by id.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public GameObject Root => gameObject;

    /// <summary>Names the objects of a freshly built layout, depth first in hierarchy order.</summary>
    public static BoardIdentity Assign(LevelLocation layout)
    {
        var identity = layout.gameObject.GetComponent<BoardIdentity>() ?? layout.gameObject.AddComponent<BoardIdentity>();
        identity._objects.Clear();
        identity._ids.Clear();
        identity.Walk(layout.transform);
        return identity;
    }

    /// <summary>The id of an object of the layout, or −1 for anything else.</summary>
    public int IdOf(GameObject? go) => go is not null && _ids.TryGetValue(go, out int id) ? id : -1;

    private void Walk(Transform t)
    {
        _ids[t.gameObject] = _objects.Count;
        _objects.Add(t.gameObject);
        foreach (var child in t.Children)
        {
            Walk(child);
        }
    }
}
