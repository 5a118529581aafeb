namespace Engine;

/// <summary>
/// The components of one kind whose enable hook is on (awoken, enabled, on an active object of a
/// scene), in the order they came on. The runtime keeps one for each kind the host reads every frame,
/// so that reading them does not walk the scenes. Leaving costs one store and holds no reference to
/// the component; the gaps are closed, in order, at the next read (or once they are many).
/// </summary>
/// <typeparam name="T">The component kind.</typeparam>
public sealed class LiveList<T>
    where T : Component
{
    private readonly List<T?> _items = [];
    private int _gaps;

    internal LiveList()
    {
    }

    /// <summary>How many times the list changed; a reader that keeps something derived from it can compare.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The live components in the order they came on. The list is the runtime's own: read it at once,
    /// do not keep it across frames. One that was destroyed this frame may still be in it (its object
    /// leaves at the end of the frame): check <see cref="EngineObject.IsAlive"/>.
    /// </summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (_gaps > 0)
            {
                Compact();
            }

            return _items!;
        }
    }

    internal void Add(T item)
    {
        if (item.LiveSlot >= 0)
        {
            return;
        }

        item.LiveSlot = _items.Count;
        _items.Add(item);
        Version++;
    }

    internal void Remove(T item)
    {
        int slot = item.LiveSlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
        {
            return;
        }

        _items[slot] = null;
        item.LiveSlot = -1;
        Version++;

        // Where nobody reads the list (a host that draws nothing), it still does not grow without end.
        if (++_gaps > 64 && _gaps > _items.Count / 2)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int to = 0;
        for (int from = 0; from < _items.Count; from++)
        {
            if (_items[from] is { } item)
            {
                item.LiveSlot = to;
                _items[to++] = item;
            }
        }

        _items.RemoveRange(to, _items.Count - to);
        _gaps = 0;
    }
}
