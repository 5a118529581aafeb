using Engine;

/// <summary>
/// The one authority on the live board. It holds the board's rules model (built from the board as it
/// stands when play starts) and the position the board is in, and every move of the player, from the
/// pointer, the keys or a replay, goes through <see cref="Play"/>: the model decides whether it is
/// allowed and what it does, the position moves on once, and the vehicles, cranes and obstacles are
/// told to show the change (their animations, timings, events and log lines are theirs). It also
/// answers what is on offer: the lit tiles, a vehicle's lane, the crane's active object. A move that
/// changes nothing is no move; a refused drive makes the vehicle bump. Lives on the board's registries.
/// </summary>
public sealed partial class BoardRules : Component
{
    private readonly List<(int Tile, bool Green, int Crane)> _lit = [];
    private readonly List<LitTile> _litTiles = [];
    private readonly List<(CarTruck Truck, ObsctacleTrailer? Trailer, int Tile)> _deliveries = [];
    private BoardReader? _reading;
    private YardModel? _model;
    private GameObject?[] _objects = [];
    private CarCrane?[] _cranes = [];
    private ObsctaclePit?[] _pits = [];
    private LocationTile?[] _tiles = [];
    private GameObject[] _tutorialObstacles = [];
    private Dictionary<LocationTile, FinishTile> _finishes = [];
    private Gesture? _gesture;
    private YardState _state;
    private YardState _litState;
    private long _litMask = -1;
    private CarMoveable? _litSelected;
    private (bool Lit, bool Green)[] _want = [];
    private (bool Lit, bool Green)[] _applied = [];
    private bool[] _craneBusy = [];
    private YardBoard? _view;
    private YardState _viewState;
    private bool _viewOver;

    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>Raised when a move was made, with the move as a level file writes it and the positions before and after it.</summary>
    public static event Action<LevelMove, YardState, YardState>? OnMoveMade
    {
        add => Events.Value.OnMoveMade += value;
        remove => Events.Value.OnMoveMade -= value;
    }

    /// <summary>Raised when the rules refused a move, with the move and why.</summary>
    public static event Action<BoardMove, string>? OnMoveRefused
    {
        add => Events.Value.OnMoveRefused += value;
        remove => Events.Value.OnMoveRefused -= value;
    }

    /// <summary>The rules of the current board; null when no board is built.</summary>
    public static BoardRules? Current => LocationController.Instance is { IsAlive: true } board ? board.GetComponent<BoardRules>() : null;

    /// <summary>The board's rules model; null until the board has been read.</summary>
    public YardModel? Model => Bind() ? _model : null;

    /// <summary>The position the board is in.</summary>
    public YardState State => Bind() ? _state : default;

    /// <summary>The tiles lit now, as the player sees them.</summary>
    public IReadOnlyList<LitTile> LitTiles
    {
        get
        {
            _litTiles.Clear();
            if (_tiles.Length == 0)
            {
                return _litTiles;
            }

            foreach (var tile in _tiles)
            {
                if (tile is { IsAlive: true, IsActionAvailable: true })
                {
                    _litTiles.Add(new LitTile(BoardReader.CoordOf(tile.transform.Position), tile.IsPriorityAction));
                }
            }

            return _litTiles;
        }
    }

    /// <summary>The vehicle the rules hold selected, or null.</summary>
    public CarMoveable? Selected
    {
        get
        {
            if (!Bind())
            {
                return null;
            }

            var b = Board();
            return b.Selected >= 0 ? ObjectOf(b.Selected)?.GetComponent<CarMoveable>() : null;
        }
    }

