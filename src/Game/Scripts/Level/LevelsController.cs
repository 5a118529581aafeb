using Engine;
using Velkor.Core;
using Velkor.Saves;

/// <summary>
/// Decides which level is played next and creates it: the tutorial levels in their order, then levels
/// drawn at random from a pool. A drawn level stays the current one until it is completed, also across
/// restarts: the draw is kept in the state file "levels_data".
/// </summary>
public class LevelsController : SingletonComponent<LevelsController>
{
    public const string FILE_NAME = "levels_data";

    /// <summary>
    /// The preference key that holds the draw as "LEVEL:INDEX" beside the level number, written in the
    /// same batch as the level number, so that a kill between the preference store and the state file
    /// can never pair a level number with the draw of another level. The state file stays the record
    /// older versions read; where the two disagree for the current level number, this key wins.
    /// </summary>
    public const string DRAW_KEY = "level_draw_key";

    [SerializeField]
    private List<Level> _tutorialLevels = [];

    [SerializeField]
    private List<Level> _randomLevels = [];

    private Level? _currentLevel;
    private Level? _currentTemplate;
    private Data? _data;
    private LevelDeal? _deal;
    private bool _keepsNothing;

    /// <summary>Where the deal's draws come from: a fresh generator seeded from the clock, unless a test sets one.</summary>
    internal Func<Random> Shuffle { get; set; } = () => new Random();

    private int _replayIndex = -1;

    /// <summary>The progression is kept in memory only (a level file played on its own).</summary>
    public bool KeepsNothing => _keepsNothing;

    /// <summary>The campaign levels (the ordered list), in order.</summary>
    public IReadOnlyList<Level> CampaignLevels => _tutorialLevels;

    /// <summary>The level created last; null before the first one.</summary>
    public Level? CurrentLevel => _currentLevel;

    /// <summary>The index of the pool level drawn for the current level number, or -1.</summary>
    public int RandomLevelIndex => _data?.randomLevelIndex ?? -1;

    /// <summary>How the pool is dealt: the player's band and what this round has dealt.</summary>
    public LevelDeal? Deal => _deal;

    /// <summary>
    /// A new level for the current level number. The level created before is destroyed. With an empty
    /// pool past the tutorial the last tutorial level is played; null only when there are no levels at all.
    /// </summary>
    public Level? CreateLevel()
    {
        if (_replayIndex >= 0 && _replayIndex < _tutorialLevels.Count)
        {
            var again = _tutorialLevels[_replayIndex];
            int number = _replayIndex + 1;
            _replayIndex = -1;
            if (_currentLevel is not null)
            {
                EngineObject.Destroy(_currentLevel.gameObject);
            }

            _currentLevel = CreateFrom(again);
            _currentLevel.IsReplay = true;
            _currentLevel.Number = number;
            return _currentLevel;
        }

        LoadData();
        int n = Saves.CurrentLevel.Value;
        int tutorials;
        Level? template;
        while (true)
        {
            tutorials = _tutorialLevels.Count;
            template = n <= tutorials ? _tutorialLevels[Math.Max(0, Math.Min(n - 1, tutorials - 1))] : PickRandomLevel();
            if (template is null || !IsUnreadable(template))
            {
                break;
            }

            // A level file is read when its level is first played: one that cannot be (logged as it was
            // read) leaves its list for the rest of the run, and the list is asked again.
            if (!_tutorialLevels.Remove(template))
            {
                _randomLevels.Remove(template);
                _data!.randomLevelIndex = -1;
            }
        }

        if (_currentLevel is not null)
        {
            EngineObject.Destroy(_currentLevel.gameObject);
            _currentLevel = null;
        }

        if (template is null && tutorials > 0)
        {
            // Without a pool the game goes on with the last tutorial level rather than stopping.
            Debug.LogWarning($"The pool of levels is empty; level number {n} plays the last tutorial level.");
            template = _tutorialLevels[tutorials - 1];
        }

        if (template is null)
        {
            Debug.LogError($"There is no level to play for level number {n}: there are no levels at all.");
            return null;
        }

        _currentLevel = CreateFrom(template);
        _currentLevel.Number = n;
        return _currentLevel;
    }

    /// <summary>Whether a level's layout comes from a file that cannot be read or built (reading it now if it was not yet).</summary>
    private static bool IsUnreadable(Level template) =>
        template.LayoutSource is { } source && source.Layout is null && source.IsBroken;

    /// <summary>A copy of <paramref name="template"/>; the board of the level played before it, if another, is let go until it comes back.</summary>
    private Level CreateFrom(Level template)
    {
        if (_currentTemplate is { } previous && previous != template)
        {
            previous.LayoutSource?.Release();
        }

        _currentTemplate = template;
        return EngineObject.Instantiate(template);
    }

    /// <summary>
    /// The next <see cref="CreateLevel"/> plays campaign level <paramref name="index"/> (from 0) again,
    /// once; false when there is no such level or it has not been reached yet.
    /// </summary>
    public bool PlayAgain(int index)
    {
        if (index < 0 || index >= _tutorialLevels.Count || index + 1 >= Saves.CurrentLevel.Value)
        {
            return false;
        }

        _replayIndex = index;
        return true;
    }

    /// <summary>Play has started: the record (with a fresh draw) reaches the file, and so does the deal.</summary>
    public void OnLevelStarted()
    {
        LoadData();
        SaveData();
        SaveDeal();
    }

