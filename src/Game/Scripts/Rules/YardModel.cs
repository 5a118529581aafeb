/// <summary>
/// The rules of the truck game on a level file, as plain data, for a breadth-first solver: trucks
/// drive along the axis they face over free tiles, hitch a trailer or flatbed standing right behind
/// them with its front toward them, tow it forwards and backwards (reversing one tile less than the
/// free run behind the trailer), unhitch it, and deliver a container by bringing the truck or its
/// towed trailer onto a finish tile. Everything else stands still. Selection is part of the state:
/// a drag selects the vehicle it drags, a touch on a vehicle selects it, and a hitch or unhitch
/// leaves no vehicle selected.
/// </summary>
public sealed class YardModel
{
    private readonly Dictionary<TileCoord, int> _tileIndex = [];
    private readonly HashSet<TileCoord> _fixed = [];

    public YardModel(LevelFile level)
    {
        Level = level;
        foreach (var tile in level.Tiles)
        {
            _tileIndex[tile.Coord] = _tileIndex.Count;
        }

        var trucks = new List<LevelObject>();
        var carriers = new List<LevelObject>();
        foreach (var obj in level.Objects)
        {
            switch (obj.Kind)
            {
                case LevelObjectKind.Truck:
                    trucks.Add(obj);
                    break;
                case LevelObjectKind.Trailer:
                case LevelObjectKind.Flatbed:
                    carriers.Add(obj);
                    if (obj.Cargo == LevelObjectKind.Container)
                    {
                        Goals++;
                    }

                    break;
                case LevelObjectKind.Loader:
                case LevelObjectKind.Tractor:
                case LevelObjectKind.Crane:
                    throw new NotSupportedException($"{level.FileName}: the solver plays trucks only, not the {LevelFileReader.NameOf(obj.Kind)} of line {obj.Line}");
                default:
                    // A container standing loose is a goal that no truck can reach.
                    if (obj.Kind == LevelObjectKind.Container)
                    {
                        Goals++;
                    }

                    _fixed.Add(obj.At);
                    break;
            }
        }

        Trucks = trucks;
        Carriers = carriers;
        var truckPos = trucks.Select(t => _tileIndex[t.At]).ToArray();
        var carrierPos = carriers.Select(c => _tileIndex[c.At]).ToArray();
        Start = new YardState(truckPos, [.. trucks.Select(_ => -1)], carrierPos, -1, 0);
    }

    public LevelFile Level { get; }

    /// <summary>Whether the model knows every vehicle of a level (it plays trucks only).</summary>
    public static bool Plays(LevelFile level) =>
        level.Objects.All(o => !o.Kind.IsVehicle() || o.Kind == LevelObjectKind.Truck);

    public IReadOnlyList<LevelObject> Trucks { get; }

    public IReadOnlyList<LevelObject> Carriers { get; }

    /// <summary>How many containers the level holds: all of them must be delivered.</summary>
    public int Goals { get; }

    public YardState Start { get; }

    public bool IsWon(YardState state) => state.Delivered == Goals;

    /// <summary>Every move a player can make from a state, with the state it leads to.</summary>
    public IEnumerable<(LevelMove Move, YardState Next)> Successors(YardState state)
    {
        for (int i = 0; i < Trucks.Count; i++)
        {
            if (state.TruckPos[i] < 0)
            {
                continue;
            }

            var at = Coord(state.TruckPos[i]);
            var facing = Trucks[i].Facing;
            var (front, rear) = Reach(state, i);
            for (int step = -rear; step <= front; step++)
            {
                if (step == 0)
                {
                    continue;
                }

                var to = Offset(at, facing, step);
                var move = new LevelMove(LevelMoveKind.Drag, at, to);
                if (Apply(state, move, out var next) is null)
                {
                    yield return (move, next);
                }
            }

            var behind = at.Step(facing.Opposite());
            if (CanAct(state, i))
            {
                var touch = new LevelMove(LevelMoveKind.Touch, behind, behind);
                if (state.Selected == i)
                {
                    if (Apply(state, touch, out var next) is null)
                    {
                        yield return (touch, next);
                    }
                }
                else
                {
                    var select = new LevelMove(LevelMoveKind.Touch, at, at);
                    if (Apply(state, select, out var next) is null)
                    {
                        yield return (select, next);
                    }
                }
            }
        }
    }

