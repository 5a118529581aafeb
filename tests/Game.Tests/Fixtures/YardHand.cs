using System.Numerics;
using Engine.Hosting;

namespace Game.Tests.Fixtures;

/// <summary>
/// Plays a small board as the player does, through pointer events on the play field, and checks after
/// every frame that the board's registry agrees with where everything stands.
/// </summary>
public sealed class YardHand(HeadlessHost host, BoardBuilder board)
{
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.RunFrame();
            BoardAssert.RegistryAgrees(board);
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling((seconds / host.Step) - 1e-9));

    /// <summary>Touches a tile (a little above the ground, as a finger lands on what stands there), after the touch pause.</summary>
    public void Touch(int x, int z)
    {
        Frames(7);
        var at = board.ScreenOf(BoardBuilder.At(x, z) + new Vector3(0f, 0.3f, 0f));
        host.PointerDown(at.X, at.Y);
        BoardAssert.RegistryAgrees(board);
        host.PointerUp(at.X, at.Y);
        BoardAssert.RegistryAgrees(board);
    }

    /// <summary>Presses on the vehicle on one tile, drags it along its lane to another, holds while it follows, and lets go.</summary>
    public void Drag(int fromX, int fromZ, int toX, int toZ)
    {
        Frames(7);
        var from = BoardBuilder.At(fromX, fromZ);
        var to = BoardBuilder.At(toX, toZ);
        var press = board.ScreenOf(from + new Vector3(0f, 0.4f, 0f));
        host.PointerDown(press.X, press.Y);
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.2f));
        for (int i = 0; i <= steps; i++)
        {
            var p = board.ScreenOf(Vector3.Lerp(from, to, i / (float)steps));
            host.PointerMove(p.X, p.Y);
            BoardAssert.RegistryAgrees(board);
        }

        Frames(40);
        var end = board.ScreenOf(to);
        host.PointerUp(end.X, end.Y);
        Seconds(0.5);
    }
}
