namespace Game.Tests.Rules;

/// <summary>
/// The solver's table of seen positions: each position is filed once, in the order it came, whatever its
/// width, through many growths of the table, and the position made of zero words is no exception
/// (a one-word table files positions by their hash alone, and that of zero is 0); a thread that asks
/// while another files never takes a new position for a known one.
/// </summary>
public sealed class YardStateTableTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void FilesEveryPositionOnceInOrder(int words)
    {
        var table = new YardStateTable(words);
        var states = Enumerable.Range(0, 40_000).Select(i => StateOf(words, (ulong)i)).ToList();
        for (int i = 0; i < states.Count; i++)
        {
            Assert.Equal(i, table.Add(states[i], i - 1, i % 251));
            Assert.Equal(-1, table.Add(states[i], 0));
        }

        foreach (var state in states)
        {
            Assert.Equal(-1, table.Add(state, 0));
        }

        Assert.Equal(states.Count, table.Count);
        for (int i = 0; i < states.Count; i++)
        {
            Assert.Equal(states[i], table[i]);
            Assert.Equal(i - 1, table.Parent(i));
            Assert.Equal(i % 251, table.Drag(i));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task ReadersWhileOneThreadFilesSeeOnlyWhatWasFiled(int words)
    {
        const int Count = 200_000;
        var table = new YardStateTable(words, Count);
        var states = Enumerable.Range(0, Count).Select(i => StateOf(words, (ulong)i)).ToArray();
        int wrong = 0;
        using var done = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 3).Select(r => Task.Run(() =>
        {
            var random = new Random(r);
            while (!done.IsCancellationRequested)
            {
                int i = random.Next(Count);
                int filed = table.Count;
                if (table.Seen(states[i], YardStateTable.Hash(states[i])) && i >= Math.Max(filed, table.Count))
                {
                    Interlocked.Increment(ref wrong);
                }
            }
        })).ToArray();

        for (int i = 0; i < Count; i++)
        {
            table.Add(states[i], i);
        }

        done.Cancel();
        await Task.WhenAll(readers);
        Assert.Equal(0, wrong);
        Assert.All(states, state => Assert.True(table.Seen(state, YardStateTable.Hash(state))));
        Assert.False(table.Seen(StateOf(words, Count + 1), YardStateTable.Hash(StateOf(words, Count + 1))));
    }

    /// <summary>Positions whose words differ only in the higher ones, as packed fields do, spread over the bits.</summary>
    private static YardState StateOf(int words, ulong i)
    {
        ulong spread = i * 0x0000_0100_0001UL;
        return words switch
        {
            1 => new YardState(spread << 20, 0, 0, 0),
            2 => new YardState(i & 1, spread, 0, 0),
            _ => new YardState(0, i & 3, 0, spread),
        };
    }
}
