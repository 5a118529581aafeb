/// <summary>
/// The positions a search has seen, in the order it found them, with how each was reached: an open
/// addressing hash set over packed words, kept in flat arrays so that a position costs a few words and
/// no object. Index order is breadth-first order, so the table is also the search's queue.
/// </summary>
internal sealed class YardStateTable
{
    private readonly int _words;
    private ulong[] _states;
    private int[] _parent;
    private int[] _move;
    private int[] _slots;
    private int _mask;

    public YardStateTable(int words, int capacity = 1 << 12)
    {
        _words = words;
        _states = new ulong[capacity * words];
        _parent = new int[capacity];
        _move = new int[capacity];
        _slots = new int[capacity * 2];
        _mask = _slots.Length - 1;
    }

    public int Count { get; private set; }

    public YardState this[int index]
    {
        get
        {
            int at = index * _words;
            return _words switch
            {
                1 => new YardState(_states[at], 0, 0, 0),
                2 => new YardState(_states[at], _states[at + 1], 0, 0),
                3 => new YardState(_states[at], _states[at + 1], _states[at + 2], 0),
                _ => new YardState(_states[at], _states[at + 1], _states[at + 2], _states[at + 3]),
            };
        }
    }

    public int Parent(int index) => _parent[index];

    public int Move(int index) => _move[index];

    /// <summary>Adds a position not seen before and returns its index, or −1 when it was seen.</summary>
    public int Add(YardState state, int parent, int move)
    {
        if ((Count + 1) * 2 > _slots.Length)
        {
            Grow();
        }

        int slot = (int)YardState.Mix(state.W0, state.W1, state.W2, state.W3) & _mask;
        while (true)
        {
            int entry = _slots[slot];
            if (entry == 0)
            {
                break;
            }

            if (Matches(entry - 1, state))
            {
                return -1;
            }

            slot = (slot + 1) & _mask;
        }

        int index = Count;
        if (index == _parent.Length)
        {
            int size = index * 2;
            Array.Resize(ref _states, size * _words);
            Array.Resize(ref _parent, size);
            Array.Resize(ref _move, size);
        }

        int at = index * _words;
        for (int w = 0; w < _words; w++)
        {
            _states[at + w] = state.Word(w);
        }

        _parent[index] = parent;
        _move[index] = move;
        _slots[slot] = index + 1;
        Count++;
        return index;
    }

    /// <summary>The index of a position seen before, or −1.</summary>
    public int IndexOf(YardState state)
    {
        int slot = (int)YardState.Mix(state.W0, state.W1, state.W2, state.W3) & _mask;
        while (_slots[slot] is int entry && entry != 0)
        {
            if (Matches(entry - 1, state))
            {
                return entry - 1;
            }

            slot = (slot + 1) & _mask;
        }

        return -1;
    }

    private bool Matches(int index, YardState state)
    {
        int at = index * _words;
        for (int w = 0; w < _words; w++)
        {
            if (_states[at + w] != state.Word(w))
            {
                return false;
            }
        }

        return true;
    }

    private void Grow()
    {
        _slots = new int[_slots.Length * 2];
        _mask = _slots.Length - 1;
        for (int i = 0; i < Count; i++)
        {
            var state = this[i];
            int slot = (int)YardState.Mix(state.W0, state.W1, state.W2, state.W3) & _mask;
            while (_slots[slot] != 0)
            {
                slot = (slot + 1) & _mask;
            }

            _slots[slot] = i + 1;
        }
    }
}
