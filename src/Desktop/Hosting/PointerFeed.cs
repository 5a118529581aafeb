using System.Numerics;
using Engine;

namespace Desktop.Hosting;

/// <summary>The left mouse button as the window saw it during one frame, position in window pixels (origin top left).</summary>
public readonly record struct MouseSample(Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>
/// The left button as read between two frames. The window reads its input once per frame, so a quick
/// click (pressed and let go between two reads) would be lost; the window therefore reads the mouse
/// about every millisecond while it waits for the next frame and records each change here, in order.
/// Movement without a change of the button is kept as one sample: the last position.
/// </summary>
public sealed class MouseRecorder
{
    private readonly List<MouseSample> _samples = [];
    private Vector2 _position;
    private bool _down;
    private bool _lastIsMove;

    /// <summary>
    /// Notes the mouse as just read: position in window pixels, whether the left button is held, and
    /// whether it was let go since the last read (then a press that came and went in between is kept).
    /// </summary>
    public void Record(Vector2 position, bool down, bool releasedSince = false)
    {
        if (releasedSince)
        {
            if (!_down)
            {
                Record(position, true);
            }

            Record(position, false);
        }

        if (down != _down)
        {
            _samples.Add(new MouseSample(position, down, Pressed: down, Released: !down));
            _lastIsMove = false;
        }
        else if (Vector2.DistanceSquared(position, _position) > 1e-6f)
        {
            var move = new MouseSample(position, down, Pressed: false, Released: false);
            if (_lastIsMove)
            {
                _samples[^1] = move;
            }
            else
            {
                _samples.Add(move);
                _lastIsMove = true;
            }
        }

        _down = down;
        _position = position;
    }

    /// <summary>The changes since the last call, oldest first; when nothing changed, the mouse as it stands.</summary>
    public MouseSample[] Take()
    {
        MouseSample[] taken = _samples.Count > 0 ? [.. _samples] : [new MouseSample(_position, _down, Pressed: false, Released: false)];
        _samples.Clear();
        _lastIsMove = false;
        return taken;
    }
}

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

        // A press and a release inside one frame still make a touch: down first, then up. A release
        // alone is no touch: it follows a press already let go (the window lost focus meanwhile).
        bool press = (sample.Pressed || sample.Down) && !_down;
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

    /// <summary>Queues the pointer events of several samples in their order (a frame's recorded changes).</summary>
    public int Feed(IEnumerable<MouseSample> samples, int screenHeight, Engine.UI.EventSystem events)
    {
        int queued = 0;
        foreach (var sample in samples)
        {
            queued += Feed(sample, screenHeight, events);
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
