/// <summary>Move generation and the effect of each move: drags, selections, vehicle actions and crane moves.</summary>
public sealed partial class YardModel
{
    /// <summary>What the selected vehicle would do on its lit action tile.</summary>
    internal enum VehicleAction
    {
        None,
        Hitch,
        Unhitch,
        LoaderTake,
        LoaderPut,
        TractorTake,
        TractorPut,
    }

    /// <summary>A move as a number: bit 16 set for a touch, the from tile in bits 8–15, the to tile in bits 0–7.</summary>
    internal static int DragCode(int from, int to) => (from << 8) | to;

    internal static int TouchCode(int tile) => (1 << 16) | (tile << 8) | tile;

    internal LevelMove MoveOf(int code)
    {
        var from = _coords[(code >> 8) & 0xFF];
        var to = _coords[code & 0xFF];
        return (code & (1 << 16)) != 0 ? new LevelMove(LevelMoveKind.Touch, from, from) : new LevelMove(LevelMoveKind.Drag, from, to);
    }

    /// <summary>Every move a player can make from a position, with the position it leads to.</summary>
    public IEnumerable<(LevelMove Move, YardState Next)> Successors(YardState state)
    {
        var scratch = new YardScratch(this);
        Expand(state, scratch);
        var list = new List<(LevelMove, YardState)>(scratch.Count);
        for (int i = 0; i < scratch.Count; i++)
        {
            list.Add((MoveOf(scratch.Codes[i]), scratch.States[i]));
        }

        return list;
    }

    /// <summary>Plays one move; returns what is wrong with it (the model refuses it), or null and the position it leads to.</summary>
    public string? Apply(YardState state, LevelMove move, out YardState next) =>
        _tutorial is null ? ApplyBoard(state, move, out next) : ApplyGuided(state, move, out next);

    /// <summary>One move as the board alone allows it (what a tutorial step allows left aside).</summary>
    private string? ApplyBoard(YardState state, LevelMove move, out YardState next)
    {
        next = state;
        var scratch = new YardScratch(this);
        var b = scratch.Board;
        Decode(state, b);
        b.Restriction = ActionType.None;
        if (!_tileIndex.TryGetValue(move.From, out int from))
        {
            return $"{move.From} is not a tile of the board";
        }

        int sel = b.Selected;
        int green = LitBySelection(b, out var act, out int selTile);
        if (move.Kind == LevelMoveKind.Drag)
        {
            int v = b.Occ[from];
            if (v < 0 || v >= VehicleCount)
            {
                return $"there is no truck, loader or tractor on {move.From} to drag";
            }

            if (from == green)
            {
                return $"the tile {move.From} is lit, so pressing it acts instead of picking up the {LevelFileReader.NameOf(_kind[v])} there";
            }

            return DragAlong(state, b, scratch.Work, v, move, Reach(b, v), "dragged", out next, out _);
        }

        if (from == green)
        {
            next = Act(b, scratch.Work, sel, act, selTile);
            return null;
        }

        int crane = _tileCrane[from];
        if (crane >= 0 && CraneDestination(b, crane, from, out int slot, out int objSlot))
        {
            // The selected vehicle is asked too, but it cannot act there (its tile would be lit green).
            next = CraneMove(b, scratch.Work, crane, objSlot, slot);
            return null;
        }

        int vehicle = b.Occ[from];
        if (vehicle >= 0 && vehicle < VehicleCount)
        {
            next = Select(state, b, scratch.Work, vehicle);
            return null;
        }

        return $"the touch on {move.From} does nothing: no lit tile and no truck, loader or tractor there";
    }

