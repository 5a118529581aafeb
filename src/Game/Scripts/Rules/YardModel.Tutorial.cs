/// <summary>
/// Moves on a level with a tutorial. Every move reports its game actions to the steps as the game does:
/// a press on a vehicle "start_move" (a step starting on it may forbid the very drag it begins), each
/// tile a dragged vehicle passes lets the watched tiles look, its release "end_move", a hitch
/// "trailer_attached", a lift "cargo_taken" and so on. While a step runs, the vehicles may only do its
/// one kind of action: a drag under a step that forbids driving is refused, as is a drag cut short by a
/// step that starts on the way. Tutorial obstacles stand until the last step ends.
/// </summary>
public sealed partial class YardModel
{
    /// <summary>Whether a vehicle action may be done while the vehicles are held to <paramref name="restriction"/>.</summary>
    internal static bool Allows(ActionType restriction, VehicleAction act) => restriction == ActionType.None || act switch
    {
        VehicleAction.Hitch => restriction == ActionType.Attach,
        VehicleAction.Unhitch => restriction == ActionType.Detach,
        VehicleAction.LoaderTake or VehicleAction.TractorTake => restriction == ActionType.Take,
        VehicleAction.LoaderPut or VehicleAction.TractorPut => restriction == ActionType.Put,
        _ => false,
    };

    /// <summary>A crane swings only while the vehicles may do anything, take or put.</summary>
    internal static bool CraneMaySwing(ActionType restriction) => restriction is ActionType.None or ActionType.Take or ActionType.Put;

    /// <summary>The tile the watched tiles see an object on: its own, its carrier's, the one in front of the loader or tractor holding it, a pit's; −1 off the board.</summary>
    internal int WhereIs(YardBoard b, int e)
    {
        for (int depth = 0; depth < ObjectCount; depth++)
        {
            int loc = b.Loc[e];
            if (loc < TileCount)
            {
                return loc;
            }

            if (loc >= Gone)
            {
                return -1;
            }

            if (loc >= InPitBase)
            {
                return _pitTile[loc - InPitBase];
            }

            e = loc - TileCount;
            if (_kind[e] is LevelObjectKind.Loader or LevelObjectKind.Tractor)
            {
                // A lifted object keeps its place in front of its holder, and moves with it.
                return ActionTile(b, e);
            }
        }

        return -1;
    }

    /// <summary>Puts a tutorial progress on a board: what the vehicles are held to and whether the tutorial obstacles still stand.</summary>
    private void EnterProgress(YardBoard b, int progress)
    {
        b.Tutorial = progress;
        b.Restriction = _tutorial!.Restriction(progress);
        b.Blocked = BlockedTiles(_tutorial.IsOver(progress));
    }

    private YardState WithProgress(YardState state, int progress) => With(state, _tutorialOffset, 16, (ulong)progress);

    private static int ReportOf(VehicleAction act) => act switch
    {
        VehicleAction.Hitch => YardTutorial.TrailerAttached,
        VehicleAction.Unhitch => YardTutorial.TrailerDetached,
        VehicleAction.LoaderTake => YardTutorial.CargoTaken,
        VehicleAction.LoaderPut => YardTutorial.CargoPut,
        VehicleAction.TractorTake => YardTutorial.SandTaken,
        _ => YardTutorial.SandPut,
    };

    /// <summary>Every move from a position of a level with a tutorial; no move is left out as repeated, since each one reports to the steps.</summary>
    private void ExpandGuided(YardState state, YardScratch scratch)
    {
        var tutorial = _tutorial!;
        scratch.Count = 0;
        var b = scratch.Board;
        var work = scratch.Work;
        var sim = scratch.Sim;
        Decode(state, b);
        int progress = b.Tutorial;
        int sel = b.Selected;
        int green = LitBySelection(b, out var act, out _);
        for (int v = 0; v < VehicleCount; v++)
        {
            int at = b.Loc[v];
            if (at >= TileCount || at == green)
            {
                continue;
            }

            // A touch presses the vehicle (selecting it) and lets go where it stands.
            int pressed = tutorial.ReportAndLook(progress, YardTutorial.StartMove, this, b);
            var selected = Select(state, b, work, v);
            scratch.Add(TouchCode(at), WithProgress(selected, tutorial.ReportAndLook(pressed, YardTutorial.EndMove, this, b)), false);
            if (!YardTutorial.MayDrive(tutorial.Restriction(pressed)))
            {
                continue;
            }

            EnterProgress(b, pressed);
            var (front, rear) = Reach(b, v);
            int f = b.Face[v];
            for (int side = 0; side < 2; side++)
            {
                int dir = side == 0 ? f : f ^ 2;
                int reach = side == 0 ? front : rear;
                int tile = at;
                for (int step = 1; step <= reach; step++)
                {
                    tile = Next(tile, dir);
                    if (GuidedDrag(state, b, work, sim, v, side == 0 ? step : -step, out var next) is null)
                    {
                        scratch.Add(DragCode(at, tile), next, IsWon(next));
                    }
                }
            }

            EnterProgress(b, progress);
        }

        if (green >= 0)
        {
            var next = Act(b, work, sel, act, green);
            scratch.Add(TouchCode(green), WithProgress(next, tutorial.ReportAndLook(progress, ReportOf(act), this, work)), work.Delivered && IsWon(next));
        }

        if (!CraneMaySwing(b.Restriction))
        {
            return;
        }

        for (int c = 0; c < CraneCount; c++)
        {
            for (int s = 0; s < 4; s++)
            {
                int d = _craneSlotTile[(c * 4) + s];
                if (d >= 0 && d != green && _tileCrane[d] == c && CraneDestination(b, c, d, out int slot, out int objSlot))
                {
                    var next = CraneMove(b, work, c, objSlot, slot);
                    scratch.Add(TouchCode(d), WithProgress(next, tutorial.Look(progress, this, work)), work.Delivered && IsWon(next));
                }
            }
        }
    }

