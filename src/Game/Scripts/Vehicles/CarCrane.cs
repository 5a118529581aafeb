using Engine;

/// <summary>
/// The crane: a stationary vehicle whose four neighbour tiles are its action tiles. Its object search,
/// lighting and move sequence are built separately; here are its state and its action tiles.
/// </summary>
public class CarCrane : CarBase, ITaker, IDestroyer, IPuter
{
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
        (System.Numerics.Vector3 Point, float Angle)[] around =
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

    public override void DoCarAction(IAction action)
    {
    }

    public override void CheckActionsAvailability(bool isSelected)
    {
    }

    public virtual void Take(ITakeable takeable)
    {
    }

    public virtual void Put(IPutTarget putTarget)
    {
    }

    protected override void Start() => _actionTiles = GetActionTiles();
}