    /// <summary>Plays one move; returns what is wrong with it, or null and the state it leads to.</summary>
    public string? Apply(YardState state, LevelMove move, out YardState next)
    {
        next = state;
        int truck = TruckAt(state, move.From);
        if (move.Kind == LevelMoveKind.Drag)
        {
            return Drag(state, truck, move, out next);
        }

        if (state.Selected >= 0 && CanAct(state, state.Selected) && move.From == Coord(state.TruckPos[state.Selected]).Step(Trucks[state.Selected].Facing.Opposite()))
        {
            next = Act(state, state.Selected);
            return null;
        }

        if (truck >= 0)
        {
            next = state with { Selected = truck };
            return null;
        }

        return $"the touch on {move.From} does nothing: no lit tile and no truck there";
    }

    /// <summary>How far truck i can be dragged forwards and backwards, in tiles.</summary>
    public (int Front, int Rear) Reach(YardState state, int truck)
    {
        var at = Coord(state.TruckPos[truck]);
        var facing = Trucks[truck].Facing;
        int towed = state.Towing[truck];
        int front = 0;
        for (var next = at.Step(facing); IsFree(state, next, -1); next = next.Step(facing))
        {
            front++;
        }

        int rear = 0;
        for (var next = at.Step(facing.Opposite()); IsFree(state, next, towed); next = next.Step(facing.Opposite()))
        {
            rear++;
        }

        // The towed object takes the tile behind the truck, so a towing truck reverses one tile less.
        if (towed >= 0)
        {
            rear = Math.Max(0, rear - 1);
        }

        return (front, rear);
    }

    public TileCoord Coord(int index) => Level.Tiles[index].Coord;

    public int TruckAt(YardState state, TileCoord coord)
    {
        for (int i = 0; i < Trucks.Count; i++)
        {
            if (state.TruckPos[i] >= 0 && Coord(state.TruckPos[i]) == coord)
            {
                return i;
            }
        }

        return -1;
    }

