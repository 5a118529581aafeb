using System.Collections;
using System.Numerics;
using Engine;
using Velkor.Core;

/// <summary>
/// The crane: a stationary vehicle whose four neighbour tiles are its action tiles. It moves one object
/// at a time between them: containers, pallets (also out of a pit), free trailers and flatbeds, a truck
/// that tows nothing, a loader, a tractor. The object it will move next is its active object: the
/// vehicle selected last among those it may move, otherwise the object found last. Each frame it lights
/// the destinations of the active object (normal glow); a touch on one turns the cabin to the object,
/// hooks it, turns to the destination and sets it down there. A vehicle turns with the cabin and keeps
/// its new facing, so a quarter turn swaps its axis of travel.
/// </summary>
public class CarCrane : CarBase, ITaker, IDestroyer, IPuter
{
    /// <summary>Seconds the cabin takes to turn toward the object, and again toward the destination.</summary>
    public const float TURN_TIME = 0.5f;

    /// <summary>Seconds from the start of the take until the cabin starts to turn toward the destination.</summary>
    public const float TAKE_TIME = 0.85f;

    /// <summary>Seconds from the start of the put until the move has ended and the moved vehicle re-lights.</summary>
    public const float PUT_TIME = 1.2f;

    [SerializeField]
    internal GameObject? _cabine;

    [SerializeField]
    internal Animator? _craneAnimator;

    [SerializeField]
    internal Transform? _objectsTransform;

    internal List<ITakeable> _availableObjects = [];
    internal List<LocationTile> _actionTiles = [];
    internal Dictionary<LocationTile, float> _rotationAngles = [];
    internal ITakeable? _activeObject;
    internal bool _isBusy;

    public bool HasActiveObject => _activeObject is not null;

    /// <summary>A move is running: the crane's tiles are dark and it takes no touch.</summary>
    public bool IsBusy => _isBusy;

    /// <summary>The object the crane will move next, if any.</summary>
    public ITakeable? ActiveObject => _activeObject;

    /// <summary>The crane's action tiles, front, back, right, left (the list itself).</summary>
    public List<LocationTile> ActionTiles => _actionTiles;

    public override void ResetActionTiles()
    {
    }

    /// <summary>The tiles in front, behind, right and left of the crane, with the cabin yaw that faces each.</summary>
    public override List<LocationTile> GetActionTiles()
    {
        _rotationAngles = [];
        var result = new List<LocationTile>();
        var board = LocationController.Instance;
        var position = transform.Position;
        if (board?.FindTileByPosition(position) is null)
        {
            return result;
        }

        var forward = transform.Forward;
        var right = transform.Right;
        (Vector3 Point, float Angle)[] around =
        [
            (position + forward, 0f),
            (position - forward, 180f),
            (position + right, 90f),
            (position - right, 270f),
        ];
        foreach (var (point, angle) in around)
        {
            if (board.FindTileByPosition(point) is { } tile)
            {
                result.Add(tile);
                _rotationAngles[tile] = angle;
            }
        }

        return result;
    }

    /// <summary>The crane is never a target.</summary>
    public override List<ActionType> GetAvailableActions() => [ActionType.None];

    /// <summary>A touch on one of the crane's tiles while it holds an active object: decided at the next frame.</summary>
    public override void DoCarAction(IAction action) => StartCoroutine(DoCarActionCoroutine(action));

    /// <summary>Whether the crane may swing an object now: held to driving or hitching only, it lights nothing of its own.</summary>
    public bool MaySwing => _forceType is ActionType.None or ActionType.Take or ActionType.Put;

    /// <summary>The crane lights its tiles itself, every frame.</summary>
    public override void CheckActionsAvailability(bool isSelected)
    {
    }

