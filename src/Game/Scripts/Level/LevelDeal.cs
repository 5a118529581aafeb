using System.Globalization;
using Engine;
using Velkor.Saves;

/// <summary>
/// Deals the pool like a shuffled deck: no pool level comes again before every pool level has been dealt
/// once, and among those not dealt yet the draw favours the levels near the player's band. The pool is
/// listed from the easiest level to the hardest, so a level's place in the list is its difficulty; the
/// band is such a place (0 the easiest, 1 the hardest), and rises with each win at par and falls with
/// each skip. Levels are known by their file names, so the deal survives an update that adds pool levels
/// (they join what is left to deal) or removes some (they are forgotten). The deal is kept in the state
/// file "level_deal", written with the progression record.
/// </summary>
public sealed class LevelDeal
{
    public const string FILE_NAME = "level_deal";

    /// <summary>Where a new player's band starts: among the easier pool levels.</summary>
    public const double START_BAND = 0.15;

    /// <summary>How far the band rises with a win at par.</summary>
    public const double PAR_STEP = 0.04;

    /// <summary>How far the band falls with a skip.</summary>
    public const double SKIP_STEP = 0.08;

    /// <summary>How wide the favoured stretch around the band is, as a share of the pool.</summary>
    public const double SPREAD = 0.12;

    /// <summary>The weight every level keeps however far from the band, so that the whole pool is dealt.</summary>
    public const double FLOOR = 0.02;

    private Data _data;

    public LevelDeal(Data? data = null)
    {
        _data = data ?? new Data();
        _data.dealt ??= [];
        _data.pending ??= string.Empty;
        if (!double.IsFinite(_data.band) || _data.band < 0 || _data.band > 1)
        {
            _data.band = START_BAND;
        }
    }

    /// <summary>The player's band: the place in the pool, from 0 to 1, the draw favours.</summary>
    public double Band => _data.band;

    /// <summary>The levels dealt in this round of the deck, oldest first.</summary>
    public IReadOnlyList<string> Dealt => _data.dealt;

    /// <summary>The level drawn for the current level number and not yet finished, or null.</summary>
    public string? Pending => _data.pending.Length == 0 ? null : _data.pending;

    /// <summary>
    /// Forgets a pending level drawn for another level number than <paramref name="levelNumber"/>: the
    /// progression moved on (its record is written first) before this file was, so that level is finished.
    /// </summary>
    public void Follow(int levelNumber)
    {
        if (Pending is not null && _data.level != levelNumber)
        {
            _data.pending = string.Empty;
        }
    }

    /// <summary>The record as it is to be stored.</summary>
    public Data Record => _data;

    /// <summary>The state file's record, or a fresh one (a broken file is kept aside by the state files).</summary>
    public static LevelDeal Load() => new(Saves.Load<Data>(FILE_NAME));

    public void Save()
    {
        try
        {
            Saves.Save(FILE_NAME, _data, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"State file \"{FILE_NAME}\" could not be written ({e.Message}); the deal is kept in memory.");
        }
    }

    /// <summary>
    /// The place in <paramref name="pool"/> of the pending level, or of a newly dealt one (which becomes
    /// pending); −1 for an empty pool. A new round starts when every level of the pool has been dealt.
    /// </summary>
    public int Next(IReadOnlyList<string> pool, Random random, int levelNumber)
    {
        if (pool.Count == 0)
        {
            return -1;
        }

        if (Pending is { } pending && IndexOf(pool, pending) is int kept and >= 0)
        {
            return kept;
        }

        var names = new HashSet<string>(pool, StringComparer.Ordinal);
        _data.dealt.RemoveAll(n => !names.Contains(n));
        var dealt = new HashSet<string>(_data.dealt, StringComparer.Ordinal);
        var left = Enumerable.Range(0, pool.Count).Where(i => !dealt.Contains(pool[i])).ToList();
        if (left.Count == 0)
        {
            // A new round: everything again, but not at once the level dealt last.
            string? last = _data.dealt.Count > 0 ? _data.dealt[^1] : null;
            _data.dealt.Clear();
            left = [.. Enumerable.Range(0, pool.Count).Where(i => pool[i] != last)];
            if (left.Count == 0)
            {
                left = [.. Enumerable.Range(0, pool.Count)];
            }
        }

        double[] weights = [.. left.Select(i => Weight(pool.Count == 1 ? 0 : (double)i / (pool.Count - 1)))];
        double roll = random.NextDouble() * weights.Sum();
        int pick = left[^1];
        for (int k = 0; k < left.Count; k++)
        {
            roll -= weights[k];
            if (roll < 0)
            {
                pick = left[k];
                break;
            }
        }

        _data.dealt.Add(pool[pick]);
        _data.pending = pool[pick];
        _data.level = levelNumber;
        return pick;
    }

    /// <summary>Takes a pending draw made elsewhere (an older record) as this deal's own.</summary>
    public void Adopt(IReadOnlyList<string> pool, int index, int levelNumber)
    {
        if (index < 0 || index >= pool.Count || Pending == pool[index])
        {
            return;
        }

        _data.pending = pool[index];
        _data.level = levelNumber;
        if (!_data.dealt.Contains(pool[index]))
        {
            _data.dealt.Add(pool[index]);
        }
    }

    /// <summary>The pending level is finished: a win at par raises the band, a skip lowers it.</summary>
    public void Finished(bool atPar, bool skipped)
    {
        if (Pending is null)
        {
            return;
        }

        double step = skipped ? -SKIP_STEP : atPar ? PAR_STEP : 0;
        _data.band = Math.Clamp(_data.band + step, 0, 1);
        _data.pending = string.Empty;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"band {Band:0.00}, {Dealt.Count} dealt, pending {Pending ?? "none"}");

    private double Weight(double place)
    {
        double d = (place - _data.band) / SPREAD;
        return Math.Exp(-0.5 * d * d) + FLOOR;
    }

    private static int IndexOf(IReadOnlyList<string> pool, string name)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (pool[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The record of the state file "level_deal".</summary>
    [Serializable]
    public class Data
    {
        /// <summary>The file names of the pool levels dealt in this round, oldest first.</summary>
        public List<string> dealt = [];

        /// <summary>The file name of the level drawn for the current level number, or empty.</summary>
        public string pending = string.Empty;

        /// <summary>The player's band, from 0 (the easiest pool level) to 1 (the hardest).</summary>
        public double band = START_BAND;

        /// <summary>The level number the pending level was drawn for.</summary>
        public int level;
    }
}
