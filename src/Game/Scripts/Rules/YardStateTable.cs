using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The positions a search has seen, in the order it found them, with how each was reached. The packed
/// words of the positions lie one after another in that order, so the table is also the search's queue
/// and reading the next position to expand reads memory in order. Beside them an open addressing hash
/// set of 64-bit slots, each a tag (the upper half of the position's hash) and the position's index:
/// telling a new position from a known one reads one slot, and the words only when the tags agree.
/// Positions of one word are told apart by their slot alone: the hash of a single word is one to one,
/// so such a slot holds the whole hash, and a position seen before costs one read. No object is made
/// per position.
/// </summary>
internal sealed class YardStateTable
{
    private const ulong TAG_MASK = 0xFFFFFFFF00000000UL;

    private readonly int _words;
    private ulong[] _states;
    private ulong[] _slots;
    private int _mask;

    /// <summary>One-word positions: the position 0 (whose hash, 0, marks an empty slot) was seen.</summary>
    private bool _zeroSeen;
    private int[] _parent;
    private int[] _move;

    public YardStateTable(int words, int capacity = 1 << 12)
    {
        _words = words;
        _capacity = capacity;
        _states = new ulong[capacity * words];
        _slots = new ulong[capacity * 2];
        _mask = (capacity * 2) - 1;
        _parent = new int[capacity];
        _move = new int[capacity];
    }

    /// <summary>Room for this many positions before the arrays grow.</summary>
    private int _capacity;

    public int Count { get; private set; }

    public YardState this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            int at = index * _words;
            var s = _states;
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Hash(in YardState state) => YardState.Mix(state.W0, state.W1, state.W2, state.W3);

    /// <summary>
    /// Asks the processor to fetch the slot a hash starts at, so that looking up a batch of positions
    /// waits for memory once rather than once per position.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong hash)
    {
        if (Sse.IsSupported)
        {
            fixed (ulong* slots = _slots)
            {
                Sse.Prefetch0(slots + ((int)hash & _mask));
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

        int slot;
        if (_words == 1)
        {
            if (hash == 0)
            {
                if (_zeroSeen)
                {
                    return -1;
                }

                _zeroSeen = true;
                slot = -1;
            }
            else
            {
                slot = FindHash(hash);
                if (_slots[slot] != 0)
                {
                    return -1;
                }
            }
        }
        else
        {
            slot = Find(state, hash);
            if (_slots[slot] != 0)
            {
                return -1;
            }
        }

        int index = Count;
        if (index == _capacity)
        {
            _capacity = index * 2;
            _states = Resize(_states, index * _words, _capacity * _words);
            _parent = Resize(_parent, index, _capacity);
            _move = Resize(_move, index, _capacity);
        }

        if (slot >= 0)
        {
            _slots[slot] = SlotOf(hash, index);
        }

        int at = index * _words;
        var s = _states;
        s[at] = state.W0;
        if (_words > 1)
        {
            s[at + 1] = state.W1;
            if (_words > 2)
            {
                s[at + 2] = state.W2;
                if (_words > 3)
                {
                    s[at + 3] = state.W3;
                }
            }
        }

        _parent[index] = parent;
        _move[index] = move;
        Count++;
        return index;
    }

    /// <summary>What a slot holds for a position: its whole hash for one word, else the tag and the index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong SlotOf(ulong hash, int index) => _words == 1 ? hash : (hash & TAG_MASK) | (uint)(index + 1);

    /// <summary>One-word positions: the slot that holds the hash, or the empty slot where it belongs.</summary>
    private int FindHash(ulong hash)
    {
        int slot = (int)hash & _mask;
        var slots = _slots;
        while (true)
        {
            ulong meta = slots[slot];
            if (meta == 0 || meta == hash)
            {
                return slot;
            }

            slot = (slot + 1) & _mask;
        }
    }

    /// <summary>The slot that holds the position, or the empty slot where it belongs.</summary>
    private int Find(in YardState state, ulong hash)
    {
        ulong tag = hash & TAG_MASK;
        int slot = (int)hash & _mask;
        var slots = _slots;
        var s = _states;
        int words = _words;
        while (true)
        {
            ulong meta = slots[slot];
            if (meta == 0)
            {
                return slot;
            }

            if ((meta & TAG_MASK) == tag)
            {
                int at = ((int)(uint)meta - 1) * words;
                if (s[at] == state.W0 && (words < 2 || s[at + 1] == state.W1)
                    && (words < 3 || s[at + 2] == state.W2) && (words < 4 || s[at + 3] == state.W3))
                {
                    return slot;
                }
            }

            slot = (slot + 1) & _mask;
        }
    }

    private static T[] Resize<T>(T[] old, int used, int length)
    {
        var grown = new T[length];
        Array.Copy(old, grown, used);
        return grown;
    }

    /// <summary>Twice the slots: every position is filed again, reading the positions in order.</summary>
    private void Grow()
    {
        int length = (_mask + 1) * 2;
        _slots = new ulong[length];
        _mask = length - 1;
        var slots = _slots;
        for (int i = 0; i < Count; i++)
        {
            ulong hash = Hash(this[i]);
            if (hash == 0 && _words == 1)
            {
                continue;
            }

            int slot = (int)hash & _mask;
            while (slots[slot] != 0)
            {
                slot = (slot + 1) & _mask;
            }

            slots[slot] = SlotOf(hash, i);
        }
    }
}
