using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// The rules of a level as plain data, for the solver, the hints and the level checks. Built from a
/// <see cref="LevelFile"/>; its positions are compact <see cref="YardState"/> values.
/// <para>
/// What it plays: trucks, loaders and tractors drive along the axis they face over free tiles; a truck
/// hitches a trailer or flatbed standing right behind it and facing its way, tows it (reversing one
/// tile less than the free run behind the trailer) and unhitches it; a loader lifts the object in front
/// of it (a container, ball, pallet, flatbed, a free trailer or the loose cargo of one, a pallet out of
/// a pit, a truck that tows nothing, a tractor, a loader that is empty or holds a container or pallet)
/// and puts it on an empty tile, onto a pallet in a pit, into an empty pit (a pallet) or into an empty
/// trailer; a tractor takes sand from a heap or a trailer and drops it on an empty tile, into a trailer,
/// or into a pit, which the sand fills for good; a crane moves its active object between its four
/// neighbour tiles, turning it with the cabin. A container is delivered when a truck tows its trailer
/// onto a finish tile (or reverses the trailer onto it); the level is won when all are delivered.
/// </para>
/// <para>
/// Selection is part of a position: a drag selects the vehicle it drags, a touch on a vehicle selects
/// it (unless the tile is lit, when the touch acts), and every action leaves no vehicle selected. A
/// crane's active object is the last of its list: objects join the end of the list when they appear on
/// its tiles, leave it when they go, and a selected vehicle on its tiles swaps places with the last.
/// </para>
/// The rules are fixed once built and the model may be used from several threads: searches bring their own
/// scratch boards, and the model only remembers the last winning line found (<see cref="LastSolution"/>).
/// </summary>
public sealed partial class YardModel
{
    /// <summary>A crane's action tiles in its own order (front, back, right, left) and the cabin's turn to each, in quarters.</summary>
    private static readonly int[] SlotQuarter = [0, 2, 1, 3];

    private readonly Dictionary<TileCoord, int> _tileIndex = [];
    private readonly TileCoord[] _coords;
    private readonly int[] _next;
    private readonly bool[] _finish;
    private readonly bool[] _blocked;
    private readonly bool[] _blockedAfterTutorial;
    private readonly YardTutorial? _tutorial;
    private readonly int _tutorialOffset = -1;
    private readonly int[] _pitAt;
    private readonly int[] _pitTile;
    private readonly LevelObjectKind[] _kind;
    private readonly int[] _startFace;
    private readonly int[] _craneTile;
    private readonly int[] _craneSlotTile;
    private readonly int[] _tileCrane;
    private readonly bool[] _craneSees;
    private readonly int[] _containers;
    private readonly int[] _trucks;
    private readonly LevelObject[] _sources;
    private readonly YardRole[] _roles;
    private readonly LevelObject[] _craneSources;
    private readonly LevelObject[] _pitSources;

    // Layout of a packed position: bit offsets of each field (−1 when the field is not stored).
    private readonly int _locBits;
    private readonly int[] _locOffset;
    private readonly int[] _faceOffset;
    private readonly int[] _attachedOffset;
    private readonly int[] _pitOffset;
    private readonly int _selectedOffset;
    private readonly int _selectedBits;
    private readonly int[] _craneOffset;
    private YardLine? _lastSolution;

