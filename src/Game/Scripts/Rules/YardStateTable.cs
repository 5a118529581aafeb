using System.Runtime.Intrinsics.X86;

/// <summary>
/// The positions a search has seen, in the order it found them, with how each was reached: an open
/// addressing hash set whose slots hold the packed words themselves next to a tag (part of the hash
/// and the position's index), so that telling a known position from a new one reads one place in
/// memory and no object is made per position. Index order is breadth-first order, so the table is
/// also the search's queue.
/// </summary>
internal sealed class YardStateTable
{
    private const ulong TAG_MASK = 0xFFFFFFFF00000000UL;

    private readonly int _words;
    private readonly int _stride;
    private ulong[] _slots;
    private int _mask;
    private int[] _slotOf;
    private int[] _parent;
    private int[] _move;

    public YardStateTable(int words, int capacity = 1 << 12)
    {
        _words = words;
        _stride = words + 1;
        _slots = new ulong[capacity * 2 * _stride];
        _mask = (capacity * 2) - 1;
        _slotOf = new int[capacity];
        _parent = new int[capacity];
        _move = new int[capacity];
    }

    public int Count { get; private set; }

    public YardState this[int index]
    {
        get
        {
            int at = (_slotOf[index] * _stride) + 1;
            var s = _slots;
            return _words switch
            {
                1 => new YardState(s[at], 0, 0, 0),
                2 => new YardState(s[at], s[at + 1], 0, 0),
                3 => new YardState(s[at], s[at + 1], s[at + 2], 0),
                _ => new YardState(s[at], s[at + 1], s[at + 2], s[at + 3]),
            };
        }
    }

    public int Parent(int index) => _parent[index];

    public int Move(int index) => _move[index];

    /// <summary>The hash a position is filed under.</summary>
    public static ulong Hash(in YardState state) => YardState.Mix(state.W0, state.W1, state.W2, state.W3);

    /// <summary>
    /// Asks the processor to fetch the slot a hash starts at, so that looking up a batch of positions
    /// waits for memory once rather than once per position.
    /// </summary>
    public unsafe void Prefetch(ulong hash)
    {
        if (Sse.IsSupported)
        {
            fixed (ulong* slots = _slots)
            {
                Sse.Prefetch0(slots + ((int)hash & _mask) * _stride);
            }
        }
    }

    /// <summary>Adds a position not seen before and returns its index, or −1 when it was seen.</summary>
    public int Add(YardState state, int parent, int move) => Add(state, Hash(state), parent, move);

    /// <summary>Adds a position with its <see cref="Hash"/> already known.</summary>
    public int Add(in YardState state, ulong hash, int parent, int move)
    {
        if ((Count + 1) * 2 > _mask + 1)
        {
            Grow();
        }

        int slot = Find(state, hash);
        int at = slot * _stride;
        if (_slots[at] != 0)
        {
            return -1;
        }

        int index = Count;
        if (index == _parent.Length)
        {
            int size = index * 2;
            Array.Resize(ref _slotOf, size);
            Array.Resize(ref _parent, size);
            Array.Resize(ref _move, size);
        }

        _slots[at] = (hash & TAG_MASK) | (uint)(index + 1);
        _slots[at + 1] = state.W0;
        if (_words > 1)
        {
            _slots[at + 2] = state.W1;
            if (_words > 2)
            {
                _slots[at + 3] = state.W2;
                if (_words > 3)
                {
                    _slots[at + 4] = state.W3;
                }
            }
        }

        _slotOf[index] = slot;
        _parent[index] = parent;
        _move[index] = move;
        Count++;
        return index;
    }

    /// <summary>The index of a position seen before, or −1.</summary>
    public int IndexOf(YardState state)
    {
        int at = Find(state, YardState.Mix(state.W0, state.W1, state.W2, state.W3)) * _stride;
        return _slots[at] == 0 ? -1 : (int)(uint)_slots[at] - 1;
    }

    /// <summary>The slot that holds the position, or the empty slot where it belongs.</summary>
    private int Find(in YardState state, ulong hash)
    {
        ulong tag = hash & TAG_MASK;
        int slot = (int)hash & _mask;
        var s = _slots;
        while (true)
        {
            int at = slot * _stride;
            ulong meta = s[at];
            if (meta == 0)
            {
                return slot;
            }

            if ((meta & TAG_MASK) == tag && s[at + 1] == state.W0 && (_words < 2 || s[at + 2] == state.W1)
                && (_words < 3 || s[at + 3] == state.W2) && (_words < 4 || s[at + 4] == state.W3))
            {
                return slot;
            }

            slot = (slot + 1) & _mask;
        }
    }

    private void Grow()
    {
        var old = _slots;
        int oldSlots = _mask + 1;
        _slots = new ulong[old.Length * 2];
        _mask = (oldSlots * 2) - 1;
        for (int i = 0; i < oldSlots; i++)
        {
            int from = i * _stride;
            ulong meta = old[from];
            if (meta == 0)
            {
                continue;
            }

            var state = new YardState(
                old[from + 1],
                _words > 1 ? old[from + 2] : 0,
                _words > 2 ? old[from + 3] : 0,
                _words > 3 ? old[from + 4] : 0);
            int slot = (int)YardState.Mix(state.W0, state.W1, state.W2, state.W3) & _mask;
            while (_slots[slot * _stride] != 0)
            {
                slot = (slot + 1) & _mask;
            }

            Array.Copy(old, from, _slots, slot * _stride, _stride);
            _slotOf[(int)(uint)meta - 1] = slot;
        }
    }
}
