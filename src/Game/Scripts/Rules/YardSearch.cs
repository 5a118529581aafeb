/// <summary>
/// One breadth-first search of the solver. The search's own thread files positions in the order a plain
/// breadth-first search finds them, so the answer, the positions seen and the line found are the same
/// whatever the number of threads. Once the queue runs well ahead of it, helper threads go ahead of it
/// along the queue, a few dozen positions at a time: they find the moves from each position and the
/// positions they lead to, and keep only those the table does not know yet. The search's thread then
/// only files what they kept, for each position in turn.
/// </summary>
internal sealed class YardSearch
{
    /// <summary>How many positions of the queue a helper takes at a time.</summary>
    private const int CHUNK = 64;

    /// <summary>How many chunks the helpers may be ahead of the search's thread.</summary>
    private const int AHEAD = 64;

    /// <summary>How far ahead the queue must run before helpers are worth starting.</summary>
    private const int HELP_FROM = 4 * CHUNK * AHEAD;

    /// <summary>The most helper threads one search starts.</summary>
    private const int MAX_HELPERS = 7;

    /// <summary>A place of the ring that holds nothing.</summary>
    private const int FREE = -1;

    /// <summary>A place of the ring a helper is filling.</summary>
    private const int FILLING = -2;

    private readonly YardModel _model;
    private readonly int _max;
    private readonly CancellationToken _cancel;
    private readonly YardScratch _scratch;
    private Chunk[] _ring = [];
    private readonly int _helperCount;
    private readonly int _helpFrom;
    private Task[] _helpers = [];

    /// <summary>The next chunk a helper (or the search's thread) takes.</summary>
    private int _nextChunk;

    /// <summary>The chunk the search's thread expands itself (no helper took it).</summary>
    private int _ownChunk = -1;
    private volatile bool _stop;

    /// <param name="helpers">How many helper threads it may start; by default one less than the processors (at most seven).</param>
    /// <param name="helpFrom">How far ahead the queue must run before they start.</param>
    public YardSearch(YardModel model, YardState from, int maxPositions, CancellationToken cancel, int? helpers = null, int helpFrom = HELP_FROM)
    {
        _helpFrom = helpFrom;
        _helperCount = Math.Max(0, helpers ?? Math.Min(MAX_HELPERS, Environment.ProcessorCount - 1));
        _model = model;
        _max = maxPositions;
        _cancel = cancel;
        _scratch = new YardScratch(model);

        // The table may hold the whole budget and what the last position expanded found beyond it.
        Table = new YardStateTable(model.Words, (int)Math.Min(int.MaxValue - 2, Math.Max(maxPositions, 0) + 65_536L));
        Table.Add(from, -1);

    }

    public YardStateTable Table { get; }

    /// <summary>How many positions the search saw.</summary>
    public int Positions => Table.Count;

    /// <summary>How many positions it expanded (found every move from).</summary>
    public int Expanded { get; private set; }

    /// <summary>The search stopped because it saw more positions than it may.</summary>
    public bool OverBudget { get; private set; }

    /// <summary>Runs the search; returns the index of the first won position found, or −1 (see <see cref="OverBudget"/>).</summary>
    public int Run()
    {
        try
        {
            return Search();
        }
        finally
        {
            _stop = true;
            Task.WaitAll(_helpers);
        }
    }

    private int Search()
    {
        var table = Table;
        var scratch = _scratch;
        int helpers = _helperCount;
        for (int i = 0; i < table.Count; i++)
        {
            if (table.Count > _max)
            {
                OverBudget = true;
                return -1;
            }

            if ((i & 255) == 255)
            {
                _cancel.ThrowIfCancellationRequested();
                table.CollectDropped();
            }

            if (helpers > 0 && _helpers.Length == 0 && table.Count - i > _helpFrom)
            {
                StartHelpers(i, helpers);
            }

            int won = _helpers.Length > 0 ? FileFound(i) : FileMoves(i, scratch);
            Expanded++;
            if (won >= 0)
            {
                return won;
            }
        }

        return -1;
    }

