using System.Numerics;
using Engine;

namespace Desktop.Hosting;

/// <summary>The left mouse button as the window saw it during one frame, position in window pixels (origin top left).</summary>
public readonly record struct MouseSample(Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>
/// Turns the mouse into the interface's pointer: a press of the left button is a pointer-down, moving
/// while it is held is a drag, letting go is a pointer-up. Window pixels have their origin at the top
/// left, the engine's screen at the lower left, so y is flipped on the way in.
/// </summary>
public sealed class PointerFeed
{
    private bool _down;
    private Vector2 _last;

    public bool IsDown => _down;

    public static Vector2 ToScreen(Vector2 windowPixels, int screenHeight) => new(windowPixels.X, screenHeight - windowPixels.Y);

    /// <summary>Queues this frame's pointer events; returns how many were queued.</summary>
    public int Feed(MouseSample sample, int screenHeight, Engine.UI.EventSystem events)
    {
        var position = ToScreen(sample.Position, screenHeight);
        int queued = 0;

        // A press and a release inside one frame still make a touch: down first, then up. The window
        // may then report the release alone (a press that came and went between two polls).
        bool press = (sample.Pressed || sample.Down || sample.Released) && !_down;
        if (press)
        {
            events.QueuePointerDown(position);
            _down = true;
            _last = position;
            queued++;
        }
        else if (_down && sample.Down && Vector2.DistanceSquared(position, _last) > 1e-6f)
        {
            events.QueuePointerMove(position);
            _last = position;
            queued++;
        }

        if (_down && !sample.Down)
        {
            if (Vector2.DistanceSquared(position, _last) > 1e-6f)
            {
                events.QueuePointerMove(position);
                queued++;
            }

            events.QueuePointerUp(position);
            _down = false;
            _last = position;
            queued++;
        }

        return queued;
    }

    /// <summary>Lets go of a held pointer where it was last seen (the window lost focus or is closing).</summary>
    public bool Cancel(Engine.UI.EventSystem events)
    {
        if (!_down)
        {
            return false;
        }

        events.QueuePointerUp(_last);
        _down = false;
        return true;
    }
}
