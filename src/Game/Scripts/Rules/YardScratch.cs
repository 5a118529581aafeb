/// <summary>The working memory of one search over a <see cref="YardModel"/>: two boards and the moves found from one position.</summary>
internal sealed class YardScratch
{
    public YardScratch(YardModel model)
    {
        Board = new YardBoard(model);
        Work = new YardBoard(model);
    }

    /// <summary>The position being expanded, unpacked.</summary>
    public YardBoard Board { get; }

    /// <summary>Where the next position is made.</summary>
    public YardBoard Work { get; }

    public int Count { get; set; }

    public int[] Codes { get; private set; } = new int[64];

    public YardState[] States { get; private set; } = new YardState[64];

    public void Add(int code, YardState state)
    {
        if (Count == Codes.Length)
        {
            var codes = Codes;
            var states = States;
            Array.Resize(ref codes, Count * 2);
            Array.Resize(ref states, Count * 2);
            Codes = codes;
            States = states;
        }

        Codes[Count] = code;
        States[Count] = state;
        Count++;
    }
}