    /// <summary>Fills the scratch with every move from a position and the positions they lead to.</summary>
    /// <param name="lastMove">The move that led to the position, or −1. Drags of the vehicle it dragged are left out:
    /// two drags in a row of one vehicle end where one drag (or none) from the position before ends, and a
    /// breadth-first search has seen that already.</param>
    internal void Expand(YardState state, YardScratch scratch, int lastMove = -1)
    {
        if (_tutorial is not null)
        {
            ExpandGuided(state, scratch);
            return;
        }

        int lastDragged = lastMove >= 0 && (lastMove & (1 << 16)) == 0 ? lastMove & 0xFF : -1;
        scratch.Count = 0;
        var b = scratch.Board;
        var work = scratch.Work;
        Decode(state, b);
        int sel = b.Selected;
        int green = LitBySelection(b, out var act, out int selTile);

        // Whether a touch that only selects can matter beyond acting: the selection decides a crane's
        // active object, and the selected vehicle's lit tile can hide a vehicle or a crane destination.
        bool selectAny = green >= 0 && (b.Occ[green] is int o && o >= 0 && o < VehicleCount || _tileCrane[green] >= 0);
        for (int v = 0; v < VehicleCount; v++)
        {
            int at = b.Loc[v];
            if (at >= TileCount || at == green)
            {
                continue;
            }

            var (front, rear) = at == lastDragged ? (0, 0) : Reach(b, v);
            int f = b.Face[v];
            int towed = b.Tow[v];
            bool loaded = TowsContainer(b, v);
            bool quiet = CraneCount == 0 || QuietForCranes(b, v, front, rear);
            for (int side = 0; side < 2; side++)
            {
                // Forwards the towed object takes the truck's old tile; backwards it moves one tile further back.
                int dir = side == 0 ? f : f ^ 2;
                int reach = side == 0 ? front : rear;
                int tile = at;
                int towedAt = towed >= 0 ? b.Loc[towed] : -1;
                for (int step = 1; step <= reach; step++)
                {
                    int behind = tile;
                    tile = Next(tile, dir);
                    if (towed >= 0)
                    {
                        towedAt = side == 0 ? behind : Next(towedAt, dir);
                    }

                    if (loaded && (_finish[tile] || _finish[towedAt]))
                    {
                        // The delivery happens here; the truck would not drive on past it.
                        if (Drag(state, b, work, v, side == 0 ? step : -step, out var delivered))
                        {
                            scratch.Add(DragCode(at, tile), delivered, work.Delivered && IsWon(delivered));
                        }

                        break;
                    }

                    if (quiet)
                    {
                        // The quick road: only locations and the selection change.
                        scratch.Add(DragCode(at, tile), WithMoved(state, v, tile, towed, towedAt, v), false);
                    }
                    else if (Drag(state, b, work, v, side == 0 ? step : -step, out var next))
                    {
                        scratch.Add(DragCode(at, tile), next, work.Delivered && IsWon(next));
                    }
                }
            }

            if (v != sel && (selectAny || ActionOf(b, v, out _) != VehicleAction.None || InCraneListNotLast(b, v)))
            {
                scratch.Add(TouchCode(at), Select(state, b, work, v), false);
            }
        }

        if (green >= 0)
        {
            var next = Act(b, work, sel, act, green);
            scratch.Add(TouchCode(green), next, work.Delivered && IsWon(next));
        }

        for (int c = 0; c < CraneCount; c++)
        {
            for (int s = 0; s < 4; s++)
            {
                int d = _craneSlotTile[(c * 4) + s];
                if (d >= 0 && d != green && _tileCrane[d] == c && CraneDestination(b, c, d, out int slot, out int objSlot))
                {
                    var next = CraneMove(b, work, c, objSlot, slot);
                    scratch.Add(TouchCode(d), next, work.Delivered && IsWon(next));
                }
            }
        }
    }

    /// <summary>
    /// The tile the selected vehicle lights (green) because it can act there, or −1; also what it would
    /// do and its action tile whether lit or not.
    /// </summary>
    internal int LitBySelection(YardBoard b, out VehicleAction act, out int selTile)
    {
        act = VehicleAction.None;
        selTile = -1;
        int sel = b.Selected;
        if (sel < 0 || b.Loc[sel] >= TileCount)
        {
            return -1;
        }

        act = ActionOf(b, sel, out selTile);

        // A tutorial step that holds the vehicles to another kind of action leaves the tile dark.
        return act != VehicleAction.None && (b.Restriction == ActionType.None || Allows(b.Restriction, act)) ? selTile : -1;
    }

    /// <summary>The tile a vehicle acts on: behind a truck, in front of a loader or tractor.</summary>
    internal int ActionTile(YardBoard b, int v)
    {
        int at = b.Loc[v];
        return at >= TileCount ? -1 : Next(at, _kind[v] == LevelObjectKind.Truck ? b.Face[v] ^ 2 : b.Face[v]);
    }