    /// <summary>Whether the tutorial's own obstacles have gone (the tutorial is over).</summary>
    private bool TutorialOver
    {
        get
        {
            foreach (var go in _tutorialObstacles)
            {
                if (EngineObject.Exists(go) && go.ActiveInHierarchy)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Reads the board afresh on the next question: it has just been built or laid.</summary>
    public void Reset()
    {
        _model = null;
        _reading = null;
        _gesture = null;
        _deliveries.Clear();
        _litMask = -1;
    }

    /// <summary>Selects the vehicle that stands on a tile.</summary>
    public BoardMoveResult Select(CarMoveable vehicle) => Play(BoardMove.Select(BoardReader.CoordOf(vehicle.transform.Position)));

    /// <summary>Drives the selected vehicle by a number of tiles along its axis: forward (the way it faces) when positive, back when negative.</summary>
    public BoardMoveResult DriveSelected(int tiles)
    {
        if (Selected is not { } vehicle || tiles == 0)
        {
            return BoardMoveResult.Unchanged;
        }

        var from = BoardReader.CoordOf(vehicle.transform.Position);
        var facing = BoardReader.FacingOf(vehicle.transform);
        var to = from;
        for (int i = 0; i < Math.Abs(tiles); i++)
        {
            to = to.Step(tiles > 0 ? facing : facing.Opposite());
        }

        return Play(BoardMove.Drive(from, to));
    }

    /// <summary>Touches a tile: a lit tile acts, a vehicle standing there is selected.</summary>
    public BoardMoveResult Touch(TileCoord tile) => Play(BoardMove.Touch(tile));

    /// <summary>How far a vehicle may be driven from where the rules have it, each way; null for a vehicle not on the board.</summary>
    public Lane? LaneOf(CarMoveable vehicle)
    {
        if (!Bind() || IndexOf(vehicle.gameObject) is not (>= 0 and var v))
        {
            return null;
        }

        var b = Board();
        if (b.Loc[v] >= _model!.TileCount)
        {
            return null;
        }

        var (ahead, back) = _model.LaneOf(b, v);
        var at = _model.Coord(b.Loc[v]);
        var facing = (LevelFacing)b.Face[v];
        var a = at;
        for (int i = 0; i < ahead; i++)
        {
            a = a.Step(facing);
        }

        var r = at;
        for (int i = 0; i < back; i++)
        {
            r = r.Step(facing.Opposite());
        }

        return new Lane(r, a, back, ahead);
    }

    /// <summary>The tile a vehicle acts on from where it stands (behind a truck, in front of a loader or tractor), or null.</summary>
    public LocationTile? ActionTileOf(CarMoveable vehicle)
    {
        if (!Bind() || IndexOf(vehicle.gameObject) is not (>= 0 and var v))
        {
            return null;
        }

        int tile = _model!.ActionTile(Board(), v);
        return tile >= 0 ? _tiles[tile] : null;
    }

    /// <summary>The object a crane would move next, or null.</summary>
    public ITakeable? ActiveObjectOf(CarCrane crane)
    {
        int c = Array.IndexOf(_cranes, crane);
        if (!Bind() || c < 0)
        {
            return null;
        }

        int e = _model!.ActiveObject(Board(), c);
        return e >= 0 ? ObjectOf(e)?.GetComponent<ITakeable>() : null;
    }

    /// <summary>The objects a crane may move, in its order: the last is its active object.</summary>
    public IReadOnlyList<ITakeable> ObjectsOf(CarCrane crane)
    {
        int c = Array.IndexOf(_cranes, crane);
        if (!Bind() || c < 0)
        {
            return [];
        }

        var b = Board();
        var list = new List<ITakeable>();
        for (int i = 0; i < b.CraneCount[c]; i++)
        {
            if (ObjectOf(b.CraneList[(c * 4) + i])?.GetComponent<ITakeable>() is { } takeable)
            {
                list.Add(takeable);
            }
        }

        return list;
    }

    /// <summary>
    /// Plays one move: refused (with the reason raised in <see cref="OnMoveRefused"/>) when the rules do not
    /// allow it, no move when it changes nothing, put off while what it needs is still busy; otherwise
    /// the position moves on, <see cref="OnMoveMade"/> is raised and the scene shows the change.
    /// </summary>
    public BoardMoveResult Play(BoardMove move)
    {
        if (!Bind())
        {
            return BoardMoveResult.Busy;
        }

        if (IsBusyFor(move))
        {
            return BoardMoveResult.Busy;
        }

        if (_gesture is { Committed: false } pressed && pressed.Vehicle.IsAlive && VehicleOn(move.From) != pressed.Vehicle)
        {
            // Another move while a vehicle is held lets that vehicle go first, onto the tile under it.
            pressed.Vehicle.MoveEnded();
        }

        if (move.Kind == BoardMoveKind.Drive && VehicleOn(move.From) is { } held && !YardTutorial.MayDrive(held.ForceType))
        {
            // A drag is held back as the vehicle moves; a drive given at once is refused outright.
            Events.Value.OnMoveRefused?.Invoke(move, $"the vehicles are held to {held.ForceType} now");
            held.Bump();
            return BoardMoveResult.Refused;
        }

        var result = Decide(move, out var next, out var change);
        if (result == BoardMoveResult.Unchanged && move.Kind != BoardMoveKind.Drive && VehicleOn(move.From) is { IsSelected: false } shown && Selected == shown)
        {
            // The rules hold it selected already; the scene had let go of it.
            shown.ShowSelected();
        }

        if (result != BoardMoveResult.Made)
        {
            if (result == BoardMoveResult.Refused && move.Kind == BoardMoveKind.Drive && VehicleOn(move.From) is { } refused)
            {
                refused.Bump();
            }

            return result;
        }

        Commit(move.ToLevelMove(), next, change!);
        Show(change!, viaPointer: false);
        return BoardMoveResult.Made;
    }

    /// <summary>
    /// A press on a vehicle: the scene selects it at once and the lights show the board as the selection
    /// would leave it; what the gesture was is decided when it ends (<see cref="Release"/>).
    /// </summary>
    public void Grab(CarMoveable vehicle)
    {
        if (!Bind() || IndexOf(vehicle.gameObject) is not (>= 0 and var v) || vehicle.IsBusy || vehicle.IsTaken)
        {
            _gesture = null;
            return;
        }

        var from = BoardReader.CoordOf(vehicle.transform.Position);
        var b = Board();
        if (b.Loc[v] < _model!.TileCount)
        {
            from = _model.Coord(b.Loc[v]);
        }

        bool wasSelected = b.Selected == v;
        var shown = _state;
        if (!wasSelected && _model.Play(_state, BoardMove.Select(from).ToLevelMove(), Restriction(vehicle), TutorialOver, out var selected, out _) is null)
        {
            shown = selected;
        }

        _gesture = new Gesture(vehicle, from, wasSelected, shown);
        vehicle.ShowSelected();
    }

    /// <summary>Whether the rules play this vehicle (it belongs to the board they read).</summary>
    public bool Knows(CarMoveable vehicle) => Bind() && IndexOf(vehicle.gameObject) >= 0;

    /// <summary>Whether a gesture holds this vehicle (pressed and not yet let go).</summary>
    public bool Holds(CarMoveable vehicle) => _gesture is { } g && g.Vehicle == vehicle && !g.Committed;

    /// <summary>
    /// The end of a press on a vehicle: dragged to another tile, it is a drive (the vehicle settles there);
    /// let go where it stood, a selection when it was not selected before (and, while a tutorial leads,
    /// the press and release it reports); dragged but left where it stood, a refused drive: it bumps.
    /// </summary>
    public void Release(CarMoveable vehicle, bool dragged)
    {
        var gesture = _gesture;
        _gesture = null;
        if (gesture is null || gesture.Vehicle != vehicle || gesture.Committed || !Bind() || !vehicle.IsAlive)
        {
            return;
        }

        var under = LocationController.Instance?.FindTileByPosition(vehicle.transform.Position);
        var to = under is null ? gesture.From : BoardReader.CoordOf(under.transform.Position);
        if (to != gesture.From)
        {
            var drive = BoardMove.Drive(gesture.From, to);
            if (Decide(drive, out var next, out var change) == BoardMoveResult.Made)
            {
                Commit(drive.ToLevelMove(), next, change!);
                Show(change!, viaPointer: true);
                return;
            }

            // Not where the rules let it go: back to where it stood.
            vehicle.SettleOn(gesture.From.WorldPosition);
            dragged = true;
        }

        if (System.Numerics.Vector3.Distance(vehicle.transform.Position, gesture.From.WorldPosition) > 0.001f)
        {
            vehicle.SettleOn(gesture.From.WorldPosition);
        }

        var select = BoardMove.Select(gesture.From);
        var answer = Decide(select, out var selectedState, out var selection);
        if (answer == BoardMoveResult.Made)
        {
            Commit(select.ToLevelMove(), selectedState, selection!);
        }
        else if (TutorialController.IsGuiding && answer == BoardMoveResult.Unchanged)
        {
            // While a tutorial leads, a press and release on the vehicle already selected counts: its steps
            // may start or end on them, and the rules model of the level plays them.
            Commit(select.ToLevelMove(), _state, selection ?? new YardChange(YardChangeKind.Select, IndexOf(vehicle.gameObject), IndexOf(vehicle.gameObject), -1, YardPlace.Tile, -1, 0));
        }

        if (dragged)
        {
            vehicle.Bump();
            Events.Value.OnMoveRefused?.Invoke(BoardMove.Drive(gesture.From, to), $"the {vehicle.gameObject.Name} stays on {gesture.From}");
        }
    }

    /// <summary>Lays the board the rules have just been read from in another position (see <see cref="Lay"/>), with its crane-turned looks.</summary>
    internal bool TryBind() => Bind();

    /// <summary>The position unpacked, for reading only: kept while the position stays the same.</summary>
    internal YardBoard Board()
    {
        bool over = TutorialOver;
        if (_view is null || _view.Model != _model || _viewState != _state || _viewOver != over)
        {
            _view ??= new YardBoard(_model!);
            if (_view.Model != _model)
            {
                _view = new YardBoard(_model!);
            }

            _model!.Read(_state, _view, over);
            _viewState = _state;
            _viewOver = over;
        }

        return _view;
    }

    internal GameObject? ObjectOf(int e) => e >= 0 && e < _objects.Length && EngineObject.Exists(_objects[e]) ? _objects[e] : null;

    internal int IndexOf(GameObject? go)
    {
        if (go is null)
        {
            return -1;
        }

        for (int e = 0; e < _objects.Length; e++)
        {
            if (_objects[e] == go)
            {
                return e;
            }
        }

        return -1;
    }

    /// <summary>The cranes' busy state is read as the frame begins: a crane that ends its move lights its tiles the frame after.</summary>
    protected override void Update()
    {
        if (_craneBusy.Length != _cranes.Length)
        {
            _craneBusy = new bool[_cranes.Length];
        }

        for (int c = 0; c < _cranes.Length; c++)
        {
            _craneBusy[c] = _cranes[c] is { IsBusy: true };
        }
    }

    protected override void LateUpdate()
    {
        if (!Bind())
        {
            return;
        }

        WatchDraggedDelivery();
        StartDeliveries();
        Light();
    }

    private static ActionType Restriction(CarBase? car) => car?.ForceType ?? ActionType.None;

    private bool Bind() => _model is not null || ReadBoard();

    /// <summary>Reads the board as it stands and builds its rules (kept apart from <see cref="Bind"/>, whose quick answer must not allocate).</summary>
    private bool ReadBoard()
    {
        var board = LocationController.Instance;
        if (board is null || board.Tiles is not { Count: > 0 })
        {
            return false;
        }

        string name = EngineObject.FindObjectOfType<LevelLocation>()?.Source?.FileName ?? gameObject.Name;
        var reading = BoardReader.Read(board, name);
        if (!YardModel.Plays(reading.Level, out string? problem))
        {
            Debug.LogWarning($"The board of {name} cannot be played by its rules: {problem}");
            return false;
        }

        var model = new YardModel(reading.Level);
        _reading = reading;
        _model = model;
        _view = null;
        _state = model.Start;
        _objects = new GameObject?[model.ObjectCount];
        for (int e = 0; e < model.ObjectCount; e++)
        {
            var (source, role) = model.SourceOf(e);
            _objects[e] = reading.Find(source, role);
        }

        _cranes = [.. Enumerable.Range(0, model.CraneCount).Select(c => reading.Find(model.CraneSource(c), YardRole.Itself)?.GetComponent<CarCrane>())];
        _pits = [.. Enumerable.Range(0, model.PitCount).Select(p => reading.Find(model.PitSource(p), YardRole.Itself)?.GetComponent<ObsctaclePit>())];
        var byCoord = (board.Tiles ?? []).GroupBy(t => BoardReader.CoordOf(t.transform.Position)).ToDictionary(g => g.Key, g => g.First());
        _tiles = [.. Enumerable.Range(0, model.TileCount).Select(t => byCoord.GetValueOrDefault(model.Coord(t)))];
        _finishes = BoardReader.FinishTiles();
        _tutorialObstacles = [.. reading.Level.Objects.Where(o => o.TutorialOnly).Select(o => reading.Find(o, YardRole.Itself)).OfType<GameObject>()];
        _litMask = -1;
        return true;
    }

    /// <summary>Whether what a move needs is still busy: the vehicle it drives or selects, the selected vehicle for its lit tile, the crane for its destination.</summary>
    private bool IsBusyFor(BoardMove move)
    {
        if (!_model!.TryTile(move.From, out int tile))
        {
            return false;
        }

        if (move.Kind != BoardMoveKind.Touch)
        {
            return VehicleOn(move.From) is { IsBusy: true } or { IsTaken: true };
        }

        if (_tiles[tile] is { IsBusy: true })
        {
            return true;
        }

        var b = Board();
        if (b.Selected >= 0 && _model.ActionTile(b, b.Selected) == tile)
        {
            // The selected vehicle, and a vehicle it would act on, must be done with their own actions.
            return ObjectOf(b.Selected)?.GetComponent<CarMoveable>() is { IsBusy: true } or { IsTaken: true } || BusyVehicleOn(tile);
        }

        int crane = _model.CraneOfTile(tile);
        if (crane >= 0 && _cranes[crane] is { IsBusy: true })
        {
            return true;
        }

        return VehicleOn(move.From) is { IsBusy: true } or { IsTaken: true };
    }

    private CarMoveable? VehicleOn(TileCoord coord)
    {
        if (_model is null || !_model.TryTile(coord, out int tile))
        {
            return null;
        }

        var b = Board();
        int v = b.Occ[tile];
        return v >= 0 && v < _model.VehicleCount ? ObjectOf(v)?.GetComponent<CarMoveable>() : null;
    }

    /// <summary>What the rules make of a move from the current position.</summary>
    private BoardMoveResult Decide(BoardMove move, out YardState next, out YardChange? change)
    {
        var model = _model!;
        var acting = move.Kind == BoardMoveKind.Touch ? (CarBase?)Selected : VehicleOn(move.From);
        if (move.Kind == BoardMoveKind.Touch && acting is null && model.TryTile(move.From, out int t) && model.CraneOfTile(t) is >= 0 and var c)
        {
            acting = _cranes[c];
        }

        var restriction = move.Kind == BoardMoveKind.Drive ? ActionType.None : Restriction(acting);
        if (move.Kind == BoardMoveKind.Select && model.TryTile(move.From, out int at))
        {
            var b = new YardBoard(model);
            model.Read(_state, b, TutorialOver);
            b.Restriction = restriction;
            if (model.LitBySelection(b, out _, out _) == at)
            {
                next = _state;
                change = null;
                Events.Value.OnMoveRefused?.Invoke(move, $"the tile {move.From} is lit: a touch there acts");
                return BoardMoveResult.Refused;
            }
        }

        if (model.Play(_state, move.ToLevelMove(), restriction, TutorialOver, out next, out change) is { } problem)
        {
            Events.Value.OnMoveRefused?.Invoke(move, problem);
            return BoardMoveResult.Refused;
        }

        return next == _state ? BoardMoveResult.Unchanged : BoardMoveResult.Made;
    }

    private void Commit(LevelMove move, YardState next, YardChange change)
    {
        var before = _state;
        _state = next;
        _litMask = -1;
        foreach (var (truck, trailer) in change.Delivered)
        {
            if (ObjectOf(truck)?.GetComponent<CarTruck>() is { } t)
            {
                int tile = change.Kind == YardChangeKind.Drive && change.Actor == truck ? change.Tile : -1;
                _deliveries.Add((t, ObjectOf(trailer)?.GetComponent<ObsctacleTrailer>(), tile));
            }
        }

        if (change.Kind == YardChangeKind.Crane)
        {
            TurnLooks(change.Object, change.Quarters);
            TurnCabin(change.Actor, change.Tile);
        }

        Events.Value.OnMoveMade?.Invoke(move, before, next);
    }

    /// <summary>Tells the scene to show a change the rules made.</summary>
    private void Show(YardChange change, bool viaPointer)
    {
        var actor = change.Kind == YardChangeKind.Crane ? null : ObjectOf(change.Actor);
        var obj = ObjectOf(change.Object);
        var tile = change.Tile >= 0 && change.Tile < _tiles.Length ? _tiles[change.Tile] : null;
        switch (change.Kind)
        {
            case YardChangeKind.Select:
                if (actor?.GetComponent<CarMoveable>() is { IsSelected: false } selected)
                {
                    selected.ShowSelected();
                }

                break;
            case YardChangeKind.Drive:
                if (actor?.GetComponent<CarMoveable>() is { } vehicle && tile is not null)
                {
                    if (!vehicle.IsSelected)
                    {
                        vehicle.ShowSelected();
                    }

                    if (viaPointer)
                    {
                        vehicle.SettleOn(tile.transform.Position);
                    }
                    else
                    {
                        vehicle.DriveTo(tile.transform.Position);
                    }
                }

                break;
            case YardChangeKind.Hitch:
                if (actor?.GetComponent<CarTruck>() is { } hitching && obj?.GetComponent<IAttachable>() is { } attachable)
                {
                    hitching.Attach(attachable);
                }

                break;
            case YardChangeKind.Unhitch:
                actor?.GetComponent<CarTruck>()?.Detach();
                break;
            case YardChangeKind.LoaderTake:
                if (actor?.GetComponent<CarLoader>() is { } taker && obj?.GetComponent<ITakeable>() is { } taken && tile is not null)
                {
                    taker.Take(taken, tile);
                }

                break;
            case YardChangeKind.TractorTake:
                if (actor?.GetComponent<CarTractor>() is { } scooper && obj?.GetComponent<ObsctacleSandHeap>() is { } sand && tile is not null)
                {
                    scooper.Take(sand, tile);
                }

                break;
            case YardChangeKind.LoaderPut:
                if (actor?.GetComponent<CarLoader>() is { } putter && PutTarget(change, tile) is { } target)
                {
                    putter.Put(target);
                }

                break;
            case YardChangeKind.TractorPut:
                if (actor?.GetComponent<CarTractor>() is { } pourer && PutTarget(change, tile) is { } into)
                {
                    pourer.Put(into);
                }

                break;
            case YardChangeKind.Crane:
                if (_cranes[change.Actor] is { } crane && obj?.GetComponent<ITakeable>() is { } lifted && tile is not null)
                {
                    crane.Swing(lifted, tile, change.Place, change.Quarters);
                }

                break;
        }
    }

    /// <summary>What a put sets its load on: the tile, the trailer on it, or the pit in it.</summary>
    private IPutTarget? PutTarget(YardChange change, LocationTile? tile) => change.Place switch
    {
        YardPlace.Holder => ObjectOf(change.Holder)?.GetComponent<ObsctacleTrailer>(),
        YardPlace.Pit or YardPlace.Levelled => PitOn(change.Tile),
        _ => PitOn(change.Tile) is { } pit ? pit : tile,
    };

    private ObsctaclePit? PitOn(int tile)
    {
        int pit = tile >= 0 ? _model!.PitAt(tile) : -1;
        return pit >= 0 && _pits[pit] is { IsAlive: true } p && !p.IsFilledWithSand ? p : null;
    }

    /// <summary>A loaded truck dragged onto the finish delivers there and then, as the finger still holds it.</summary>
    private void WatchDraggedDelivery()
    {
        if (_gesture is not { Committed: false } g || g.Vehicle is not CarTruck { IsAlive: true } truck || !truck.CheckIfContainerAttached())
        {
            return;
        }

        var under = LocationController.Instance?.FindTileByPosition(truck.transform.Position);
        var to = under is null ? g.From : BoardReader.CoordOf(under.transform.Position);
        if (to == g.From)
        {
            return;
        }

        var drive = BoardMove.Drive(g.From, to);
        if (_model!.Play(_state, drive.ToLevelMove(), ActionType.None, TutorialOver, out var next, out var change) is null && change!.Delivered.Count > 0)
        {
            g.Committed = true;
            Commit(drive.ToLevelMove(), next, change);
        }
    }

    /// <summary>
    /// A truck that delivers drives off once the scene has caught up with the rules: it stands on the tile
    /// where it delivers and tows the loaded trailer (a load set into its trailer has landed).
    /// </summary>
    private void StartDeliveries()
    {
        for (int i = _deliveries.Count - 1; i >= 0; i--)
        {
            var (truck, trailer, tile) = _deliveries[i];
            if (!truck.IsAlive || trailer is null || !trailer.IsAlive)
            {
                _deliveries.RemoveAt(i);
                continue;
            }

            var board = LocationController.Instance;
            var at = board?.FindTileByPosition(truck.transform.Position);
            if ((tile >= 0 && at != _tiles[tile]) || !truck.CheckIfContainerAttached() || trailer.TakenObject is not ObstacleContainer container)
            {
                continue;
            }

            bool forward = at is not null && _finishes.ContainsKey(at);
            var finish = forward ? _finishes[at!] : board?.FindTileByPosition(trailer.transform.Position) is { } back ? _finishes.GetValueOrDefault(back) : null;
            if (finish is null)
            {
                continue;
            }

            _deliveries.RemoveAt(i);
            finish.Deliver(truck, container, forward);
        }
    }

    /// <summary>
    /// Lights the tiles the rules offer: the selected vehicle's green tile unless it is held, driving or
    /// busy, and each crane's destinations unless it is busy. The offer is worked out again, and the
    /// tiles it changes lit or put out, only when the position or one of those changes.
    /// </summary>
    private void Light()
    {
        var selectedCar = CarsController.Instance?.SelectedCar as CarMoveable;
        if (_gesture is { Committed: true } done && !done.Vehicle.IsAlive)
        {
            // The truck that delivered under the finger has left the board: nothing is held any more.
            _gesture = null;
        }

        bool quiet = _gesture is { Committed: false } || selectedCar is { IsBusy: true } or { _isMoving: true } or { _isDragged: true };
        var restriction = CurrentRestriction(selectedCar);
        long key = (quiet ? 1L : 0L) | (TutorialOver ? 2L : 0L) | ((long)restriction << 2) | ((long)BusyVehicles() << 40);
        for (int c = 0; c < _cranes.Length && c < 24; c++)
        {
            if (CraneBusy(c))
            {
                key ^= 1L << (8 + c);
            }
        }

        var shown = _gesture is { Committed: false } g ? g.Shown : _state;
        if (_want.Length != _tiles.Length)
        {
            _want = new (bool, bool)[_tiles.Length];
            _applied = new (bool, bool)[_tiles.Length];
            _litMask = -1;
        }

        if (key != _litMask || shown != _litState || selectedCar != _litSelected)
        {
            _litMask = key;
            _litState = shown;
            _litSelected = selectedCar;
            _model!.Lights(shown, restriction, TutorialOver, _lit);
            int selected = _model.SelectedIn(shown);
            Array.Clear(_want);
            foreach (var (tile, green, crane) in _lit)
            {
                if (green && (quiet || selectedCar is null || ObjectOf(selected) != selectedCar.gameObject || BusyVehicleOn(tile)))
                {
                    continue;
                }

                if (crane >= 0 && CraneBusy(crane))
                {
                    continue;
                }

                _want[tile] = (true, green);
            }
        }

        for (int t = 0; t < _tiles.Length; t++)
        {
            if (_tiles[t] is not { IsAlive: true } tile || _want[t] == _applied[t])
            {
                continue;
            }

            // A tile reserved for a crane's load takes no light yet: it is tried again the next frame.
            var (lit, isGreen) = _want[t];
            tile.ShowActionTile(lit, isGreen);
            _applied[t] = (tile.IsActionAvailable, tile.IsActionAvailable && tile.IsPriorityAction);
        }

        // Each crane marks what it will lift next while its destinations are lit.
        for (int c = 0; c < _cranes.Length; c++)
        {
            _cranes[c]?.NextLoad?.Refresh(this);
        }
    }

    /// <summary>A crane busy now, or when the frame began.</summary>
    private bool CraneBusy(int c) => _cranes[c] is { IsBusy: true } || (c < _craneBusy.Length && _craneBusy[c]);

    /// <summary>How many vehicles are busy with an action of their own (a change in it is a change of what may light).</summary>
    private static int BusyVehicles()
    {
        int busy = 0;
        foreach (var car in CarsController.Instance?.Cars ?? [])
        {
            if (car is CarMoveable { IsBusy: true })
            {
                busy++;
            }
        }

        return busy;
    }

    /// <summary>Whether a vehicle busy with an action of its own stands on a tile of the board.</summary>
    private bool BusyVehicleOn(int tile)
    {
        if (_tiles[tile] is not { } at)
        {
            return false;
        }

        foreach (var placeable in at.PlaceableObjects)
        {
            if (placeable.gameObject.GetComponent<CarMoveable>() is { IsBusy: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What the tutorial holds the vehicles to now: the selected vehicle's hold, or any vehicle's (it holds them all alike).</summary>
    private static ActionType CurrentRestriction(CarBase? selected)
    {
        if (selected is not null)
        {
            return selected.ForceType;
        }

        foreach (var car in CarsController.Instance?.Cars ?? [])
        {
            if (car is { IsAlive: true, ForceType: not ActionType.None })
            {
                return car.ForceType;
            }
        }

        return ActionType.None;
    }

    private sealed class EventsHeld
    {
        public Action<LevelMove, YardState, YardState>? OnMoveMade { get; set; }

        public Action<BoardMove, string>? OnMoveRefused { get; set; }
    }

    private sealed class Gesture(CarMoveable vehicle, TileCoord from, bool wasSelected, YardState shown)
    {
        public CarMoveable Vehicle { get; } = vehicle;

        public TileCoord From { get; } = from;

        public bool WasSelected { get; } = wasSelected;

        /// <summary>The position the lights show while the vehicle is held: the selection made.</summary>
        public YardState Shown { get; } = shown;

        /// <summary>The gesture already made its move (a delivery on the way).</summary>
        public bool Committed { get; set; }
    }
}
