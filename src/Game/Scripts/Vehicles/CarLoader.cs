using System.Numerics;
using Engine;

/// <summary>
/// The loader: takes one object from the tile in front of it into its bucket and puts it down again.
/// Its take and put actions are built separately; here are its state, its events and what it offers as a target.
/// </summary>
public class CarLoader : CarMoveable, ITakeable, ITaker, IPuter
{
    [SerializeField]
    internal int _takenObjectsCount = 3;

    [SerializeField]
    internal Transform? _objectsTransform;

    internal List<ITakeable> _takenObjects = [];
    internal bool _isBusy;

    /// <summary>Raised at the end of every put with the object that was put down.</summary>
    public static event Action<ITakeable>? OnPut;

    public List<ITakeable> TakenObjects => _takenObjects;

    public bool IsEmpty => _takenObjects.Count == 0;

    public bool IsTaken { get; set; }

    public bool IsBusy => _isBusy;

    /// <summary>A selected loader or crane (other than this loader) may take it.</summary>
    public override List<ActionType> GetAvailableActions()
    {
        var selected = CarsController.Instance?.SelectedCar;
        return selected is not null && selected != this && selected is CarLoader or CarCrane ? [ActionType.Take] : [ActionType.None];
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

    /// <summary>Raises <see cref="OnPut"/> when someone listens.</summary>
    internal static void RaiseOnPut(ITakeable obj) => OnPut?.Invoke(obj);

    protected override void Update()
    {
        if (!IsTaken)
        {
            base.Update();
        }
    }
}