    /// <summary>
    /// A drag of a vehicle already pressed (the board carries the progress after the press): the watched
    /// tiles look at each tile it passes, the release reports "end_move". Refused when a delivery or a
    /// step that forbids driving would stop it before the end.
    /// </summary>
    private string? GuidedDrag(YardState state, YardBoard b, YardBoard work, YardBoard sim, int v, int steps, out YardState next)
    {
        var tutorial = _tutorial!;
        next = state;
        int f = b.Face[v];
        int dir = steps > 0 ? f : f ^ 2;
        int distance = Math.Abs(steps);
        int towed = b.Tow[v];
        bool loaded = TowsContainer(b, v);
        int at = b.Loc[v];
        int towedAt = towed >= 0 ? b.Loc[towed] : -1;
        int progress = b.Tutorial;
        sim.CopyFrom(b);
        sim.Selected = v;
        for (int i = 1; i <= distance; i++)
        {
            int old = at;
            at = Next(at, dir);
            if (towed >= 0)
            {
                towedAt = steps > 0 ? old : Next(towedAt, dir);
            }

            if (loaded && (_finish[at] || _finish[towedAt]) && i < distance)
            {
                return $"the truck delivers on {_coords[at]} and would not drive on";
            }

            sim.PlaceOnTile(v, at);
            if (towed >= 0)
            {
                sim.PlaceOnTile(towed, towedAt);
            }

            progress = tutorial.Look(progress, this, sim);
            if (i < distance && !YardTutorial.MayDrive(tutorial.Restriction(progress)))
            {
                return $"the tutorial's next step, which starts on {_coords[at]}, holds the vehicles to {LevelFileReader.NameOf(tutorial.Restriction(progress))} there";
            }
        }

        if (!Drag(state, b, work, v, steps, out next))
        {
            next = state;
            return "a delivery on the way would stop it";
        }

        Decode(next, sim);
        next = WithProgress(next, tutorial.ReportAndLook(progress, YardTutorial.EndMove, this, sim));
        return null;
    }

    /// <summary>
    /// One move on a level with a tutorial: the move the guided move generation makes with the same
    /// press and release, or why it is refused (what the board forbids, else what the tutorial does).
    /// </summary>
    private string? ApplyGuided(YardState state, LevelMove move, out YardState next)
    {
        next = state;
        var scratch = new YardScratch(this);
        ExpandGuided(state, scratch);
        if (_tileIndex.TryGetValue(move.From, out int from) && _tileIndex.TryGetValue(move.To, out int to))
        {
            int code = move.Kind == LevelMoveKind.Drag ? DragCode(from, to) : TouchCode(from);
            for (int i = 0; i < scratch.Count; i++)
            {
                if (scratch.Codes[i] == code)
                {
                    next = scratch.States[i];
                    return null;
                }
            }
        }

        if (ApplyBoard(state, move, out _) is { } problem)
        {
            return problem;
        }

        var b = scratch.Board;
        Decode(state, b);
        var tutorial = _tutorial!;
        if (move.Kind == LevelMoveKind.Drag && _tileIndex.TryGetValue(move.From, out from))
        {
            int pressed = tutorial.ReportAndLook(b.Tutorial, YardTutorial.StartMove, this, b);
            var restriction = tutorial.Restriction(pressed);
            if (!YardTutorial.MayDrive(restriction))
            {
                return $"the tutorial holds the vehicles to {LevelFileReader.NameOf(restriction)}: the {LevelFileReader.NameOf(_kind[b.Occ[from]])} on {move.From} may not be driven now";
            }

            EnterProgress(b, pressed);
            int v = b.Occ[from];
            int steps = Math.Abs(move.To.X - move.From.X + move.To.Z - move.From.Z);
            var dirTo = (LevelFacing)b.Face[v];
            bool forward = dirTo.IsVertical() ? (move.To.Z - move.From.Z > 0) == (dirTo == LevelFacing.Up) : (move.To.X - move.From.X > 0) == (dirTo == LevelFacing.Right);
            return GuidedDrag(state, b, scratch.Work, scratch.Sim, v, forward ? steps : -steps, out _) ?? "the tutorial refuses it";
        }

        return $"the tutorial holds the vehicles to {LevelFileReader.NameOf(b.Restriction)}, so the touch on {move.From} does nothing now";
    }
}
