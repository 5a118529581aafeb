using Engine;
using Velkor.Core;

/// <summary>
/// Laying a position on the board: a board freshly built from its layout (so in the level's start
/// position) is put in another position of its rules, each object where and as the position has it,
/// as its animations would have left it. Undo and restart do this.
/// </summary>
public sealed partial class BoardRules
{
    private int[] _turns = [];

    /// <summary>
    /// The looks of the board beyond its position: the quarter turns a crane gave each object (the rules
    /// keep the facing only of the objects whose facing matters; a container set down turned keeps its
    /// look too), then, per crane, the slot its cabin last turned to, plus one (0: as built).
    /// </summary>
    internal int[] Turns
    {
        get
        {
            if (_turns.Length != _objects.Length + _cranes.Length)
            {
                _turns = new int[_objects.Length + _cranes.Length];
            }

            return _turns;
        }
    }

    /// <summary>Lays a position of this board's rules on the board, which stands as it was built; false when the board cannot be read.</summary>
    internal bool Lay(YardState target, int[] turns)
    {
        if (!Bind())
        {
            return false;
        }

        var model = _model!;
        var start = Board();
        var to = new YardBoard(model);
        model.Read(target, to, TutorialOver);
        int n = _objects.Length;
        bool pitsLevelled = false;
        for (int p = 0; p < model.PitCount; p++)
        {
            if (to.PitGone[p] && !start.PitGone[p] && _pits[p] is { } pit)
            {
                pit.LevelNow();
                pitsLevelled = true;
            }
        }

        // What leaves the holder it started in is let go first.
        for (int e = 0; e < n; e++)
        {
            int was = start.Loc[e];
            if (to.Loc[e] == was || was < model.TileCount || ObjectOf(e) is null)
            {
                continue;
            }

            if (was >= model.InPitBase)
            {
                _pits[was - model.InPitBase]?.ReleaseNow();
            }
            else if (ObjectOf(was - model.TileCount) is { } holder)
            {
                holder.GetComponent<ObsctacleTrailer>()?.ReleaseNow();
                holder.GetComponent<CarLoader>()?.ReleaseNow();
                holder.GetComponent<CarTractor>()?.ReleaseNow();
            }

        }

        // What has left the board goes; what the sand buried in a pit stays there, as it does in play.
        for (int e = 0; e < n; e++)
        {
            if (to.Loc[e] == model.Gone && start.Loc[e] != model.Gone && ObjectOf(e) is { } gone)
            {
                bool buried = model.SourceOf(e).Role == YardRole.Filler || start.Loc[e] >= model.InPitBase;
                if (!(buried && pitsLevelled))
                {
                    Forget(gone);
                    gone.SetActive(false);
                    EngineObject.Destroy(gone);
                }
            }
        }

        turns.AsSpan(0, Math.Min(turns.Length, Turns.Length)).CopyTo(Turns);
        for (int e = 0; e < n; e++)
        {
            bool moved = to.Loc[e] != start.Loc[e] || to.Face[e] != start.Face[e] || to.Attached[e] != start.Attached[e] || Turns[e] != 0;
            if (!moved || to.Loc[e] == model.Gone || ObjectOf(e) is not { } go)
            {
                continue;
            }

            int loc = to.Loc[e];
            var yaw = Mathf.Euler(0f, YawOf(e, to, go), 0f);
            if (loc < model.TileCount)
            {
                LocationController.Instance!.SetFree(go.Transform);
                go.Transform.Position = model.Coord(loc).WorldPosition;
                go.Transform.Rotation = yaw;
                go.SetLayerRecursively(LayerMask.Default);
                KeepHeldUntouchable(go);
                if (go.GetComponent<ITakeable>() is { } free)
                {
                    free.IsTaken = false;
                }
            }
            else if (loc >= model.InPitBase)
            {
                go.Transform.Rotation = yaw;
                _pits[loc - model.InPitBase]?.HoldNow(go.GetComponent<ITakeable>()!);
            }
            else
            {
                go.Transform.Rotation = yaw;
            }
        }

        // Holders take what they hold once everything stands where it goes.
        for (int e = 0; e < n; e++)
        {
            int loc = to.Loc[e];
            if (loc < model.TileCount || loc >= model.InPitBase || ObjectOf(e) is not { } go || ObjectOf(loc - model.TileCount) is not { } holder)
            {
                continue;
            }

            bool same = start.Loc[e] == loc && Turns[e] == 0 && to.Face[e] == start.Face[e];
            if (same && start.Loc[loc - model.TileCount] == to.Loc[loc - model.TileCount])
            {
                continue;
            }

            var takeable = go.GetComponent<ITakeable>()!;
            var holderTile = model.Coord(to.Loc[loc - model.TileCount] < model.TileCount ? to.Loc[loc - model.TileCount] : 0).WorldPosition;
            if (holder.GetComponent<ObsctacleTrailer>() is { } trailer)
            {
                trailer.HoldNow(takeable);
            }
            else if (holder.GetComponent<CarLoader>() is { } loader)
            {
                loader.HoldNow(takeable, holderTile + loader.transform.Forward);
            }
            else if (holder.GetComponent<CarTractor>() is { } tractor && go.GetComponent<ObsctacleSandHeap>() is { } sand)
            {
                tractor.HoldNow(sand, holderTile + tractor.transform.Forward);
            }
        }

        for (int e = 0; e < n; e++)
        {
            if (to.Attached[e] && !start.Attached[e] && ObjectOf(e)?.GetComponent<IAttachable>() is { } towed)
            {
                for (int t = 0; t < model.VehicleCount; t++)
                {
                    if (to.Tow[t] == e && ObjectOf(t)?.GetComponent<CarTruck>() is { } truck)
                    {
                        truck.HitchNow(towed);
                    }
                }
            }
        }

        if (TutorialController.Instance is { IsOver: true })
        {
            foreach (var obstacle in _tutorialObstacles)
            {
                if (EngineObject.Exists(obstacle))
                {
                    Forget(obstacle);
                    obstacle.SetActive(false);
                    EngineObject.Destroy(obstacle);
                }
            }
        }

        for (int c = 0; c < _cranes.Length; c++)
        {
            if (Turns[n + c] > 0 && _cranes[c] is { } crane)
            {
                crane.FaceSlotNow(Turns[n + c] - 1);
            }
        }

        Register(to);
        foreach (var car in CarsController.Instance?.Cars ?? [])
        {
            if (car is CarMoveable { IsAlive: true } vehicle)
            {
                vehicle.CheckMoveType();
                vehicle.ResetMoving();
                vehicle.GetComponent<VehicleAnimation>()?.Snap();
            }
        }

        foreach (var go in _objects)
        {
            if (EngineObject.Exists(go) && go!.GetComponent<TrailerAnimation>() is { } look)
            {
                look.Settle();
            }
        }

        _state = target;
        _litMask = -1;
        if (to.Selected >= 0 && ObjectOf(to.Selected)?.GetComponent<CarMoveable>() is { } selected)
        {
            selected.ShowSelected();
        }

        return true;
    }