    /// <summary>What a vehicle could do on its action tile now (what would light that tile were it selected).</summary>
    internal VehicleAction ActionOf(YardBoard b, int v, out int tile)
    {
        tile = ActionTile(b, v);
        if (tile < 0)
        {
            return VehicleAction.None;
        }

        int p = b.Occ[tile];
        switch (_kind[v])
        {
            case LevelObjectKind.Truck:
                if (p < 0 || !IsCarrier(_kind[p]))
                {
                    return VehicleAction.None;
                }

                if (b.Tow[v] >= 0)
                {
                    return VehicleAction.Unhitch;
                }

                return !b.Attached[p] && b.Face[p] == b.Face[v] ? VehicleAction.Hitch : VehicleAction.None;

            case LevelObjectKind.Loader:
                if (b.Content[v] < 0)
                {
                    return LoaderMayTake(b, tile, p) ? VehicleAction.LoaderTake : VehicleAction.None;
                }

                return LoaderMayPut(b, tile, p, b.Content[v]) ? VehicleAction.LoaderPut : VehicleAction.None;

            default:
                if (b.Content[v] < 0)
                {
                    bool sand = p >= 0 && (_kind[p] == LevelObjectKind.SandHeap
                        || _kind[p] == LevelObjectKind.Trailer && b.Content[p] >= 0 && _kind[b.Content[p]] == LevelObjectKind.SandHeap);
                    return sand ? VehicleAction.TractorTake : VehicleAction.None;
                }

                bool put = IsEmptyTile(b, tile)
                    || p < 0 && IsPitTile(b, tile)
                    || p >= 0 && _kind[p] == LevelObjectKind.Trailer && b.Content[p] < 0;
                return put ? VehicleAction.TractorPut : VehicleAction.None;
        }
    }