    /// <summary>
    /// Refreshes the movable objects on the action tiles: new ones are appended in tile order, one that
    /// has gone leaves per call, and the last one is the active object.
    /// </summary>
    public void CheckAvailableObjects()
    {
        var found = new List<ITakeable>();
        foreach (var tile in _actionTiles)
        {
            if (tile.IsEmpty || tile.PlaceableObjects.Count == 0)
            {
                continue;
            }

            var first = tile.PlaceableObjects[0].gameObject;
            switch (first.GetComponent<ITakeable>())
            {
                case null:
                    if (first.GetComponent<ObsctaclePit>() is { Filler: { } filler })
                    {
                        found.Add(filler);
                    }

                    break;
                case CarTruck truck:
                    if (!truck.HasAttaching)
                    {
                        found.Add(truck);
                    }

                    break;
                case ObsctacleTrailer trailer:
                    if (!trailer.IsAttached)
                    {
                        found.Add(trailer);
                    }

                    break;
                case ObsctacleSandHeap:
                    break;
                case { } takeable:
                    found.Add(takeable);
                    break;
            }
        }

        foreach (var takeable in found)
        {
            if (!_availableObjects.Contains(takeable))
            {
                _availableObjects.Add(takeable);
            }
        }

        for (int i = 0; i < _availableObjects.Count; i++)
        {
            if (!found.Contains(_availableObjects[i]))
            {
                _availableObjects.RemoveAt(i);
                break;
            }
        }

        _activeObject = _availableObjects.Count > 0 ? _availableObjects[^1] : null;
    }

    /// <summary>The tiles among <paramref name="tiles"/> where the crane may set <paramref name="obj"/> down.</summary>
    public List<LocationTile> GetFreeTiles(ITakeable obj, List<LocationTile> tiles)
    {
        var result = new List<LocationTile>();
        if (obj is IAttachable { IsAttached: false })
        {
            // A free trailer or flatbed: onto an empty tile, or into an empty trailer.
            foreach (var tile in tiles)
            {
                if (tile.IsEmpty)
                {
                    result.Add(tile);
                }
            }

            foreach (var tile in tiles)
            {
                if (!result.Contains(tile) && HoldsEmptyTrailer(tile))
                {
                    result.Add(tile);
                }
            }

            return result;
        }

        if (obj is not (CarBase or ObsctaclePallet or ObstacleContainer))
        {
            return result;
        }

        if (obj is IAttacher { HasAttaching: true })
        {
            return result;
        }

        foreach (var tile in tiles)
        {
            var pit = FirstPit(tile);
            if (tile.IsEmpty
                || (HoldsEmptyTrailer(tile) && obj is not CarMoveable)
                || (pit is { Filler: null } && obj is ObsctaclePallet)
                || (pit is { Filler: not null } && tile.PlaceableObjects.Count == 1))
            {
                result.Add(tile);
            }
        }

        return result;
    }

    /// <summary>The selected vehicle's action tiles that are lit now.</summary>
    public List<LocationTile> GetSelectedCarActionTiles()
    {
        var result = new List<LocationTile>();
        if (CarsController.Instance?.SelectedCar is not { } selected)
        {
            return result;
        }

        foreach (var tile in selected.GetActionTiles())
        {
            if (tile is not null && tile.IsActionAvailable)
            {
                result.Add(tile);
            }
        }

        return result;
    }

    /// <summary>
    /// Every frame: dark while moving; otherwise refresh the objects and light the active object's
    /// destinations, leaving the selected vehicle's green tiles as they are.
    /// </summary>
    public void CheckTiles()
    {
        var selectedTiles = GetSelectedCarActionTiles();

        // A tile two cranes share is lit only by the crane that takes its touches (the first in the
        // registry), so that a lit tile always does what its light promises.
        var ownTiles = OwnActionTiles();
        if (_isBusy)
        {
            foreach (var tile in ownTiles)
            {
                tile.ShowActionTile(false, false);
            }

            return;
        }

        CheckAvailableObjects();
        if (_availableObjects.Count == 0 || !MaySwing)
        {
            foreach (var tile in ownTiles)
            {
                bool lit = selectedTiles.Contains(tile);
                tile.ShowActionTile(lit, lit);
            }

            return;
        }

        var active = _availableObjects[^1];
        var objectTile = LocationController.Instance?.FindTileByPosition(active.transform.Position);
        var free = GetFreeTiles(active, ownTiles.Where(t => t != objectTile).ToList());
        foreach (var tile in ownTiles)
        {
            if (selectedTiles.Contains(tile) && tile.IsPriorityAction)
            {
                continue;
            }

            tile.ShowActionTile(free.Contains(tile) || selectedTiles.Contains(tile), false);
        }
    }

