using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The positions a search has seen, in the order it found them, with the position each was reached from
/// and the tile its last drag ended on. The packed words of the positions lie one after another in that
/// order, in blocks that are never moved, so the table is also the search's queue and reading the next
/// position to expand reads memory in order.
/// <para>
/// Beside them a hash set split into shards by the top bits of the hash: open addressing tables whose
/// 32-bit slots hold a position's index and, in the bits the index leaves free, a tag from its hash.
/// Telling a new position from a known one reads a slot or two, and the words only when the tags agree.
/// Positions of one word are told apart by their slot alone: the hash of a single word is one to one,
/// so their 64-bit slots hold the whole hash. A shard grows alone, so the table never holds twice its
/// slots at once.
/// </para>
/// <para>
/// One thread adds; others may ask <see cref="Seen"/> at the same time. Such a reader may miss a
/// position that is being filed (it then reads as new, and the adding thread tells it apart), but never
/// takes a new position for a known one.
/// </para>
/// No object is made per position: 8 bytes a word, 5 for the parent and the drag, and 5 to 11 for the slot.
/// </summary>
internal sealed class YardStateTable
{
    /// <summary>No drag led to the position (it was the start, or a touch).</summary>
    public const int NO_DRAG = 0xFF;

    private const int BLOCK_BITS = 12;
    private const int BLOCK = 1 << BLOCK_BITS;
    private const int SHARD_BITS = 6;

    private readonly int _words;
    private readonly Shard[] _shards = new Shard[1 << SHARD_BITS];

    /// <summary>The bits of a narrow slot that hold the tag (those above the index).</summary>
    private readonly uint _tagMask;

    /// <summary>Bits of a narrow slot that hold the index.</summary>
    private readonly int _indexBits;

    private readonly int _capacity;

    private ulong[][] _states = new ulong[4][];
    private int[][] _parents = new int[4][];
    private byte[][] _drags = new byte[4][];
    private int _count;

    /// <summary>One-word positions: the position 0 (whose hash, 0, marks an empty slot) was filed.</summary>
    private bool _zeroSeen;

    /// <summary>Bytes of slot tables let go since the last collection.</summary>
    private long _dropped;

    /// <param name="words">How many words a position takes.</param>
    /// <param name="capacity">The most positions the table will hold.</param>
    public YardStateTable(int words, int capacity = 1 << 20)
    {
        _words = words;
        _indexBits = Math.Min(31, BitsFor(Math.Max(capacity, 2) + 1));
        _capacity = (int)Math.Min(int.MaxValue - 1, (1L << _indexBits) - 2);
        _tagMask = _indexBits >= 32 ? 0 : ~((1u << _indexBits) - 1);
        for (int i = 0; i < _shards.Length; i++)
        {
            _shards[i] = new Shard(words == 1, 16);
        }
    }

    /// <summary>How many positions the table holds; a reader on another thread sees those filed so far.</summary>
    public int Count => Volatile.Read(ref _count);

