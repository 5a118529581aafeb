/// <summary>The working memory of one search over a <see cref="YardModel"/>: two boards and the moves found from one position.</summary>
internal sealed class YardScratch
{
    public YardScratch(YardModel model)
    {
        Board = new YardBoard(model);
        Work = new YardBoard(model);
        _model = model;
    }

    private readonly YardModel _model;
    private YardBoard? _sim;

    /// <summary>The position being expanded, unpacked.</summary>
    public YardBoard Board { get; }

    /// <summary>Where the next position is made.</summary>
    public YardBoard Work { get; }

    /// <summary>Where a drag is followed tile by tile on a level with a tutorial.</summary>
    public YardBoard Sim => _sim ??= new YardBoard(_model);

    private ulong[] _hashes = new ulong[64];

    public int Count { get; set; }

    public int[] Codes { get; private set; } = new int[64];

    public YardState[] States { get; private set; } = new YardState[64];

    /// <summary>Per move: the position it leads to is won.</summary>
    public bool[] Wins { get; private set; } = new bool[64];

    /// <summary>Room for the hashes of the moves' positions.</summary>
    public ulong[] Hashes(int count)
    {
        if (_hashes.Length < count)
        {
            _hashes = new ulong[Math.Max(count, _hashes.Length * 2)];
        }

        return _hashes;
    }

    public void Add(int code, YardState state, bool won)
    {
        if (Count == Codes.Length)
        {
            var codes = Codes;
            var states = States;
            var wins = Wins;
            Array.Resize(ref codes, Count * 2);
            Array.Resize(ref states, Count * 2);
            Array.Resize(ref wins, Count * 2);
            Codes = codes;
            States = states;
            Wins = wins;
        }

        Codes[Count] = code;
        States[Count] = state;
        Wins[Count] = won;
        Count++;
    }
}
