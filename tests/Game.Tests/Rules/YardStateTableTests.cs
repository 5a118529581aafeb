namespace Game.Tests.Rules;

/// <summary>
/// The solver's table of seen positions: each position is filed once, in the order it came, whatever its
/// width, through many growths of the table, and the position made of zero words is no exception
/// (a one-word table files positions by their hash alone, and that of zero is 0).
/// </summary>
public sealed class YardStateTableTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void FilesEveryPositionOnceInOrder(int words)
    {
        var table = new YardStateTable(words, capacity: 4);
        var states = Enumerable.Range(0, 5000).Select(i => StateOf(words, (ulong)i)).ToList();
        for (int i = 0; i < states.Count; i++)
        {
            Assert.Equal(i, table.Add(states[i], i - 1, i));
            Assert.Equal(-1, table.Add(states[i], 0, 0));
        }

        foreach (var state in states)
        {
            Assert.Equal(-1, table.Add(state, 0, 0));
        }

        Assert.Equal(states.Count, table.Count);
        for (int i = 0; i < states.Count; i++)
        {
            Assert.Equal(states[i], table[i]);
            Assert.Equal(i - 1, table.Parent(i));
            Assert.Equal(i, table.Move(i));
        }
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
