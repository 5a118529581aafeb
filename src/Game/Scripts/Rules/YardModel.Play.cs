/// <summary>
/// The live board's questions: what a move does (and why it is refused), which tiles are lit, how far a
/// vehicle may be driven. The board in the window asks these of the model built from it; the tutorial
/// holds the vehicles to one kind of action through <c>restriction</c>, and its obstacles stand until
/// <c>tutorialOver</c>.
/// </summary>
public sealed partial class YardModel
{
    /// <summary>The level object an object of the model comes from, and what it is there.</summary>
    internal (LevelObject Source, YardRole Role) SourceOf(int e) => (_sources[e], _roles[e]);

    internal LevelObject CraneSource(int crane) => _craneSources[crane];

    internal LevelObject PitSource(int pit) => _pitSources[pit];

    /// <summary>The tile of a crane's slot (front, back, right, left), or −1 off the board.</summary>
    internal int CraneSlotTile(int crane, int slot) => _craneSlotTile[(crane * 4) + slot];

    internal int CraneTile(int crane) => _craneTile[crane];

    /// <summary>The crane whose touches a tile takes (the first that works it), or −1.</summary>
    internal int CraneOfTile(int tile) => _tileCrane[tile];

    internal int PitAt(int tile) => _pitAt[tile];

    internal bool IsFinishTile(int tile) => _finish[tile];

    /// <summary>The selected vehicle of a position, or −1.</summary>
    internal int SelectedIn(YardState state) => (int)Read(state, _selectedOffset, _selectedBits) - 1;

    /// <summary>Unpacks a position onto a board for the scene to read.</summary>
    internal void Read(YardState state, YardBoard b, bool tutorialOver)
    {
        Decode(state, b);
        if (_tutorial is null)
        {
            b.Blocked = BlockedTiles(tutorialOver);
        }
    }

    /// <summary>
    /// Plays one move on the live board: null and the position it leads to with what it did, or what
    /// is wrong with it. A drag is judged as the board allows it; the tutorial guards drags itself while the vehicle moves.
    /// </summary>
    internal string? Play(YardState state, LevelMove move, ActionType restriction, bool tutorialOver, out YardState next, out YardChange? change)
    {
        next = state;
        change = null;
        var scratch = new YardScratch(this);
        var b = scratch.Board;
        Read(state, b, tutorialOver);
        b.Restriction = restriction;
        if (!_tileIndex.TryGetValue(move.From, out int from))
        {
            return $"{move.From} is not a tile of the board";
        }

        int green = LitBySelection(b, out var act, out int selTile);
        if (move.Kind == LevelMoveKind.Drag)
        {
            int v = b.Occ[from];
            if (v < 0 || v >= VehicleCount)
            {
                return $"there is no truck, loader or tractor on {move.From} to drive";
            }

            if (DragAlong(state, b, scratch.Work, v, move, LaneOf(b, v), "driven", out next, out int to) is { } refused)
            {
                return refused;
            }

            change = new YardChange(YardChangeKind.Drive, v, v, to, YardPlace.Tile, -1, 0) { Delivered = [.. scratch.Work.DeliveredTrucks] };
            return null;
        }

        if (from == green)
        {
            int sel = b.Selected;
            change = Describe(b, sel, act, selTile);
            next = Act(b, scratch.Work, sel, act, selTile);
            change = change with { Delivered = [.. scratch.Work.DeliveredTrucks] };
            return null;
        }

        int crane = _tileCrane[from];
        if (crane >= 0 && CraneMaySwing(restriction) && CraneDestination(b, crane, from, out int slot, out int objSlot))
        {
            int obj = ActiveObject(b, crane);
            int p = b.Occ[from];
            var place = p >= 0 ? YardPlace.Holder : IsPitTile(b, from) && b.Filler[_pitAt[from]] < 0 ? YardPlace.Pit : YardPlace.Tile;
            int quarters = (SlotQuarter[slot] - SlotQuarter[objSlot]) & 3;
            next = CraneMove(b, scratch.Work, crane, objSlot, slot);
            change = new YardChange(YardChangeKind.Crane, crane, obj, from, place, p, quarters) { Delivered = [.. scratch.Work.DeliveredTrucks] };
            return null;
        }

        int vehicle = b.Occ[from];
        if (vehicle >= 0 && vehicle < VehicleCount)
        {
            next = Select(state, b, scratch.Work, vehicle);
            change = new YardChange(YardChangeKind.Select, vehicle, vehicle, from, YardPlace.Tile, -1, 0);
            return null;
        }

        return $"the touch on {move.From} does nothing: no lit tile and no truck, loader or tractor there";
    }

