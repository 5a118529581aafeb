
using System.Numerics;
using Engine;

/// <summary>A part of the board a move can concern: every tile, vehicle and obstacle.</summary>
public interface IAction
{
    GameObject gameObject { get; }

    T? GetComponent<T>()
        where T : class;
}

/// <summary>A trailer or flatbed that a truck can hitch.</summary>
public interface IAttachable
{
    bool IsEmpty { get; set; }

    bool IsAttached { get; set; }

    Transform transform { get; }

    GameObject gameObject { get; }
}

/// <summary>A vehicle that hitches an <see cref="IAttachable"/> behind it.</summary>
public interface IAttacher
{
    bool HasAttaching { get; set; }

    void Attach(IAttachable attachable);

    void Detach();
}

/// <summary>Marks what the crane can destroy (the wall).</summary>
public interface IDestroyable
{
}

/// <summary>Marks the crane.</summary>
public interface IDestroyer
{
}

/// <summary>Driven by touch drags: start, steps to a ground point, end.</summary>
public interface IMoveable
{
    void Move(Vector3 movePos);

    void MoveStarted();

    void MoveEnded();
}

/// <summary>An object that stands on tiles and is registered on the tile under it.</summary>
public interface IPlaceable
{
    GameObject gameObject { get; }

    Transform Transform { get; }

    void AlignOnTile(List<LocationTile> tiles);
}

/// <summary>A vehicle that puts what it carries onto a target.</summary>
public interface IPuter
{
    void Put(IPutTarget putTarget);
}

/// <summary>Something that can receive a put (a tile, a trailer, a pit ...).</summary>
public interface IPutTarget
{
    Transform transform { get; }

    T? GetComponent<T>()
        where T : class;
}

/// <summary>A vehicle the player can select.</summary>
public interface ISelectable
{
    bool IsSelected { get; }

    void Select();

    void Unselect();
}

/// <summary>Something a vehicle can take, lift or carry.</summary>
public interface ITakeable
{
    bool IsTaken { get; set; }

    GameObject gameObject { get; }

    Transform transform { get; }

    T? GetComponent<T>()
        where T : class;
}

/// <summary>A vehicle that takes an <see cref="ITakeable"/>.</summary>
public interface ITaker
{
    void Take(ITakeable takeable, LocationTile from);
}
