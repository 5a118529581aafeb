using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Content;

/// <summary>
/// Plays moves of a recorded solution in the headless host as a player would: pointer events in
/// screen pixels through the main camera, on whatever receives touches on the play field.
/// </summary>
internal sealed class LevelPlayer(HeadlessHost host)
{
    /// <summary>How far the finger moves per frame while dragging, in tiles.</summary>
    private const float DRAG_STEP = 0.2f;

    private readonly HeadlessHost _host = host;

    public Vector2 ScreenOf(Vector3 world) => _host.ScreenPointOf(world);

    /// <summary>Performs one recorded move and lets the game settle.</summary>
    public void Play(LevelMove move)
    {
        if (move.Kind == LevelMoveKind.Touch)
        {
            // A little above the ground: a lit tile still takes the touch, and a vehicle there is hit
            // on its body rather than past something tall on the tile in front of it.
            _host.Tap(ScreenOf(move.From.WorldPosition + new Vector3(0f, 0.3f, 0f)));
            _host.RunSeconds(0.7);

            // A crane's move takes about two seconds; the next move waits until it has set its object
            // down and the object can be touched again.
            static bool CraneBusy() => EngineObject.FindObjectsOfType<CarCrane>().Any(c => c.IsBusy);
            if (CraneBusy())
            {
                _host.RunUntil(() => !CraneBusy(), 300);
                _host.RunSeconds(0.2);
            }

            return;
        }

        // Press on the vehicle's body, bring the finger to the tile centre, then along the lane.
        var start = ScreenOf(move.From.WorldPosition + new Vector3(0f, 0.4f, 0f));
        _host.PointerDown(start.X, start.Y);
        var from = move.From.WorldPosition;
        var to = move.To.WorldPosition;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / DRAG_STEP));
        for (int i = 0; i <= steps; i++)
        {
            var p = ScreenOf(Vector3.Lerp(from, to, i / (float)steps));
            _host.PointerMove(p.X, p.Y);
        }

        // Hold until the vehicle has caught up with the finger, then let go.
        _host.RunFrames(40);
        var end = ScreenOf(to);
        _host.PointerUp(end.X, end.Y);
        _host.RunSeconds(0.5);
    }
}