    /// <summary>
    /// The lit tiles of a position: the selected vehicle's action tile (green), and the destinations of
    /// each crane's active object (the plain glow), each with the crane that serves it (−1 for the green one).
    /// </summary>
    internal void Lights(YardState state, ActionType restriction, bool tutorialOver, List<(int Tile, bool Green, int Crane)> lit)
    {
        lit.Clear();
        var b = new YardBoard(this);
        Read(state, b, tutorialOver);
        b.Restriction = restriction;
        int green = LitBySelection(b, out _, out _);
        if (green >= 0)
        {
            lit.Add((green, true, -1));
        }

        if (!CraneMaySwing(restriction))
        {
            return;
        }

        for (int c = 0; c < CraneCount; c++)
        {
            for (int s = 0; s < 4; s++)
            {
                int d = _craneSlotTile[(c * 4) + s];
                if (d >= 0 && d != green && _tileCrane[d] == c && CraneDestination(b, c, d, out _, out _))
                {
                    lit.Add((d, false, c));
                }
            }
        }
    }

    /// <summary>How many tiles a vehicle on a tile may be driven ahead and back (a loaded truck no farther than where it delivers).</summary>
    internal (int Ahead, int Back) LaneOf(YardBoard b, int v)
    {
        var (front, rear) = Reach(b, v);
        if (!TowsContainer(b, v))
        {
            return (front, rear);
        }

        int f = b.Face[v];
        int towed = b.Tow[v];
        int Cut(int dir, int reach, bool forward)
        {
            int tile = b.Loc[v];
            int towedAt = b.Loc[towed];
            for (int step = 1; step <= reach; step++)
            {
                int behind = tile;
                tile = Next(tile, dir);
                towedAt = forward ? behind : Next(towedAt, dir);
                if (_finish[tile] || _finish[towedAt])
                {
                    return step;
                }
            }

            return reach;
        }

        return (Cut(f, front, true), Cut(f ^ 2, rear, false));
    }

    /// <summary>The change a vehicle action makes, read before it is made.</summary>
    private YardChange Describe(YardBoard b, int v, VehicleAction act, int tile)
    {
        int p = b.Occ[tile];
        switch (act)
        {
            case VehicleAction.Hitch:
                return new YardChange(YardChangeKind.Hitch, v, p, tile, YardPlace.Tile, -1, 0);
            case VehicleAction.Unhitch:
                return new YardChange(YardChangeKind.Unhitch, v, b.Tow[v], tile, YardPlace.Tile, -1, 0);
            case VehicleAction.LoaderTake:
                int taken = p;
                if (p < 0)
                {
                    taken = b.Filler[_pitAt[tile]];
                }
                else if (_kind[p] == LevelObjectKind.Trailer && b.Content[p] >= 0 && _kind[b.Content[p]] != LevelObjectKind.Container)
                {
                    taken = b.Content[p];
                }

                return new YardChange(YardChangeKind.LoaderTake, v, taken, tile, YardPlace.Tile, p, 0);
            case VehicleAction.TractorTake:
                return new YardChange(YardChangeKind.TractorTake, v, _kind[p] == LevelObjectKind.Trailer ? b.Content[p] : p, tile, YardPlace.Tile, p, 0);
            default:
                var kind = act == VehicleAction.LoaderPut ? YardChangeKind.LoaderPut : YardChangeKind.TractorPut;
                YardPlace place;
                if (p >= 0)
                {
                    place = YardPlace.Holder;
                }
                else if (IsPitTile(b, tile))
                {
                    place = act == VehicleAction.TractorPut ? YardPlace.Levelled : b.Filler[_pitAt[tile]] >= 0 ? YardPlace.Tile : YardPlace.Pit;
                }
                else
                {
                    place = YardPlace.Tile;
                }

                return new YardChange(kind, v, b.Content[v], tile, place, p, 0);
        }
    }
}