    /// <summary>Turns the cabin to <paramref name="takeable"/> (the active object), takes it off the board and hooks it.</summary>
    public virtual void Take(ITakeable takeable)
    {
        if (takeable is null || !ReferenceEquals(takeable, _activeObject))
        {
            return;
        }

        _isBusy = true;
        var board = LocationController.Instance;
        if (board?.FindTileByPosition(takeable.transform.Position) is { } tile)
        {
            float takeAngle = _rotationAngles.TryGetValue(tile, out float angle) ? angle : 0f;
            if (CarsController.Instance?.SelectedCar is CarMoveable selected)
            {
                selected.Unselect();
            }

            TurnCabin(takeAngle, () => TakeCompleted(takeable));

            var objects = tile.PlaceableObjects;
            if (objects.Count > 1)
            {
                tile.RemoveObject(takeable.gameObject.GetComponent<IPlaceable>());
            }
            else if (objects.Count == 1 && objects[0].gameObject.GetComponent<ObsctaclePit>() is { } pit)
            {
                // The object is the pallet lying in the pit.
                pit.RemoveFiller();
            }
            else
            {
                tile.RemoveObject(null);
            }
        }

        takeable.IsTaken = true;
        takeable.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
    }

    /// <summary>Turns the cabin to the destination tile; the object is set down 0.6 s after the turn.</summary>
    public virtual void Put(IPutTarget putTarget)
    {
        if (putTarget is null || _activeObject is null)
        {
            return;
        }

        var tile = putTarget.GetComponent<LocationTile>();
        var placeable = _activeObject.gameObject.GetComponent<IPlaceable>();
        if (tile is null || placeable is null)
        {
            return;
        }

        float angle = _rotationAngles.TryGetValue(tile, out float a) ? a : 0f;
        float oldAngle = CabinYaw();
        TurnCabin(angle, () => StartCoroutine(PutFinishCoroutine(() => PutCompleted(tile, placeable, putTarget, angle, oldAngle))));
    }

    /// <summary>The whole move, about two seconds: take, turn, set down; the moved vehicle re-lights if it is selected by then.</summary>
    public IEnumerator ReplaceObjectCoroutine(IPutTarget putTarget)
    {
        var moved = _activeObject;
        if (moved is CarBase car)
        {
            car.ResetActionTiles();
        }

        if (moved is not null)
        {
            Take(moved);
        }

        var destination = putTarget.GetComponent<LocationTile>();
        destination?.SetBusyState(true);
        if (destination is not null && FirstPit(destination) is { Filler: not null })
        {
            // A pallet in a pit lets vehicles across; while the object swings over it, it must stay clear.
            destination.SetPassability(false);
        }

        yield return new WaitForSeconds(TAKE_TIME);
        Put(putTarget);
        yield return new WaitForSeconds(PUT_TIME);
        if (moved is CarBase vehicle && CarsController.Instance?.SelectedCar == vehicle)
        {
            vehicle.CheckActionsAvailability(true);
        }
    }

    public IEnumerator TakeFinishCoroutine(Action? action)
    {
        _craneAnimator?.SetBool("Take", true);
        yield return new WaitForSeconds(0.35f);
        action?.Invoke();
    }

    public IEnumerator PutFinishCoroutine(Action? action)
    {
        _craneAnimator?.SetBool("Take", false);
        yield return new WaitForSeconds(0.6f);
        action?.Invoke();
    }

