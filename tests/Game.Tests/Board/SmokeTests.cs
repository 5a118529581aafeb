/*
 * Builds a small board with a truck and a loaded trailer and checks, after one frame, that tiles
 * and registries know them.
 */
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Board;

public sealed class SmokeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_built_board_registers_its_objects()
    {
        var b = new BoardBuilder(3, 5);
        var truck = b.Truck(1, 3, Direction.Up);
        var trailer = b.Trailer(1, 2, Direction.Up, withContainer: true);
        b.Build();
        _host.RunFrame();
        Assert.Same(truck.GetComponent<IPlaceable>(), b.Tile(1, 3).PlaceableObjects.Single());
        Assert.Same(trailer.GetComponent<IPlaceable>(), b.Tile(1, 2).PlaceableObjects.Single());
        // One car plus one container; the trailer's cargo counts although it stands on no tile.
        Assert.Equal(2, b.Cars.Cars.Count + b.Obstacles.GetContainers().Count);
    }
}