    /// <summary>Expands one position here and files the positions its moves lead to; returns the index of a won one, or −1.</summary>
    private int FileMoves(int i, YardScratch scratch)
    {
        var table = Table;
        int drag = table.Drag(i);
        _model.Expand(table[i], scratch, drag == YardStateTable.NO_DRAG ? -1 : YardModel.DragCode(0, drag));
        var hashes = scratch.Hashes(scratch.Count);
        for (int k = 0; k < scratch.Count; k++)
        {
            hashes[k] = YardStateTable.Hash(scratch.States[k]);
            table.Prefetch(hashes[k]);
        }

        for (int k = 0; k < scratch.Count; k++)
        {
            int index = table.Add(scratch.States[k], hashes[k], i, DragOf(scratch.Codes[k]));
            if (index >= 0 && scratch.Wins[k])
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>
    /// Files what a helper kept for position i, waiting for it if need be; a chunk no helper took yet is
    /// the search thread's own, expanded here. Returns the index of a won position, or −1.
    /// </summary>
    private int FileFound(int i)
    {
        int number = i / CHUNK;
        if (number == Volatile.Read(ref _ownChunk))
        {
            return FileMoves(i, _scratch);
        }

        var chunk = _ring[number % AHEAD];
        if (Volatile.Read(ref chunk.Number) != number)
        {
            // Not ready: a chunk no helper took is done here; one a helper is on is waited for a moment,
            // then done here too (a helper slowed down by a busy machine holds up nothing).
            bool taken = Interlocked.CompareExchange(ref _nextChunk, number + 1, number) != number;
            var spin = default(SpinWait);
            while (taken && Volatile.Read(ref chunk.Number) != number && !spin.NextSpinWillYield)
            {
                spin.SpinOnce();
            }

            if (Volatile.Read(ref chunk.Number) != number)
            {
                Interlocked.Exchange(ref _ownChunk, number);

                // The helper may have finished since: its findings are let go, and the place with them.
                Interlocked.CompareExchange(ref chunk.Number, FREE, number);
                return FileMoves(i, _scratch);
            }
        }

        var table = Table;
        int at = i - (number * CHUNK);
        int first = chunk.Start[at];
        int last = chunk.Start[at + 1];
        for (int k = first; k < last; k++)
        {
            table.Prefetch(chunk.Hashes[k]);
        }

        for (int k = first; k < last; k++)
        {
            int index = table.Add(chunk.State(k), chunk.Hashes[k], i, chunk.Drags[k]);
            if (index >= 0 && chunk.Wins[k])
            {
                return index;
            }
        }

        if (at == CHUNK - 1)
        {
            // The chunk is filed: its place in the ring is free for the chunk AHEAD further on.
            Volatile.Write(ref chunk.Number, FREE);
        }

        return -1;
    }

    private void StartHelpers(int from, int count)
    {
        // The chunk position i is in and those before it are the search's own.
        _ownChunk = from / CHUNK;
        _nextChunk = (from / CHUNK) + 1;
        _ring = [.. Enumerable.Range(0, AHEAD).Select(_ => new Chunk(_model.Words))];
        _helpers = [.. Enumerable.Range(0, count).Select(_ => Task.Factory.StartNew(Help, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))];
    }

    /// <summary>
    /// A helper: takes the next chunk once it stands whole in the queue and its place in the ring is
    /// free, and fills it. The place is held first, then the chunk taken; if the search's thread took the
    /// chunk meanwhile, the place is given back.
    /// </summary>
    private void Help()
    {
        var scratch = new YardScratch(_model);
        var spin = default(SpinWait);
        while (!_stop)
        {
            int number = Volatile.Read(ref _nextChunk);
            var chunk = _ring[number % AHEAD];
            if ((number + 1) * CHUNK > Table.Count || Interlocked.CompareExchange(ref chunk.Number, FILLING, FREE) != FREE)
            {
                // Nothing to take yet: after a few spins a helper sleeps, so that idle helpers cost the
                // machine nothing (the ring holds some milliseconds of the search thread's work).
                spin.SpinOnce(sleep1Threshold: 10);
                continue;
            }

            if (Interlocked.CompareExchange(ref _nextChunk, number + 1, number) != number)
            {
                Volatile.Write(ref chunk.Number, FREE);
                continue;
            }

            spin.Reset();
            Fill(chunk, number, scratch);
        }
    }

    /// <summary>The moves from each position of a chunk, and the positions they lead to that the table does not know yet.</summary>
    private void Fill(Chunk chunk, int number, YardScratch scratch)
    {
        var table = Table;
        var model = _model;
        chunk.Clear();
        int first = number * CHUNK;
        for (int at = 0; at < CHUNK; at++)
        {
            chunk.Start[at] = chunk.Count;
            int i = first + at;
            if (_stop || i >= table.Count)
            {
                continue;
            }

            int drag = table.Drag(i);
            model.Expand(table[i], scratch, drag == YardStateTable.NO_DRAG ? -1 : YardModel.DragCode(0, drag));
            var hashes = scratch.Hashes(scratch.Count);
            for (int k = 0; k < scratch.Count; k++)
            {
                hashes[k] = YardStateTable.Hash(scratch.States[k]);
                table.Prefetch(hashes[k]);
            }

            for (int k = 0; k < scratch.Count; k++)
            {
                if (!table.Seen(scratch.States[k], hashes[k]))
                {
                    chunk.Keep(scratch.States[k], hashes[k], DragOf(scratch.Codes[k]), scratch.Wins[k]);
                }
            }
        }

        chunk.Start[CHUNK] = chunk.Count;
        Interlocked.Exchange(ref chunk.Number, number);
        if (Volatile.Read(ref _ownChunk) >= number)
        {
            // The search's thread did the chunk itself meanwhile: nobody will read this.
            Interlocked.CompareExchange(ref chunk.Number, FREE, number);
        }
    }

    private static int DragOf(int code) => (code & (1 << 16)) == 0 ? code & 0xFF : YardStateTable.NO_DRAG;

    /// <summary>What was kept for one chunk of the queue: per position, where its kept positions start.</summary>
    private sealed class Chunk(int words)
    {
        public readonly int[] Start = new int[CHUNK + 1];

        /// <summary>The chunk whose findings this holds, or <see cref="FREE"/>, or <see cref="FILLING"/>.</summary>
        public int Number = FREE;

        public int Count;

        public ulong[] Words = new ulong[256 * words];

        public ulong[] Hashes = new ulong[256];

        public int[] Drags = new int[256];

        public bool[] Wins = new bool[256];

        private readonly int _words = words;

        /// <summary>Per hash bucket, the kept position there plus one, or 0; only buckets of this filling count (<see cref="_marks"/>).</summary>
        private readonly int[] _buckets = new int[BUCKETS];

        private readonly int[] _marks = new int[BUCKETS];

        private int _mark;

        private const int BUCKETS = 4096;

        public YardState State(int k) => new(Words.AsSpan(k * _words, _words));

        public void Clear()
        {
            Count = 0;
            _mark++;
        }

        /// <summary>Keeps a position unless the chunk kept it already (positions of one chunk often reach the same ones).</summary>
        public void Keep(in YardState state, ulong hash, int drag, bool won)
        {
            int bucket = (int)(hash >> 20) & (BUCKETS - 1);
            while (_marks[bucket] == _mark)
            {
                int other = _buckets[bucket] - 1;
                if (Hashes[other] == hash && State(other).Equals(state))
                {
                    return;
                }

                bucket = (bucket + 1) & (BUCKETS - 1);
            }

            if (Count >= BUCKETS / 2)
            {
                // A crowded table: the rest is kept as it comes, and the search's thread tells them apart.
                Add(state, hash, drag, won);
                return;
            }

            _marks[bucket] = _mark;
            _buckets[bucket] = Count + 1;
            Add(state, hash, drag, won);
        }

        private void Add(in YardState state, ulong hash, int drag, bool won)
        {
            if (Count == Hashes.Length)
            {
                Array.Resize(ref Words, Words.Length * 2);
                Array.Resize(ref Hashes, Hashes.Length * 2);
                Array.Resize(ref Drags, Drags.Length * 2);
                Array.Resize(ref Wins, Wins.Length * 2);
            }

            int at = Count * _words;
            Words[at] = state.W0;
            if (_words > 1)
            {
                Words[at + 1] = state.W1;
                if (_words > 2)
                {
                    Words[at + 2] = state.W2;
                    if (_words > 3)
                    {
                        Words[at + 3] = state.W3;
                    }
                }
            }

            Hashes[Count] = hash;
            Drags[Count] = drag;
            Wins[Count] = won;
            Count++;
        }
    }
}
