
/// <summary>A step from one tile to its neighbour; the board lies in the x–z plane, tiles 1 unit apart.</summary>
public enum Direction
{
    /// <summary>No step: the position does not change.</summary>
    None = 0,

    /// <summary>z − 1.</summary>
    Down = 1,

    /// <summary>z + 1.</summary>
    Up = 2,

    /// <summary>x − 1.</summary>
    Left = 3,

    /// <summary>x + 1.</summary>
    Right = 4,
}

/// <summary>What can be done to or with an object. The numbers are stored in layouts and tutorial data.</summary>
public enum ActionType
{
    /// <summary>Nothing can be done; as a forced action: no restriction.</summary>
    None = 0,
    Take = 1,
    Put = 2,
    Attach = 3,
    Detach = 4,
    Destroy = 5,

    /// <summary>Only as a forced action: the vehicle may only be driven.</summary>
    Move = 6,
}

/// <summary>Vehicle kind; also written into the animation integer "Action" when an action starts.</summary>
public enum CarType
{
    Truck = 0,
    Loader = 1,
    Tractor = 2,
    Crane = 3,
}

/// <summary>The axis along which a movable vehicle drives, from the way it faces.</summary>
public enum CarMoveType
{
    /// <summary>Faces neither axis: it cannot be driven.</summary>
    None = 0,

    /// <summary>Along z.</summary>
    DownUp = 1,

    /// <summary>Along x.</summary>
    LeftRight = 2,
}

/// <summary>Kind tag of an obstacle, set in the layout. Only the tutorial reads it.</summary>
public enum ObstacleType
{
    Container = 0,
    Ball = 1,
    Flatbed = 2,
    Pallet = 3,
    Pit = 4,
    SandHeap = 5,
    StonesHeap = 6,
    Trailer = 7,
    Wall = 8,
    NonInteractable = 9,
    Tutorial = 10,
}
