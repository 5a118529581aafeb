/// <summary>
/// A level's tutorial as the rules model plays it: which steps have started, which show their hints,
/// which have ended, the kind of action the vehicles are held to, and which watched tiles have seen
/// their target arrive. Such a progress is a small value of its own; the model keeps each one it meets
/// once and a position stores only its number, so a tutorial costs a position a few bits however many
/// steps it has. The game actions a move reports are fed in as they happen: the press and release of a
/// vehicle, each tile a dragged vehicle passes, the end of a hitch or a lift.
/// </summary>
internal sealed class YardTutorial
{
    /// <summary>The most watched tiles the model follows.</summary>
    public const int MAX_TILES = 64;

    /// <summary>The most different progresses a search may meet (a position stores the number in 16 bits).</summary>
    public const int MAX_PROGRESSES = 1 << 16;

    private readonly int[] _startMask;
    private readonly int[] _endMask;
    private readonly ActionType[] _action;
    private readonly int[] _tileAt;
    private readonly int[] _tileStep;
    private readonly int[] _tileTarget;
    private readonly int[] _tileFixed;
    private readonly object _gate = new();
    private readonly List<Progress> _progress = [];
    private readonly Dictionary<Progress, int> _index = [];
    private readonly Dictionary<int, int> _after = [];

    /// <param name="targets">Per watched tile: the model's object that stood on its target at the start, or −1 for an object that never moves.</param>
    /// <param name="fixedTiles">Per watched tile: the tile of such an object that never moves.</param>
    public YardTutorial(LevelTutorial tutorial, int[] tileAt, int[] targets, int[] fixedTiles)
    {
        if (tutorial.Steps.Count > 64 || tutorial.Tiles.Count > MAX_TILES)
        {
            throw new NotSupportedException($"the rules model follows tutorials of at most 64 steps and {MAX_TILES} watched tiles");
        }

        StepCount = tutorial.Steps.Count;
        _startMask = [.. tutorial.Steps.Select(s => Mask(s.Start))];
        _endMask = [.. tutorial.Steps.Select(s => Mask(s.End))];
        _action = [.. tutorial.Steps.Select(s => s.Action)];
        _tileAt = tileAt;
        _tileStep = [.. tutorial.Tiles.Select(t => t.Step)];
        _tileTarget = targets;
        _tileFixed = fixedTiles;

        // The level's start: the first step unlocked, nothing started yet.
        Intern(default);
    }

    /// <summary>The game actions as numbers (their place in the reader's list).</summary>
    public static readonly int LevelStart = Event("level_start");
    public static readonly int StartMove = Event("start_move");
    public static readonly int EndMove = Event("end_move");
    public static readonly int TrailerAttached = Event("trailer_attached");
    public static readonly int TrailerDetached = Event("trailer_detached");
    public static readonly int CargoTaken = Event("cargo_taken");
    public static readonly int CargoPut = Event("cargo_put");
    public static readonly int SandTaken = Event("sand_taken");
    public static readonly int SandPut = Event("sand_put");
    public static readonly int TargetReached = Event("target_reached");

    public int StepCount { get; }

    /// <summary>The progress before the level starts (number 0).</summary>
    public static int Initial => 0;

    /// <summary>What the vehicles are held to (None: anything).</summary>
    public ActionType Restriction(int progress) => Get(progress).Restriction;

    /// <summary>The last step has ended: the obstacles placed for the tutorial are gone.</summary>
    public bool IsOver(int progress) => (Get(progress).Ended & (1UL << (StepCount - 1))) != 0;

    /// <summary>The position (from 1) of the first step showing its hints, or 0.</summary>
    public int CurrentStep(int progress)
    {
        ulong shown = Get(progress).Shown;
        return shown == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(shown) + 1;
    }

    /// <summary>Whether a vehicle held to <paramref name="restriction"/> may drive.</summary>
    public static bool MayDrive(ActionType restriction) => restriction is ActionType.None or ActionType.Move;