    /// <summary>Sets the object down on a tile (also onto a pallet lying in a pit); its layers come back 0.1 s later.</summary>
    public IEnumerator SetObjToPalletTile(ITakeable activeObject, LocationTile tile, IPlaceable placeable, IPutTarget putTarget)
    {
        var t = activeObject.transform;
        t.SetParent(null, worldPositionStays: true);
        SquareUp(t);
        t.Position = putTarget.transform.Position.SetY(0f);
        tile.SetObject(placeable, false);
        yield return new WaitForSeconds(0.1f);
        activeObject.gameObject.SetLayerRecursively(LayerMask.Default);
        foreach (var inner in activeObject.gameObject.GetComponentsInChildren<ITakeable>())
        {
            if (!ReferenceEquals(inner, activeObject))
            {
                inner.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            }
        }
    }

    /// <summary>A vehicle carried inside the moved loader or trailer recomputes its axis from the way it now faces.</summary>
    public void CheckMoveDirection()
    {
        ITakeable? inner = _activeObject switch
        {
            CarLoader { IsEmpty: false } loader => loader.TakenObjects[0],
            ObsctacleTrailer { IsEmpty: false } trailer => trailer.TakenObject,
            _ => null,
        };
        if (inner is CarMoveable car)
        {
            car.CheckMoveType();
        }
    }

    protected override void Start() => _actionTiles = GetActionTiles();

    protected override void OnEnable() => CarMoveable.OnSelected += CarMoveableOnOnSelected;

    protected override void OnDisable() => CarMoveable.OnSelected -= CarMoveableOnOnSelected;

    protected override void Update() => CheckTiles();

    private List<LocationTile> OwnActionTiles()
    {
        var cars = CarsController.Instance;
        return cars is null ? _actionTiles : _actionTiles.Where(t => (cars.GetCraneByActionTile(t) ?? this) == this).ToList();
    }

    private static bool HoldsEmptyTrailer(LocationTile tile) =>
        tile.PlaceableObjects.Count > 0 && tile.PlaceableObjects[0].gameObject.GetComponent<ObsctacleTrailer>() is { IsEmpty: true };

    private static ObsctaclePit? FirstPit(LocationTile tile)
    {
        foreach (var p in tile.PlaceableObjects)
        {
            if (p.gameObject.GetComponent<ObsctaclePit>() is { } pit)
            {
                return pit;
            }
        }

        return null;
    }

    /// <summary>
    /// Turned by a whole number of quarters (within half a degree), the object is set exactly on that
    /// quarter, as it stood before, so that its facing stays aligned with an axis and it can still be driven.
    /// </summary>
    private static void SquareUp(Transform t)
    {
        var forward = t.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        float quarters = MathF.Round(yaw / 90f);
        bool upright = Vector3.Dot(t.Up, Vector3.UnitY) > 0.9999f;
        if (upright && MathF.Abs(yaw - (quarters * 90f)) < 0.5f)
        {
            t.Rotation = Mathf.Euler(0f, ((quarters * 90f) + 360f) % 360f, 0f);
        }
    }

    /// <summary>Whether the object may be set down on <paramref name="tile"/> by a touch there.</summary>
    private bool AcceptsDestination(LocationTile tile, LocationTile? objectTile)
    {
        if (_activeObject is null || tile == objectTile || tile.IsPriorityAction)
        {
            return false;
        }

        var pit = FirstPit(tile);
        if (tile.IsEmpty
            || (pit is { Filler: not null } && tile.PlaceableObjects.Count == 1)
            || (pit is { Filler: null } && _activeObject is ObsctaclePallet))
        {
            return true;
        }

        // An empty trailer is lit as a destination for what fits into it, so a touch there loads it.
        return HoldsEmptyTrailer(tile) && GetFreeTiles(_activeObject, [tile]).Contains(tile);
    }

