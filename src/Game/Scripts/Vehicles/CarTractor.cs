using System.Numerics;
using Engine;

/// <summary>
/// The tractor: moves sand from a heap or a trailer in front of it. Its take and put actions are built
/// separately; here are its state and what it offers as a target.
/// </summary>
public class CarTractor : CarMoveable, ITakeable, ITaker, IPuter
{
    [SerializeField]
    internal Transform? _grabTransform;

    [SerializeField]
    internal GameObject? _dustPrefab;

    internal ITakeable? _takenObject;
    internal bool _isBusy;
    internal List<LocationTile> _tiles = [];

    public bool IsTaken { get; set; }

    public bool IsEmpty => _takenObject is null;

    public bool IsBusy => _isBusy;

    /// <summary>A selected loader or crane (other than this tractor) may take it while it is not busy.</summary>
    public override List<ActionType> GetAvailableActions()
    {
        var selected = CarsController.Instance?.SelectedCar;
        return selected is not null && selected != this && selected is CarLoader or CarCrane && !_isBusy ? [ActionType.Take] : [ActionType.None];
    }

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

    public override void Select()
    {
        if (IsTaken || _isBusy)
        {
            return;
        }

        base.Select();
    }

    public override void Move(Vector3 pos)
    {
        if (IsTaken)
        {
            return;
        }

        base.Move(pos);
    }

    protected override void Update()
    {
        if (!IsTaken)
        {
            base.Update();
        }
    }
}
