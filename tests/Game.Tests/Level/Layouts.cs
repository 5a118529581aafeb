using Engine;
using Game.Tests.Fixtures;

namespace Game.Tests.LevelFlow;

/// <summary>Board layouts made as level templates, the way the level data gives them to the game.</summary>
internal static class Layouts
{
    /// <summary>
    /// A 3 × 6 dock: a truck at (1, 3) facing up with a loaded trailer behind it at (1, 2), and the
    /// finish tile at (1, 5). Hitch, drive two tiles up, and the container is delivered.
    /// </summary>
    public static LevelLocation OneDelivery(string name) => Build(name, b =>
    {
        b.Truck(1, 3, Direction.Up);
        b.Trailer(1, 2, Direction.Up, withContainer: true);
        Finish(b, 1, 5);
    });

    /// <summary>A board with nothing on it, for levels that are only skipped or left.</summary>
    public static LevelLocation Empty(string name) => Build(name, _ => { });

    /// <summary>Makes a layout template: built while no engine runs, so that every object is a template.</summary>
    public static LevelLocation Build(string name, Action<BoardBuilder> fill)
    {
        if (Runtime.Current is not null)
        {
            throw new InvalidOperationException("Layouts are made before the game's host starts.");
        }

        var builder = new BoardBuilder(3, 6);
        builder.Root.Name = name;
        fill(builder);
        return builder.LevelLocation;
    }

    public static void Finish(BoardBuilder b, int x, int z)
    {
        var go = new GameObject("Finish");
        go.Transform.SetParent(b.Root.Transform, false);
        go.AddComponent<FinishTile>().Bind(b.Tile(x, z));
    }
}