    /// <summary>
    /// A reward was claimed: the level number rises by one and the draw is cleared; a pool level won at
    /// par raises the player's band, a skipped one lowers it.
    /// </summary>
    public void OnLevelCompleted()
    {
        LoadData();
        var outcome = global::Level.Instance is { IsAlive: true } level ? level.Outcome() : null;
        using (PlayerPrefs.BeginBatch())
        {
            Saves.CurrentLevel.Value++;
            _data!.randomLevelIndex = -1;
            WriteDrawKey();
        }

        SaveData();
        if (outcome is not null)
        {
            _deal!.Finished(atPar: !outcome.Skipped && Stars.For(outcome) == Stars.MAX, skipped: outcome.Skipped);
        }

        _deal!.Follow(Saves.CurrentLevel.Value);
        SaveDeal();
    }

    /// <summary>Forgets the progression's draw and the deal (a reset of the progress): the next level is drawn afresh, from a new deck at the first band.</summary>
    public void ForgetProgress()
    {
        _data = _keepsNothing ? null : new Data();
        _deal = _keepsNothing ? null : new LevelDeal();
        SaveData();
        SaveDeal();
    }

    /// <summary>Sets the level lists, as the level data does.</summary>
    internal void Bind(IEnumerable<Level> tutorialLevels, IEnumerable<Level> randomLevels)
    {
        _tutorialLevels = [.. tutorialLevels];
        _randomLevels = [.. randomLevels];
    }

    /// <summary>The draw is kept in memory only: the state file is neither read nor written.</summary>
    internal void KeepNothing()
    {
        _keepsNothing = true;
        _data = null;
        _deal = null;
    }

    protected override void OnEnable() => LoadData();

    private Level? PickRandomLevel()
    {
        int count = _randomLevels.Count;
        if (_data!.randomLevelIndex >= count)
        {
            // The pool has shrunk since the draw was stored (an update removed levels): draw again.
            Debug.LogWarning($"The stored level draw {_data.randomLevelIndex} lies outside the pool of {count} levels; drawing again.");
            _data.randomLevelIndex = -1;
        }

        if (count == 0)
        {
            return null;
        }

        // The deal knows the pending level by name, so an update that moved it in the pool keeps it; a
        // draw stored only by its place (by an older version) becomes the deal's own.
        var names = PoolNames();
        int level = Saves.CurrentLevel.Value;
        if (_deal!.Pending is null && _data.randomLevelIndex >= 0)
        {
            _deal.Adopt(names, _data.randomLevelIndex, level);
        }

        int index = _deal.Next(names, Shuffle(), level);
        if (_data.randomLevelIndex >= 0 && _data.randomLevelIndex != index)
        {
            Debug.Log($"The level drawn for level {level} is {names[index]}, now at {index} in the pool, not {_data.randomLevelIndex}.");
        }

        _data.randomLevelIndex = index;
        return _randomLevels[index];
    }

    /// <summary>The pool levels by file name; a name that comes again (levels made without files) is told apart by its place.</summary>
    private List<string> PoolNames()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<string>(_randomLevels.Count);
        for (int i = 0; i < _randomLevels.Count; i++)
        {
            string name = _randomLevels[i].LevelName ?? _randomLevels[i].Name;
            names.Add(seen.Add(name) ? name : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}#{i}"));
        }

        return names;
    }

    private void LoadData()
    {
        if (_data is not null)
        {
            return;
        }

        if (_keepsNothing)
        {
            _data = new Data();
            _deal = new LevelDeal();
            return;
        }

        _data = Saves.Load<Data>(FILE_NAME);
        _deal = LevelDeal.Load();
        bool write = _data is null;
        _data ??= new Data();
        if (ReadDrawKey() is { } draw && draw.Level == Saves.CurrentLevel.Value && draw.Index != _data.randomLevelIndex)
        {
            // The process ended between the preference store and the state file, or the state file was lost.
            Debug.Log($"The level draw of level {draw.Level} is {draw.Index}, not {_data.randomLevelIndex} as the state file says; the state file is brought up to date.");
            _data.randomLevelIndex = draw.Index;
            write = true;
        }

        _deal.Follow(Saves.CurrentLevel.Value);
        if (write)
        {
            SaveData();
        }
    }

    private void SaveDeal()
    {
        if (_deal is not null && !_keepsNothing)
        {
            _deal.Save();
        }
    }

    private static (int Level, int Index)? ReadDrawKey()
    {
        var text = PlayerPrefs.GetString(DRAW_KEY, string.Empty);
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (colon > 0
            && int.TryParse(text.AsSpan(0, colon), System.Globalization.NumberStyles.Integer, culture, out var level)
            && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.Integer, culture, out var index)
            && index >= -1)
        {
            return (level, index);
        }

        return null;
    }

    private void WriteDrawKey()
    {
        if (_data is not null && !_keepsNothing)
        {
            PlayerPrefs.SetString(DRAW_KEY, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Saves.CurrentLevel.Value}:{_data.randomLevelIndex}"));
        }
    }

    private void SaveData()
    {
        if (_data is null || _keepsNothing)
        {
            return;
        }

        WriteDrawKey();
        try
        {
            Saves.Save(FILE_NAME, _data, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"State file \"{FILE_NAME}\" could not be written ({e.Message}); the level draw is kept in memory.");
        }
    }

    /// <summary>The progression record of the state file.</summary>
    [Serializable]
    public class Data
    {
        /// <summary>Index into the pool of the level drawn for the current level number; -1 when none is pending.</summary>
        public int randomLevelIndex = -1;
    }
}