    private IEnumerator DoCarActionCoroutine(IAction action)
    {
        yield return null;

        // A second touch in the same frame as the one that started a move finds the crane busy.
        if (_activeObject is null || _isBusy)
        {
            yield break;
        }

        var board = LocationController.Instance;
        var tile = board?.FindTileByPosition(action.gameObject.Transform.Position);
        var objectTile = board?.FindTileByPosition(_activeObject.transform.Position);
        if (tile is null || !AcceptsDestination(tile, objectTile))
        {
            yield break;
        }

        if (tile.gameObject.GetComponent<IPutTarget>() is { } target)
        {
            StartCoroutine(ReplaceObjectCoroutine(target));
        }
    }

    /// <summary>A just-selected vehicle that the crane may move becomes its active object at the next refresh.</summary>
    private void CarMoveableOnOnSelected(ITakeable obj)
    {
        int index = _availableObjects.IndexOf(obj);
        if (index >= 0 && index != _availableObjects.Count - 1)
        {
            (_availableObjects[index], _availableObjects[^1]) = (_availableObjects[^1], _availableObjects[index]);
        }
    }

    private void TurnCabin(float yaw, Action onTurned)
    {
        if (_cabine is null)
        {
            onTurned();
            return;
        }

        var local = _cabine.Transform.LocalEulerAngles;
        StartCoroutine(_cabine.RotateToAngle(Mathf.Euler(local.X, yaw, local.Z), TURN_TIME, null, onTurned, TransformSpace.Local));
    }

    private float CabinYaw() => _cabine?.Transform.LocalEulerAngles.Y ?? 0f;

    /// <summary>The cabin faces the object: a vehicle's animations stop, a pallet rises out of its pit, and the object hangs on the hook.</summary>
    private void TakeCompleted(ITakeable takeable)
    {
        if (takeable is CarMoveable car)
        {
            car.EnableMoveAnimations(false);
        }
        else if (takeable is ObsctaclePallet pallet)
        {
            StartCoroutine(pallet.gameObject.MoveToPoint(pallet.transform.Position.SetY(0f), 0.1f, null, null, TransformSpace.World));
        }

        takeable.transform.SetParent(_objectsTransform ?? _cabine?.Transform ?? transform, worldPositionStays: true);
        StartCoroutine(TakeFinishCoroutine(() => { }));
    }

    /// <summary>The hook is down over the destination: set the object there and bring the board up to date.</summary>
    private void PutCompleted(LocationTile tile, IPlaceable placeable, IPutTarget putTarget, float angle, float oldAngle)
    {
        var obj = _activeObject;
        if (obj is null)
        {
            return;
        }

        var first = tile.PlaceableObjects.Count > 0 ? tile.PlaceableObjects[0].gameObject : null;
        if (first?.GetComponent<ObsctacleTrailer>() is { IsEmpty: true } trailer)
        {
            trailer.SetObject(obj);
            obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
        }
        else if (first?.GetComponent<ObsctaclePit>() is { } pit)
        {
            if (pit.Filler is not null)
            {
                StartCoroutine(SetObjToPalletTile(obj, tile, placeable, putTarget));
            }
            else
            {
                pit.Fill(obj);
                obj.gameObject.SetLayerRecursively(LayerMask.IgnoreRaycast);
            }
        }
        else if (first is null)
        {
            StartCoroutine(SetObjToPalletTile(obj, tile, placeable, putTarget));
        }

        var car = obj as CarMoveable;
        if (car is not null)
        {
            if (CarsController.Instance?.SelectedCar == car)
            {
                car.Unselect();
            }

            car.ResetMoving();
            if (!Mathf.Approximately(MathF.Abs(angle - oldAngle), 180f))
            {
                car.ChangeMoveType();
            }
        }

        CheckMoveDirection();
        obj.IsTaken = false;
        _isBusy = false;
        car?.EnableMoveAnimations(true);
        tile.SetBusyState(false);
    }
}
