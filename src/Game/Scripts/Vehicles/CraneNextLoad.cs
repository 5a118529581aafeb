using Engine;
using Velkor.Core;

/// <summary>
/// A frame on the ground around the object the crane will lift next, as the board's rules name it. It
/// shows only while the crane offers destinations (one of its tiles is lit for it) and is gone while the
/// crane is busy, so that a player sees what a touch on a lit tile will move, not only where it goes.
/// The board's rules bring it up to date each frame right after they light the tiles (<see cref="Refresh"/>),
/// so the frame and the lights always agree.
/// </summary>
public class CraneNextLoad : Component
{
    [SerializeField]
    internal CarCrane? _crane;

    [SerializeField]
    internal GameObject? _marker;

    /// <summary>The object the frame stands around now, or null while it is hidden.</summary>
    public ITakeable? Marked { get; private set; }

    /// <summary>Shows the frame around what <paramref name="rules"/> name the crane's next load while it offers destinations, else hides it.</summary>
    public void Refresh(BoardRules rules)
    {
        var next = Offering() ? rules.ActiveObjectOf(_crane!) : null;
        Marked = next;
        if (_marker is null)
        {
            return;
        }

        if (next is null)
        {
            if (_marker.ActiveSelf)
            {
                _marker.SetActive(false);
            }

            return;
        }

        _marker.Transform.Position = next.transform.Position.SetY(0f);
        if (!_marker.ActiveSelf)
        {
            _marker.SetActive(true);
        }
    }

    /// <summary>The crane is idle and one of its tiles carries the plain light of a crane destination.</summary>
    private bool Offering()
    {
        if (_crane is not { IsBusy: false } crane)
        {
            return false;
        }

        var tiles = crane.ActionTiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i] is { IsAlive: true, IsActionAvailable: true, IsPriorityAction: false })
            {
                return true;
            }
        }

        return false;
    }
}