    public int CarrierAt(YardState state, TileCoord coord)
    {
        for (int i = 0; i < Carriers.Count; i++)
        {
            if (state.CarrierPos[i] >= 0 && Coord(state.CarrierPos[i]) == coord)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether the selected-or-not truck could hitch or unhitch on the tile behind it now.</summary>
    public bool CanAct(YardState state, int truck)
    {
        var at = Coord(state.TruckPos[truck]);
        var facing = Trucks[truck].Facing;
        var behind = at.Step(facing.Opposite());
        int carrier = CarrierAt(state, behind);
        if (carrier < 0)
        {
            return false;
        }

        if (state.Towing[truck] >= 0)
        {
            return true;
        }

        return !IsTowed(state, carrier) && Carriers[carrier].Facing == facing;
    }

    private static TileCoord Offset(TileCoord at, LevelFacing facing, int step)
    {
        var dir = step > 0 ? facing : facing.Opposite();
        for (int i = 0; i < Math.Abs(step); i++)
        {
            at = at.Step(dir);
        }

        return at;
    }

    private bool IsTowed(YardState state, int carrier) => Array.IndexOf(state.Towing, carrier) >= 0;

    private bool IsFree(YardState state, TileCoord coord, int passCarrier)
    {
        if (!_tileIndex.ContainsKey(coord) || _fixed.Contains(coord) || TruckAt(state, coord) >= 0)
        {
            return false;
        }

        int carrier = CarrierAt(state, coord);
        return carrier < 0 || carrier == passCarrier;
    }

    private string? Drag(YardState state, int truck, LevelMove move, out YardState next)
    {
        next = state;
        if (truck < 0)
        {
            return $"there is no truck on {move.From} to drag";
        }

        var facing = Trucks[truck].Facing;
        int dx = move.To.X - move.From.X;
        int dz = move.To.Z - move.From.Z;
        bool alongAxis = facing.IsVertical() ? dx == 0 && dz != 0 : dz == 0 && dx != 0;
        if (!alongAxis)
        {
            return $"the truck on {move.From} faces {LevelFileReader.NameOf(facing)} and cannot be dragged to {move.To}";
        }

        int distance = Math.Abs(dx + dz);
        var dir = facing.IsVertical() ? (dz > 0 ? LevelFacing.Up : LevelFacing.Down) : (dx > 0 ? LevelFacing.Right : LevelFacing.Left);
        bool forward = dir == facing;
        var (front, rear) = Reach(state, truck);
        int limit = forward ? front : rear;
        if (distance > limit)
        {
            return $"the truck on {move.From} can go only {limit} tile(s) {LevelFileReader.NameOf(dir)}, not to {move.To}";
        }

        var truckPos = (int[])state.TruckPos.Clone();
        var carrierPos = (int[])state.CarrierPos.Clone();
        var towing = (int[])state.Towing.Clone();
        int delivered = state.Delivered;
        int towed = towing[truck];
        var at = move.From;
        for (int step = 1; step <= distance; step++)
        {
            var old = at;
            at = at.Step(dir);
            truckPos[truck] = _tileIndex[at];
            if (towed >= 0)
            {
                // The towed object moves one tile along with the truck: onto the truck's old tile when
                // driving forwards, one tile further back when reversing.
                var carrierAt = Coord(carrierPos[towed]);
                carrierPos[towed] = _tileIndex[forward ? old : carrierAt.Step(dir)];
            }

            var probe = new YardState(truckPos, towing, carrierPos, -1, delivered);
            if (DeliveryOf(probe) >= 0)
            {
                if (step < distance)
                {
                    return $"the truck on {move.From} delivers on the way to {move.To} and would drive on past the finish";
                }
            }
        }

        next = Settle(new YardState(truckPos, towing, carrierPos, truck, delivered));
        return null;
    }

    private YardState Act(YardState state, int truck)
    {
        var towing = (int[])state.Towing.Clone();
        if (towing[truck] >= 0)
        {
            towing[truck] = -1;
        }
        else
        {
            var behind = Coord(state.TruckPos[truck]).Step(Trucks[truck].Facing.Opposite());
            towing[truck] = CarrierAt(state, behind);
        }

        return Settle(state with { Towing = towing, Selected = -1 });
    }

    /// <summary>The truck that delivers in this state, or −1.</summary>
    private int DeliveryOf(YardState state)
    {
        for (int i = 0; i < Trucks.Count; i++)
        {
            int towed = state.Towing[i];
            if (state.TruckPos[i] < 0 || towed < 0 || Carriers[towed].Cargo != LevelObjectKind.Container || Carriers[towed].Kind != LevelObjectKind.Trailer)
            {
                continue;
            }

            if (Level.IsFinish(Coord(state.TruckPos[i])) || Level.IsFinish(Coord(state.CarrierPos[towed])))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Sends off every truck that stands on a finish tile with a loaded trailer (or whose trailer does).</summary>
    private YardState Settle(YardState state)
    {
        for (int truck = DeliveryOf(state); truck >= 0; truck = DeliveryOf(state))
        {
            var truckPos = (int[])state.TruckPos.Clone();
            var carrierPos = (int[])state.CarrierPos.Clone();
            var towing = (int[])state.Towing.Clone();
            carrierPos[towing[truck]] = -1;
            truckPos[truck] = -1;
            towing[truck] = -1;
            state = new YardState(truckPos, towing, carrierPos, state.Selected == truck ? -1 : state.Selected, state.Delivered + 1);
        }

        return state;
    }
}