    /// <summary>The cabin of a crane stays turned to where it set its load down.</summary>
    private void TurnCabin(int crane, int tile)
    {
        for (int slot = 0; slot < 4; slot++)
        {
            if (_model!.CraneSlotTile(crane, slot) == tile)
            {
                Turns[_objects.Length + crane] = slot + 1;
            }
        }
    }

    /// <summary>The crane's turn of a moved object is kept for its look, with everything it holds.</summary>
    private void TurnLooks(int e, int quarters)
    {
        var b = Board();
        var turns = Turns;
        for (int depth = 0; e >= 0 && depth < turns.Length; depth++)
        {
            turns[e] = (turns[e] + quarters) & 3;
            e = b.Content[e];
        }
    }

    private float YawOf(int e, YardBoard to, GameObject go)
    {
        var (source, role) = _model!.SourceOf(e);
        var kind = _model.Kind(e);
        bool kept = YardModel.IsDriven(kind) || YardModel.IsCarrier(kind);
        int facing = kept ? to.Face[e] : ((int)(role == YardRole.Itself || role == YardRole.OnFiller ? source.Facing : BoardReader.FacingOf(go.Transform)) + Turns[e]) & 3;
        return facing * 90f;
    }

    /// <summary>What an object holds stays out of touches and off the tiles.</summary>
    private static void KeepHeldUntouchable(GameObject go)
    {
        foreach (var inner in go.GetComponentsInChildren<ITakeable>())
        {
            if (inner.gameObject != go)
            {
                inner.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            }
        }
    }

    /// <summary>Takes an object, and what it holds, off every registry of the board before it goes.</summary>
    internal static void Forget(GameObject go)
    {
        foreach (var car in go.GetComponentsInChildren<CarBase>(includeInactive: true))
        {
            CarsController.Instance?.RemoveCar(car);
        }

        foreach (var obstacle in go.GetComponentsInChildren<ObstacleBase>(includeInactive: true))
        {
            ObstaclesController.Instance?.RemoveObstacle(obstacle);
        }

        LocationController.Instance?.Forget(go);
    }

    /// <summary>Registers every object on the tile the position has it on, each tile as play leaves it.</summary>
    private void Register(YardBoard to)
    {
        var model = _model!;
        for (int t = 0; t < _tiles.Length; t++)
        {
            if (_tiles[t] is not { IsAlive: true } tile)
            {
                continue;
            }

            var keep = tile.PlaceableObjects.Where(p => p is Component { IsAlive: true } c && IndexOf(c.gameObject) < 0 && c.GetComponent<ObsctaclePit>() is null).ToList();
            tile.RemoveObject(null);
            tile.SetBusyState(false);
            tile.SetPassability(false);
            foreach (var stays in keep)
            {
                tile.SetObject(stays, false);
            }

            int pit = model.PitAt(t);
            var pitObject = pit >= 0 && !to.PitGone[pit] ? _pits[pit] : null;
            int e = to.Occ[t];
            if (e >= 0 && ObjectOf(e)?.GetComponent<IPlaceable>() is { } placeable)
            {
                tile.SetObject(placeable, false);
            }

            if (pitObject?.GetComponent<IPlaceable>() is { } pitPlaceable)
            {
                tile.PlaceableObjects.Add(pitPlaceable);
                tile._isEmpty = false;
                tile.SetPassability(e < 0 && to.Filler[pit] >= 0);
            }
        }
    }
}