    /// <summary>
    /// Whether no drag of a vehicle can change what a crane sees: neither it nor what it tows stands on
    /// a crane's tile before or after. Passing over one on the way leaves a crane's list as it was.
    /// </summary>
    private bool QuietForCranes(YardBoard b, int v, int front, int rear)
    {
        int f = b.Face[v];
        int at = b.Loc[v];
        if (_craneSees[at])
        {
            return false;
        }

        int tile = at;
        for (int step = 1; step <= front; step++)
        {
            tile = Next(tile, f);
            if (_craneSees[tile])
            {
                return false;
            }
        }

        tile = at;
        for (int step = 1; step <= rear + 1; step++)
        {
            // The towed object ends one tile further back than the truck.
            tile = Next(tile, f ^ 2);
            if (tile >= 0 && _craneSees[tile])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a truck tows a trailer that carries a container (it delivers on a finish tile).</summary>
    private bool TowsContainer(YardBoard b, int v)
    {
        int towed = b.Tow[v];
        return towed >= 0 && _kind[towed] == LevelObjectKind.Trailer && b.Content[towed] >= 0
            && _kind[b.Content[towed]] == LevelObjectKind.Container;
    }

    /// <summary>The object a crane would move next (the last of its list), or −1.</summary>
    internal int ActiveObject(YardBoard b, int crane) => b.CraneCount[crane] == 0 ? -1 : b.CraneList[(crane * 4) + b.CraneCount[crane] - 1];

    /// <summary>Objects on the crane's tiles join the end of its list; objects no longer there leave it.</summary>
    internal void RefreshCranes(YardBoard b)
    {
        Span<int> found = stackalloc int[4];
        for (int c = 0; c < CraneCount; c++)
        {
            for (int s = 0; s < 4; s++)
            {
                found[s] = FoundAt(b, _craneSlotTile[(c * 4) + s]);
            }

            int count = 0;
            for (int i = 0; i < b.CraneCount[c]; i++)
            {
                int e = b.CraneList[(c * 4) + i];
                if (found.Contains(e))
                {
                    b.CraneList[(c * 4) + count++] = e;
                }
            }

            for (int s = 0; s < 4; s++)
            {
                int e = found[s];
                if (e >= 0 && !b.CraneList.AsSpan(c * 4, count).Contains(e))
                {
                    b.CraneList[(c * 4) + count++] = e;
                }
            }

            b.CraneCount[c] = count;
        }
    }

    private bool IsPitTile(YardBoard b, int tile) => _pitAt[tile] >= 0 && !b.PitGone[_pitAt[tile]];

    /// <summary>Nothing stands on the tile: no object, no pit, no wall.</summary>
    private bool IsEmptyTile(YardBoard b, int tile) => b.Occ[tile] < 0 && !b.Blocked[tile] && !IsPitTile(b, tile);

    /// <summary>A vehicle may drive onto the tile: it is empty, or a pit with a pallet in it and nothing on top.</summary>
    private bool IsFree(YardBoard b, int tile) =>
        b.Occ[tile] < 0 && !b.Blocked[tile] && (_pitAt[tile] < 0 || b.PitGone[_pitAt[tile]] || b.Filler[_pitAt[tile]] >= 0);

    private bool LoaderMayTake(YardBoard b, int tile, int p)
    {
        if (p < 0)
        {
            // A pallet lying in a pit, with nothing on it.
            return IsPitTile(b, tile) && b.Filler[_pitAt[tile]] >= 0;
        }

        return _kind[p] switch
        {
            LevelObjectKind.SandHeap => false,
            LevelObjectKind.Loader => b.Content[p] < 0 || _kind[b.Content[p]] is LevelObjectKind.Container or LevelObjectKind.Pallet,
            LevelObjectKind.Truck => b.Tow[p] < 0,
            LevelObjectKind.Trailer => !b.Attached[p] && (b.Content[p] < 0 || _kind[b.Content[p]] != LevelObjectKind.SandHeap),

            // A towed flatbed stays with its truck.
            LevelObjectKind.Flatbed => !b.Attached[p],
            _ => true,
        };
    }

    private bool LoaderMayPut(YardBoard b, int tile, int p, int carried)
    {
        if (IsEmptyTile(b, tile))
        {
            return true;
        }

        if (p >= 0)
        {
            return _kind[p] == LevelObjectKind.Trailer && b.Content[p] < 0 && !IsDriven(_kind[carried]);
        }

        return IsPitTile(b, tile) && (b.Filler[_pitAt[tile]] >= 0 || _kind[carried] == LevelObjectKind.Pallet);
    }

    /// <summary>
    /// A drag of vehicle <paramref name="v"/> to <c>move.To</c> within <paramref name="lane"/> (how far it may go the way
    /// it faces and back): null and the position after it, or what is wrong with it, the vehicle "dragged" or "driven".
    /// </summary>
    private string? DragAlong(YardState state, YardBoard b, YardBoard work, int v, LevelMove move, (int Forward, int Back) lane, string verb, out YardState next, out int to)
    {
        next = state;
        if (!_tileIndex.TryGetValue(move.To, out to))
        {
            return $"{move.To} is not a tile of the board";
        }

        var facing = (LevelFacing)b.Face[v];
        int dx = move.To.X - move.From.X;
        int dz = move.To.Z - move.From.Z;
        bool alongAxis = facing.IsVertical() ? dx == 0 && dz != 0 : dz == 0 && dx != 0;
        if (!alongAxis)
        {
            return $"the {LevelFileReader.NameOf(_kind[v])} on {move.From} faces {LevelFileReader.NameOf(facing)} and cannot be {verb} to {move.To}";
        }

        int distance = Math.Abs(dx + dz);
        var dir = facing.IsVertical() ? (dz > 0 ? LevelFacing.Up : LevelFacing.Down) : (dx > 0 ? LevelFacing.Right : LevelFacing.Left);
        bool forward = (int)dir == b.Face[v];
        int limit = forward ? lane.Forward : lane.Back;
        if (distance > limit)
        {
            return $"the {LevelFileReader.NameOf(_kind[v])} on {move.From} can go only {limit} tile(s) {LevelFileReader.NameOf(dir)}, not to {move.To}";
        }

        if (!Drag(state, b, work, v, forward ? distance : -distance, out next))
        {
            next = state;
            return $"the truck on {move.From} delivers on the way to {move.To} and would not drive on past the finish";
        }

        return null;
    }

    /// <summary>How far a vehicle can be dragged forwards and backwards, in tiles.</summary>
    private (int Front, int Rear) Reach(YardBoard b, int v)
    {
        int at = b.Loc[v];
        int f = b.Face[v];
        int towed = b.Tow[v];
        int front = 0;
        for (int t = Next(at, f); t >= 0 && IsFree(b, t); t = Next(t, f))
        {
            front++;
        }

        int rear = 0;
        for (int t = Next(at, f ^ 2); t >= 0 && (IsFree(b, t) || towed >= 0 && b.Occ[t] == towed); t = Next(t, f ^ 2))
        {
            rear++;
        }

        // The towed object takes the tile behind the truck, so a towing truck reverses one tile less.
        return (front, towed >= 0 ? Math.Max(0, rear - 1) : rear);
    }

    /// <summary>Drags a vehicle by a number of tiles (negative: backwards); false when a delivery on the way would stop it short.</summary>
    private bool Drag(YardState state, YardBoard b, YardBoard work, int v, int steps, out YardState next)
    {
        int f = b.Face[v];
        int dir = steps > 0 ? f : f ^ 2;
        int distance = Math.Abs(steps);
        int towed = b.Tow[v];
        bool loaded = TowsContainer(b, v);
        int at = b.Loc[v];
        int towedAt = towed >= 0 ? b.Loc[towed] : -1;
        bool delivers = false;
        for (int i = 1; i <= distance; i++)
        {
            int old = at;
            at = Next(at, dir);
            if (towed >= 0)
            {
                towedAt = steps > 0 ? old : Next(towedAt, dir);
            }

            if (loaded && (_finish[at] || _finish[towedAt]))
            {
                if (i < distance)
                {
                    next = state;
                    return false;
                }

                delivers = true;
            }
        }

        if (CraneCount == 0 && !delivers)
        {
            work.Delivered = false;
            work.DeliveredTrucks.Clear();
            next = WithMoved(state, v, at, towed, towedAt, v);
            return true;
        }

        work.CopyFrom(b);
        SwapForSelection(work, v);
        work.Selected = v;
        work.PlaceOnTile(v, at);
        if (towed >= 0)
        {
            work.PlaceOnTile(towed, towedAt);
        }

        next = Settle(work);
        return true;
    }

    private YardState Select(YardState state, YardBoard b, YardBoard work, int v)
    {
        if (CraneCount == 0)
        {
            return WithMoved(state, v, b.Loc[v], -1, 0, v);
        }

        work.CopyFrom(b);
        SwapForSelection(work, v);
        work.Selected = v;
        return Encode(work);
    }

    /// <summary>A vehicle just selected becomes the active object of every crane whose list holds it.</summary>
    private void SwapForSelection(YardBoard work, int v)
    {
        for (int c = 0; c < CraneCount; c++)
        {
            int count = work.CraneCount[c];
            var list = work.CraneList.AsSpan(c * 4, count);
            int i = list.IndexOf(v);
            if (i >= 0 && i < count - 1)
            {
                list[i] = list[count - 1];
                list[count - 1] = v;
            }
        }
    }

    private bool InCraneListNotLast(YardBoard b, int v)
    {
        for (int c = 0; c < CraneCount; c++)
        {
            int i = b.CraneList.AsSpan(c * 4, b.CraneCount[c]).IndexOf(v);
            if (i >= 0 && i < b.CraneCount[c] - 1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The selected vehicle acts on its lit tile; afterwards no vehicle is selected.</summary>
    private YardState Act(YardBoard b, YardBoard work, int v, VehicleAction act, int tile)
    {
        work.CopyFrom(b);
        work.Selected = -1;
        int p = work.Occ[tile];
        switch (act)
        {
            case VehicleAction.Hitch:
                work.Attached[p] = true;
                work.Tow[v] = p;
                break;
            case VehicleAction.Unhitch:
                work.Attached[work.Tow[v]] = false;
                work.Tow[v] = -1;
                break;
            case VehicleAction.LoaderTake:
                int taken = p;
                if (p < 0)
                {
                    taken = work.Filler[_pitAt[tile]];
                }
                else if (_kind[p] == LevelObjectKind.Trailer && work.Content[p] >= 0 && _kind[work.Content[p]] != LevelObjectKind.Container)
                {
                    // Loose cargo comes out of the trailer; a container is locked on it and goes with it.
                    taken = work.Content[p];
                }

                work.PlaceInto(taken, v);
                break;
            case VehicleAction.LoaderPut:
            case VehicleAction.TractorPut:
                int carried = work.Content[v];
                if (p >= 0)
                {
                    work.PlaceInto(carried, p);
                }
                else if (IsPitTile(work, tile))
                {
                    int pit = _pitAt[tile];
                    if (act == VehicleAction.TractorPut)
                    {
                        // The sand fills the pit for good: the tile becomes plain ground.
                        work.Remove(carried);
                        if (work.Filler[pit] >= 0)
                        {
                            work.Remove(work.Filler[pit]);
                        }

                        work.PitGone[pit] = true;
                    }
                    else if (work.Filler[pit] >= 0)
                    {
                        work.PlaceOnTile(carried, tile);
                    }
                    else
                    {
                        work.PlaceInPit(carried, pit);
                    }
                }
                else
                {
                    work.PlaceOnTile(carried, tile);
                }

                break;
            case VehicleAction.TractorTake:
                work.PlaceInto(_kind[p] == LevelObjectKind.Trailer ? work.Content[p] : p, v);
                break;
        }

        return Settle(work);
    }

    /// <summary>Whether a touch on tile d moves the crane's active object there; gives the slots of d and of the object.</summary>
    private bool CraneDestination(YardBoard b, int crane, int d, out int slot, out int objSlot)
    {
        slot = -1;
        objSlot = -1;
        int obj = ActiveObject(b, crane);
        if (obj < 0 || _tileCrane[d] != crane)
        {
            return false;
        }

        for (int s = 0; s < 4; s++)
        {
            int tile = _craneSlotTile[(crane * 4) + s];
            if (tile == d)
            {
                slot = s;
            }

            if (tile >= 0 && FoundAt(b, tile) == obj)
            {
                objSlot = s;
            }
        }

        if (slot < 0 || objSlot < 0 || slot == objSlot)
        {
            return false;
        }

        var kind = _kind[obj];
        int p = b.Occ[d];
        bool emptyTrailer = p >= 0 && _kind[p] == LevelObjectKind.Trailer && b.Content[p] < 0;
        if (IsCarrier(kind))
        {
            return !b.Attached[obj] && (IsEmptyTile(b, d) || emptyTrailer);
        }

        if (!IsDriven(kind) && kind is not LevelObjectKind.Pallet and not LevelObjectKind.Container)
        {
            return false;
        }

        if (IsEmptyTile(b, d) || emptyTrailer && !IsDriven(kind))
        {
            return true;
        }

        return p < 0 && IsPitTile(b, d) && (b.Filler[_pitAt[d]] >= 0 || kind == LevelObjectKind.Pallet);
    }

    /// <summary>The crane lifts its active object, turns with it and sets it down on the destination.</summary>
    private YardState CraneMove(YardBoard b, YardBoard work, int crane, int objSlot, int slot)
    {
        work.CopyFrom(b);
        work.Selected = -1;
        int obj = ActiveObject(work, crane);
        int d = _craneSlotTile[(crane * 4) + slot];
        int p = work.Occ[d];
        if (p >= 0)
        {
            work.PlaceInto(obj, p);
        }
        else if (IsPitTile(work, d) && work.Filler[_pitAt[d]] < 0)
        {
            work.PlaceInPit(obj, _pitAt[d]);
        }
        else
        {
            work.PlaceOnTile(obj, d);
        }

        work.Turn(obj, (SlotQuarter[slot] - SlotQuarter[objSlot]) & 3);
        return Settle(work);
    }

    /// <summary>Sends off every truck whose towed trailer carries a container onto a finish tile, then refreshes the cranes.</summary>
    private YardState Settle(YardBoard work)
    {
        work.Delivered = false;
        work.DeliveredTrucks.Clear();
        foreach (int t in _trucks)
        {
            int c = work.Tow[t];
            if (c < 0 || work.Loc[t] >= TileCount || _kind[c] != LevelObjectKind.Trailer || work.Content[c] < 0
                || _kind[work.Content[c]] != LevelObjectKind.Container)
            {
                continue;
            }

            if (_finish[work.Loc[t]] || _finish[work.Loc[c]])
            {
                work.Tow[t] = -1;
                work.Attached[c] = false;
                work.Remove(c);
                work.Remove(t);
                work.Delivered = true;
                work.DeliveredTrucks.Add((t, c));
            }
        }

        RefreshCranes(work);
        return Encode(work);
    }

    /// <summary>The object a crane finds on one of its tiles: anything that may be lifted, but not sand, a towing truck or a towed trailer.</summary>
    private int FoundAt(YardBoard b, int tile)
    {
        if (tile < 0)
        {
            return -1;
        }

        int o = b.Occ[tile];
        if (o < 0)
        {
            return IsPitTile(b, tile) ? b.Filler[_pitAt[tile]] : -1;
        }

        return _kind[o] switch
        {
            LevelObjectKind.Truck => b.Tow[o] >= 0 ? -1 : o,
            LevelObjectKind.Trailer => b.Attached[o] ? -1 : o,
            LevelObjectKind.SandHeap => -1,
            _ => o,
        };
    }
}