    public YardState this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var s = _states[index >> BLOCK_BITS];
            int at = (index & (BLOCK - 1)) * _words;
            return _words switch
            {
                1 => new YardState(s[at], 0, 0, 0),
                2 => new YardState(s[at], s[at + 1], 0, 0),
                3 => new YardState(s[at], s[at + 1], s[at + 2], 0),
                _ => new YardState(s[at], s[at + 1], s[at + 2], s[at + 3]),
            };
        }
    }

    /// <summary>The index of the position a position was reached from, or −1 for the search's start.</summary>
    public int Parent(int index) => _parents[index >> BLOCK_BITS][index & (BLOCK - 1)];

    /// <summary>The tile the drag that led to a position ended on, or <see cref="NO_DRAG"/>.</summary>
    public int Drag(int index) => _drags[index >> BLOCK_BITS][index & (BLOCK - 1)];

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
        if (!Sse.IsSupported)
        {
            return;
        }

        var shard = _shards[hash >> (64 - SHARD_BITS)];
        if (shard.Narrow is { } narrow)
        {
            fixed (uint* at = narrow)
            {
                Sse.Prefetch0(at + ((int)hash & (narrow.Length - 1)));
            }
        }
        else
        {
            var wide = shard.Wide!;
            fixed (ulong* at = wide)
            {
                Sse.Prefetch0(at + ((int)hash & (wide.Length - 1)));
            }
        }
    }

    /// <summary>Adds a position not seen before and returns its index, or −1 when it was seen.</summary>
    public int Add(YardState state, int parent, int drag = NO_DRAG) => Add(state, Hash(state), parent, drag);

    /// <summary>Adds a position with its <see cref="Hash"/> already known; −1 when it was seen. Only one thread adds.</summary>
    public int Add(in YardState state, ulong hash, int parent, int drag)
    {
        if (_words == 1 && hash == 0)
        {
            if (_zeroSeen)
            {
                return -1;
            }

            int zero = Append(state, parent, drag);
            Volatile.Write(ref _zeroSeen, true);
            return zero;
        }

        var shard = _shards[hash >> (64 - SHARD_BITS)];
        int index;
        if (shard.Narrow is { } narrow)
        {
            int slot = Find(narrow, state, hash);
            if (narrow[slot] != 0)
            {
                return -1;
            }

            index = Append(state, parent, drag);
            Volatile.Write(ref narrow[slot], TagOf(hash) | (uint)(index + 1));
        }
        else
        {
            var wide = shard.Wide!;
            int slot = FindHash(wide, hash);
            if (wide[slot] != 0)
            {
                return -1;
            }

            index = Append(state, parent, drag);
            Volatile.Write(ref wide[slot], hash);
        }

        if (++shard.Count * 4 > shard.Length * 3)
        {
            Grow(shard);
        }

        return index;
    }

    /// <summary>Whether the table holds a position; safe while another thread adds (see the class).</summary>
    public bool Seen(in YardState state, ulong hash)
    {
        if (_words == 1 && hash == 0)
        {
            return Volatile.Read(ref _zeroSeen);
        }

        // Each slot is read once: an empty one may be filled with another position right after.
        var shard = _shards[hash >> (64 - SHARD_BITS)];
        if (Volatile.Read(ref shard.Narrow) is { } narrow)
        {
            uint tagMask = _tagMask;
            uint tag = TagOf(hash);
            int mask = narrow.Length - 1;
            for (int slot = (int)hash & mask; ; slot = (slot + 1) & mask)
            {
                uint meta = Volatile.Read(ref narrow[slot]);
                if (meta == 0)
                {
                    return false;
                }

                if ((meta & tagMask) == tag && this[(int)(meta & ~tagMask) - 1].Equals(state))
                {
                    return true;
                }
            }
        }

        var wide = Volatile.Read(ref shard.Wide)!;
        int wideMask = wide.Length - 1;
        for (int slot = (int)hash & wideMask; ; slot = (slot + 1) & wideMask)
        {
            ulong meta = Volatile.Read(ref wide[slot]);
            if (meta == 0 || meta == hash)
            {
                return meta != 0;
            }
        }
    }

    /// <summary>
    /// Collects the slot tables let go once they add up to a quarter of the slots in use (and 8 MB): they
    /// are garbage in the oldest generation, which the collector seldom visits by itself.
    /// </summary>
    public void CollectDropped()
    {
        if (_dropped > Math.Max(8L << 20, SlotBytes() / 4))
        {
            _dropped = 0;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }

    private static int BitsFor(int values) => Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)(values - 1)));

    /// <summary>
    /// A narrow slot's tag: hash bits from the 33rd on, moved above the index. The lowest bits choose the
    /// slot and the highest the shard, so these tell apart the positions that meet in one shard.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint TagOf(ulong hash) => _indexBits >= 32 ? 0 : (uint)(hash >> 32) << _indexBits;

    private int Append(in YardState state, int parent, int drag)
    {
        int index = _count;
        if (index >= _capacity)
        {
            throw new InvalidOperationException($"the search's table holds at most {_capacity} positions");
        }

        int block = index >> BLOCK_BITS;
        if ((index & (BLOCK - 1)) == 0)
        {
            AddBlock(block);
        }

        var s = _states[block];
        int at = (index & (BLOCK - 1)) * _words;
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

        _parents[block][index & (BLOCK - 1)] = parent;
        _drags[block][index & (BLOCK - 1)] = (byte)drag;
        Volatile.Write(ref _count, index + 1);
        return index;
    }

    /// <summary>
    /// A new block. A reader on another thread may hold the old block lists: they stay valid, and a
    /// position is read only after its index was published (in a slot, or in the count).
    /// </summary>
    private void AddBlock(int block)
    {
        if (block == _states.Length)
        {
            var states = new ulong[block * 2][];
            Array.Copy(_states, states, block);
            Array.Resize(ref _parents, block * 2);
            Array.Resize(ref _drags, block * 2);
            states[block] = new ulong[BLOCK * _words];
            _parents[block] = new int[BLOCK];
            _drags[block] = new byte[BLOCK];
            Volatile.Write(ref _states, states);
            return;
        }

        _states[block] = new ulong[BLOCK * _words];
        _parents[block] = new int[BLOCK];
        _drags[block] = new byte[BLOCK];
    }

    /// <summary>One-word positions: the slot that holds the hash, or the empty slot where it belongs.</summary>
    private static int FindHash(ulong[] slots, ulong hash)
    {
        int mask = slots.Length - 1;
        int slot = (int)hash & mask;
        while (true)
        {
            ulong meta = Volatile.Read(ref slots[slot]);
            if (meta == 0 || meta == hash)
            {
                return slot;
            }

            slot = (slot + 1) & mask;
        }
    }

    /// <summary>The slot that holds the position, or the empty slot where it belongs.</summary>
    private int Find(uint[] slots, in YardState state, ulong hash)
    {
        uint tagMask = _tagMask;
        uint tag = TagOf(hash);
        int mask = slots.Length - 1;
        int slot = (int)hash & mask;
        while (true)
        {
            uint meta = Volatile.Read(ref slots[slot]);
            if (meta == 0)
            {
                return slot;
            }

            if ((meta & tagMask) == tag && this[(int)(meta & ~tagMask) - 1].Equals(state))
            {
                return slot;
            }

            slot = (slot + 1) & mask;
        }
    }

    /// <summary>Twice the slots for one shard: its positions are filed again, their hashes made anew from their words.</summary>
    private void Grow(Shard shard)
    {
        if (shard.Narrow is { } old)
        {
            var slots = new uint[old.Length * 2];
            int mask = slots.Length - 1;
            for (int i = 0; i < old.Length; i++)
            {
                // The words of the positions a few slots on are asked for ahead: they lie all over the table.
                if (i + 16 < old.Length && old[i + 16] != 0)
                {
                    PrefetchWords((int)(old[i + 16] & ~_tagMask) - 1);
                }

                uint meta = old[i];
                if (meta == 0)
                {
                    continue;
                }

                int slot = (int)Hash(this[(int)(meta & ~_tagMask) - 1]) & mask;
                while (slots[slot] != 0)
                {
                    slot = (slot + 1) & mask;
                }

                slots[slot] = meta;
            }

            Volatile.Write(ref shard.Narrow, slots);
            _dropped += old.Length * sizeof(uint);
            return;
        }

        var oldWide = shard.Wide!;
        var wide = new ulong[oldWide.Length * 2];
        int wideMask = wide.Length - 1;
        foreach (ulong meta in oldWide)
        {
            if (meta == 0)
            {
                continue;
            }

            int slot = (int)meta & wideMask;
            while (wide[slot] != 0)
            {
                slot = (slot + 1) & wideMask;
            }

            wide[slot] = meta;
        }

        Volatile.Write(ref shard.Wide, wide);
        _dropped += oldWide.Length * sizeof(ulong);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void PrefetchWords(int index)
    {
        if (Sse.IsSupported)
        {
            fixed (ulong* at = _states[index >> BLOCK_BITS])
            {
                Sse.Prefetch0(at + ((index & (BLOCK - 1)) * _words));
            }
        }
    }

    private long SlotBytes()
    {
        long bytes = 0;
        foreach (var shard in _shards)
        {
            bytes += shard.Narrow is { } narrow ? narrow.Length * (long)sizeof(uint) : shard.Wide!.Length * (long)sizeof(ulong);
        }

        return bytes;
    }

    /// <summary>One part of the hash set: narrow slots (tag and index) or, for one-word positions, wide ones (the hash).</summary>
    private sealed class Shard(bool wide, int slots)
    {
        /// <summary>Replaced whole when the shard grows; the length is a power of two.</summary>
        public uint[]? Narrow = wide ? null : new uint[slots];

        /// <summary>Replaced whole when the shard grows; the length is a power of two.</summary>
        public ulong[]? Wide = wide ? new ulong[slots] : null;

        public int Count;

        public int Length => Narrow?.Length ?? Wide!.Length;
    }
}