    public YardModel(LevelFile level)
    {
        Level = level;
        if (level.Tiles.Count > 250)
        {
            throw new NotSupportedException($"{level.FileName}: the rules model plays boards of at most 250 tiles, not {level.Tiles.Count}");
        }

        foreach (var tile in level.Tiles)
        {
            _tileIndex[tile.Coord] = _tileIndex.Count;
        }

        TileCount = _tileIndex.Count;
        _coords = [.. level.Tiles.Select(t => t.Coord)];
        _finish = [.. level.Tiles.Select(t => t.IsFinish)];
        _next = new int[TileCount * 4];
        for (int t = 0; t < TileCount; t++)
        {
            for (int f = 0; f < 4; f++)
            {
                _next[(t * 4) + f] = _tileIndex.TryGetValue(_coords[t].Step((LevelFacing)f), out int n) ? n : -1;
            }
        }

        _blocked = new bool[TileCount];
        _pitAt = new int[TileCount];
        Array.Fill(_pitAt, -1);
        _tileCrane = new int[TileCount];
        Array.Fill(_tileCrane, -1);
        _craneSees = new bool[TileCount];

        // Objects: the vehicles that drive first (their index is what the selection stores), then the rest.
        var objects = new List<(LevelObjectKind Kind, LevelFacing Facing, int Loc, LevelObject Source)>();
        var roles = new List<YardRole>();
        var pits = new List<LevelObject>();
        var cranes = new List<LevelObject>();
        var tutorialObstacles = new List<int>();
        foreach (var obj in level.Objects.Where(o => IsDriven(o.Kind)))
        {
            objects.Add((obj.Kind, obj.Facing, Tile(obj.At), obj));
            roles.Add(YardRole.Itself);
        }

        VehicleCount = objects.Count;
        var held = new List<(LevelObjectKind Kind, int Holder, LevelObject Source)>();
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Source.Cargo is { } cargo)
            {
                held.Add((cargo, i, objects[i].Source));
            }
        }

        foreach (var obj in level.Objects)
        {
            switch (obj.Kind)
            {
                case LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor:
                    break;
                case LevelObjectKind.Crane:
                    _blocked[Tile(obj.At)] = true;
                    cranes.Add(obj);
                    break;
                case LevelObjectKind.Pit:
                    _pitAt[Tile(obj.At)] = pits.Count;
                    pits.Add(obj);
                    break;
                case LevelObjectKind.Wall or LevelObjectKind.Inert or LevelObjectKind.StonesHeap:
                    _blocked[Tile(obj.At)] = true;
                    if (obj.TutorialOnly)
                    {
                        tutorialObstacles.Add(Tile(obj.At));
                    }

                    break;
                default:
                    if (obj.Cargo is { } cargo)
                    {
                        held.Add((cargo, objects.Count, obj));
                    }

                    objects.Add((obj.Kind, obj.Facing, Tile(obj.At), obj));
                    roles.Add(YardRole.Itself);
                    break;
            }
        }

        _blockedAfterTutorial = _blocked;
        if (tutorialObstacles.Count > 0)
        {
            _blockedAfterTutorial = (bool[])_blocked.Clone();
            foreach (int tile in tutorialObstacles)
            {
                _blockedAfterTutorial[tile] = false;
            }
        }

        PitCount = pits.Count;
        _pitTile = [.. pits.Select(p => Tile(p.At))];
        int firstHeld = objects.Count;
        foreach (var (kind, holder, source) in held)
        {
            objects.Add((kind, source.Facing, -1, source));
            roles.Add(YardRole.Cargo);
        }

        // Pallets lying in pits at the start, and what stands on them.
        var pitFillers = new List<(int Pit, int Object)>();
        for (int p = 0; p < pits.Count; p++)
        {
            if (FillerOf(pits[p]) is { } filler)
            {
                pitFillers.Add((p, objects.Count));
                objects.Add((filler, pits[p].Facing, -1, pits[p]));
                roles.Add(YardRole.Filler);
                if (pits[p].Cargo is { } onTop)
                {
                    objects.Add((onTop, pits[p].Facing, _pitTile[p], pits[p]));
                    roles.Add(YardRole.OnFiller);
                }
            }
        }

        ObjectCount = objects.Count;
        _sources = [.. objects.Select(o => o.Source)];
        _roles = [.. roles];
        _craneSources = [.. cranes];
        _pitSources = [.. pits];
        _kind = [.. objects.Select(o => o.Kind)];
        _startFace = [.. objects.Select(o => (int)o.Facing)];
        _containers = [.. Enumerable.Range(0, ObjectCount).Where(e => _kind[e] == LevelObjectKind.Container)];
        _trucks = [.. Enumerable.Range(0, VehicleCount).Where(e => _kind[e] == LevelObjectKind.Truck)];
        Goals = _containers.Length;
        InPitBase = TileCount + ObjectCount;
        Gone = InPitBase + PitCount;

        CraneCount = cranes.Count;
        _craneTile = [.. cranes.Select(c => Tile(c.At))];
        _craneSlotTile = new int[CraneCount * 4];
        for (int c = 0; c < CraneCount; c++)
        {
            int at = _craneTile[c];
            int f = (int)cranes[c].Facing;
            int[] dirs = [f, (f + 2) & 3, (f + 1) & 3, (f + 3) & 3];
            for (int s = 0; s < 4; s++)
            {
                int tile = Next(at, dirs[s]);
                _craneSlotTile[(c * 4) + s] = tile;
                if (tile >= 0)
                {
                    _craneSees[tile] = true;
                }

                if (tile >= 0 && _tileCrane[tile] < 0)
                {
                    _tileCrane[tile] = c;
                }
            }
        }

        // The packed layout. No field crosses a word boundary.
        int bit = 0;
        int Field(int bits)
        {
            if ((bit & 63) + bits > 64)
            {
                bit = (bit + 63) & ~63;
            }

            int at = bit;
            bit += bits;
            return at;
        }

        _locBits = BitsFor(Gone + 1);
        _locOffset = new int[ObjectCount];
        _faceOffset = new int[ObjectCount];
        _attachedOffset = new int[ObjectCount];
        for (int e = 0; e < ObjectCount; e++)
        {
            _locOffset[e] = Field(_locBits);
            _faceOffset[e] = CraneCount > 0 && Turns(_kind[e]) ? Field(2) : -1;
            _attachedOffset[e] = IsCarrier(_kind[e]) ? Field(1) : -1;
        }

        _pitOffset = [.. Enumerable.Range(0, PitCount).Select(_ => Field(1))];
        _selectedBits = BitsFor(VehicleCount + 1);
        _selectedOffset = Field(_selectedBits);
        _craneOffset = [.. Enumerable.Range(0, CraneCount).Select(_ => Field(11))];
        if (level.Tutorial is { Steps.Count: > 0 } tutorial)
        {
            // A watched tile follows the object that stood on its target at the start; an object that
            // never moves (a wall, a pit) simply stays on its tile.
            int[] at = [.. tutorial.Tiles.Select(t => Tile(t.At))];
            int[] targets = [.. tutorial.Tiles.Select(t => objects.FindIndex(o => o.Loc >= 0 && o.Loc == Tile(t.Target)))];
            int[] fixedTiles = [.. tutorial.Tiles.Select(t => Tile(t.Target))];
            _tutorial = new YardTutorial(tutorial, at, targets, fixedTiles);
            _tutorialOffset = Field(16);
        }

        Words = (bit + 63) / 64;
        if (Words > YardState.MAX_WORDS)
        {
            throw new NotSupportedException($"{level.FileName}: too many movable objects for the rules model ({ObjectCount})");
        }

        // The start: everything where the file puts it, cargo in its holder, nothing selected.
        var board = new YardBoard(this);
        for (int e = 0; e < ObjectCount; e++)
        {
            board.Loc[e] = objects[e].Loc >= 0 ? objects[e].Loc : Gone;
            board.Face[e] = _startFace[e];
        }

        for (int i = 0; i < held.Count; i++)
        {
            board.Loc[firstHeld + i] = TileCount + held[i].Holder;
        }

        foreach (var (pit, filler) in pitFillers)
        {
            board.Loc[filler] = InPitBase + pit;
        }

        board.Selected = -1;
        board.Derive();
        RefreshCranes(board);
        if (_tutorial is not null)
        {
            board.Tutorial = _tutorial.ReportAndLook(YardTutorial.Initial, YardTutorial.LevelStart, this, board);
        }

        Start = Encode(board);
    }

    public LevelFile Level { get; }

    /// <summary>
    /// The last shortest winning line a search found on this model, kept so that a later question from a
    /// position on it is answered at once. Replaced whole, so readers on other threads see one line or the other.
    /// </summary>
    internal YardLine? LastSolution
    {
        get => Volatile.Read(ref _lastSolution);
        set => Volatile.Write(ref _lastSolution, value);
    }

    /// <summary>The position at the start of the level.</summary>
    public YardState Start { get; }

    /// <summary>How many containers the level holds: all of them must be delivered.</summary>
    public int Goals { get; }

    /// <summary>How many 64-bit words a position of this level takes.</summary>
    public int Words { get; }

    internal int TileCount { get; }

    internal int ObjectCount { get; }

    /// <summary>Objects 0 to VehicleCount − 1 are the trucks, loaders and tractors.</summary>
    internal int VehicleCount { get; }

    internal int PitCount { get; }

    internal int CraneCount { get; }

    /// <summary>The first location code meaning "the filler of pit (code − InPitBase)"; codes from TileCount mean "held by object (code − TileCount)".</summary>
    internal int InPitBase { get; }

    /// <summary>The location code of an object that has left the board.</summary>
    internal int Gone { get; }

    /// <summary>Whether the model can play a level: every kind is known and the board and its objects fit a position.</summary>
    public static bool Plays(LevelFile level, out string? problem)
    {
        try
        {
            _ = new YardModel(level);
            problem = null;
            return true;
        }
        catch (NotSupportedException e)
        {
            problem = e.Message;
            return false;
        }
    }

    public bool IsWon(YardState state)
    {
        foreach (int e in _containers)
        {
            if (Read(state, _locOffset[e], _locBits) != (ulong)Gone)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How many containers have been delivered in a position.</summary>
    public int Delivered(YardState state) => _containers.Count(e => Read(state, _locOffset[e], _locBits) == (ulong)Gone);

    /// <summary>The tile of the selected vehicle, or null when none is selected.</summary>
    public TileCoord? SelectedAt(YardState state)
    {
        int sel = (int)Read(state, _selectedOffset, _selectedBits) - 1;
        if (sel < 0)
        {
            return null;
        }

        int loc = (int)Read(state, _locOffset[sel], _locBits);
        return loc < TileCount ? _coords[loc] : null;
    }

    /// <summary>A readable account of a position: each object and where it is.</summary>
    public string Describe(YardState state)
    {
        var b = new YardBoard(this);
        Decode(state, b);
        var sb = new StringBuilder();
        for (int e = 0; e < ObjectCount; e++)
        {
            if (sb.Length > 0)
            {
                sb.Append(", ");
            }

            sb.Append(LevelFileReader.NameOf(_kind[e])).Append(' ');
            int loc = b.Loc[e];
            if (loc < TileCount)
            {
                sb.Append(_coords[loc]).Append(' ').Append(LevelFileReader.NameOf((LevelFacing)b.Face[e]));
            }
            else if (loc < InPitBase)
            {
                sb.Append("in ").Append(LevelFileReader.NameOf(_kind[loc - TileCount])).Append(' ').Append(loc - TileCount);
            }
            else if (loc < Gone)
            {
                sb.Append("in the pit at ").Append(_coords[_pitTile[loc - InPitBase]]);
            }
            else
            {
                sb.Append("gone");
            }

            if (b.Tow[e] >= 0)
            {
                sb.Append(" towing");
            }

            if (b.Selected == e)
            {
                sb.Append(" selected");
            }
        }

        if (_tutorial is not null)
        {
            sb.Append("; ").Append(_tutorial.Describe(b.Tutorial));
        }

        return sb.ToString();
    }

    /// <summary>Whether the level has a tutorial whose steps the moves must keep to.</summary>
    public bool HasTutorial => _tutorial is not null;

    /// <summary>The blocked tiles while the tutorial leads (or on a level without one), or once it is over.</summary>
    internal bool[] BlockedTiles(bool tutorialOver) => tutorialOver ? _blockedAfterTutorial : _blocked;

    internal static bool IsDriven(LevelObjectKind kind) => kind is LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor;

    internal static bool IsCarrier(LevelObjectKind kind) => kind is LevelObjectKind.Trailer or LevelObjectKind.Flatbed;

    internal LevelObjectKind Kind(int e) => _kind[e];

    internal TileCoord Coord(int tile) => _coords[tile];

    internal int PitTile(int pit) => _pitTile[pit];

    internal bool TryTile(TileCoord coord, out int tile) => _tileIndex.TryGetValue(coord, out tile);

    /// <summary>The tile one step from a tile, or −1 off the board.</summary>
    internal int Next(int tile, int facing) => _next[(tile * 4) + facing];

    internal void Decode(YardState state, YardBoard b)
    {
        Span<ulong> w = [state.W0, state.W1, state.W2, state.W3];
        ulong locMask = (1UL << _locBits) - 1;
        var loc = b.Loc;
        for (int e = 0; e < loc.Length; e++)
        {
            int offset = _locOffset[e];
            loc[e] = (int)((w[offset >> 6] >> (offset & 63)) & locMask);
        }

        if (CraneCount > 0)
        {
            for (int e = 0; e < ObjectCount; e++)
            {
                int offset = _faceOffset[e];
                b.Face[e] = offset >= 0 ? (int)((w[offset >> 6] >> (offset & 63)) & 3) : _startFace[e];
            }
        }
        else
        {
            _startFace.AsSpan().CopyTo(b.Face);
        }

        for (int e = 0; e < ObjectCount; e++)
        {
            int offset = _attachedOffset[e];
            b.Attached[e] = offset >= 0 && ((w[offset >> 6] >> (offset & 63)) & 1) != 0;
        }

        for (int p = 0; p < PitCount; p++)
        {
            b.PitGone[p] = Read(state, _pitOffset[p], 1) != 0;
        }

        b.Selected = (int)Read(state, _selectedOffset, _selectedBits) - 1;
        if (_tutorial is not null)
        {
            EnterProgress(b, (int)Read(state, _tutorialOffset, 16));
        }

        b.Derive();
        for (int c = 0; c < CraneCount; c++)
        {
            ulong list = Read(state, _craneOffset[c], 11);
            int count = (int)(list & 7);
            b.CraneCount[c] = count;
            for (int i = 0; i < count; i++)
            {
                int slot = (int)((list >> (3 + (2 * i))) & 3);
                b.CraneList[(c * 4) + i] = FoundAt(b, _craneSlotTile[(c * 4) + slot]);
            }
        }
    }

    internal YardState Encode(YardBoard b)
    {
        Span<ulong> w = stackalloc ulong[YardState.MAX_WORDS];
        w.Clear();
        for (int e = 0; e < ObjectCount; e++)
        {
            Write(w, _locOffset[e], (ulong)b.Loc[e]);
            if (_faceOffset[e] >= 0)
            {
                Write(w, _faceOffset[e], (ulong)b.Face[e]);
            }

            if (_attachedOffset[e] >= 0 && b.Attached[e])
            {
                Write(w, _attachedOffset[e], 1);
            }
        }

        for (int p = 0; p < PitCount; p++)
        {
            if (b.PitGone[p])
            {
                Write(w, _pitOffset[p], 1);
            }
        }

        Write(w, _selectedOffset, (ulong)(b.Selected + 1));
        if (_tutorial is not null)
        {
            Write(w, _tutorialOffset, (ulong)b.Tutorial);
        }

        for (int c = 0; c < CraneCount; c++)
        {
            ulong list = (ulong)b.CraneCount[c];
            for (int i = 0; i < b.CraneCount[c]; i++)
            {
                int e = b.CraneList[(c * 4) + i];
                for (int s = 0; s < 4; s++)
                {
                    if (FoundAt(b, _craneSlotTile[(c * 4) + s]) == e)
                    {
                        list |= (ulong)s << (3 + (2 * i));
                        break;
                    }
                }
            }

            Write(w, _craneOffset[c], list);
        }

        return new YardState(w);
    }

    /// <summary>A position with one object's location and the selection changed: the quick road for a plain drag.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal YardState WithMoved(YardState state, int e, int loc, int e2, int loc2, int selected)
    {
        var next = With(state, _locOffset[e], _locBits, (ulong)loc);
        if (e2 >= 0)
        {
            next = With(next, _locOffset[e2], _locBits, (ulong)loc2);
        }

        return With(next, _selectedOffset, _selectedBits, (ulong)(selected + 1));
    }

    /// <summary>A position with one field written over; the words stay in registers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static YardState With(YardState s, int offset, int bits, ulong value)
    {
        int shift = offset & 63;
        ulong mask = ((1UL << bits) - 1) << shift;
        ulong v = value << shift;
        return (offset >> 6) switch
        {
            0 => new YardState((s.W0 & ~mask) | v, s.W1, s.W2, s.W3),
            1 => new YardState(s.W0, (s.W1 & ~mask) | v, s.W2, s.W3),
            2 => new YardState(s.W0, s.W1, (s.W2 & ~mask) | v, s.W3),
            _ => new YardState(s.W0, s.W1, s.W2, (s.W3 & ~mask) | v),
        };
    }

    private static int BitsFor(int values) => Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)(values - 1)));

    private static ulong Read(YardState state, int offset, int bits) => (state.Word(offset >> 6) >> (offset & 63)) & ((1UL << bits) - 1);

    private static void Write(Span<ulong> w, int offset, ulong value) => w[offset >> 6] |= value << (offset & 63);

    private static bool Turns(LevelObjectKind kind) => IsDriven(kind) || IsCarrier(kind);

    /// <summary>The pallet a pit holds at the start, if the level file gives one.</summary>
    private static LevelObjectKind? FillerOf(LevelObject pit) => pit.Filler;

    private int Tile(TileCoord coord) => _tileIndex[coord];
}