    /// <summary>
    /// One reported game action reaching every step in list order: a locked step ignores it, an unlocked
    /// step that has not started starts on one of its start actions, and any unlocked step ends on one
    /// of its end actions (again each time), which unlocks the next step in the same report.
    /// </summary>
    public int Report(int progress, int action)
    {
        int key = (progress << 4) | action;
        lock (_gate)
        {
            if (_after.TryGetValue(key, out int known))
            {
                return known;
            }
        }

        var p = Get(progress);
        int bit = 1 << action;
        for (int i = 0; i < StepCount; i++)
        {
            ulong me = 1UL << i;
            bool unlocked = i == 0 || (p.Ended & (me >> 1)) != 0;
            if (!unlocked)
            {
                continue;
            }

            if ((p.Started & me) == 0 && (_startMask[i] & bit) != 0)
            {
                p = p with { Started = p.Started | me, Shown = p.Shown | me, Restriction = _action[i] };
                continue;
            }

            if ((_endMask[i] & bit) != 0)
            {
                p = p with { Shown = p.Shown & ~me, Ended = p.Ended | me };
                if (i == StepCount - 1)
                {
                    p = p with { Restriction = ActionType.None };
                }
            }
        }

        int next = Intern(p);
        lock (_gate)
        {
            _after[key] = next;
        }

        return next;
    }

    /// <summary>
    /// The watched tiles look at the board as it stands, as they do each frame: a tile of the step now
    /// showing reports its target's arrival once (which may move the tutorial on, and let the next
    /// step's tiles look), and forgets it when the target stands elsewhere.
    /// </summary>
    public int Look(int progress, YardModel model, YardBoard b)
    {
        if (_tileAt.Length == 0)
        {
            return progress;
        }

        for (int round = 0; round <= StepCount + _tileAt.Length; round++)
        {
            bool reported = false;
            for (int t = 0; t < _tileAt.Length; t++)
            {
                if (_tileStep[t] != CurrentStep(progress))
                {
                    continue;
                }

                int at = _tileTarget[t] >= 0 ? model.WhereIs(b, _tileTarget[t]) : _tileFixed[t];
                if (at < 0)
                {
                    continue;
                }

                var p = Get(progress);
                ulong me = 1UL << t;
                if ((p.Reached & me) != 0)
                {
                    if (at != _tileAt[t])
                    {
                        progress = Intern(p with { Reached = p.Reached & ~me });
                    }

                    continue;
                }

                if (at == _tileAt[t])
                {
                    progress = Report(Intern(p with { Reached = p.Reached | me }), TargetReached);
                    reported = true;
                }
            }

            if (!reported)
            {
                break;
            }
        }

        return progress;
    }

    /// <summary>A game action, then the tiles' look at the board it leaves.</summary>
    public int ReportAndLook(int progress, int action, YardModel model, YardBoard b) => Look(Report(progress, action), model, b);

    public string Describe(int progress)
    {
        var p = Get(progress);
        return $"tutorial step {CurrentStep(progress)} of {StepCount} showing, vehicles held to {LevelFileReader.NameOf(p.Restriction)}{(IsOver(progress) ? ", over" : string.Empty)}";
    }

    private static int Event(string name) => ((IList<string>)LevelFileReader.GameActions).IndexOf(name);

    private static int Mask(string actions)
    {
        int mask = 0;
        foreach (string piece in actions.Split(','))
        {
            int e = Event(piece);
            if (e >= 0)
            {
                mask |= 1 << e;
            }
        }

        return mask;
    }

    private Progress Get(int progress)
    {
        lock (_gate)
        {
            return _progress[progress];
        }
    }

    private int Intern(Progress p)
    {
        lock (_gate)
        {
            if (_index.TryGetValue(p, out int known))
            {
                return known;
            }

            if (_progress.Count >= MAX_PROGRESSES)
            {
                throw new InvalidOperationException("the tutorial reached more different states than the rules model can number");
            }

            _index[p] = _progress.Count;
            _progress.Add(p);
            return _progress.Count - 1;
        }
    }

    /// <summary>One state of the tutorial: bit i of each mask is step i (or watched tile i).</summary>
    private readonly record struct Progress(ulong Started, ulong Shown, ulong Ended, ulong Reached, ActionType Restriction);
}
