/*
 * Checks how obstacles that hold or fill something change their own state and the tile they stand
 * on: trailers with cargo, pits with a filler, pallets, and the registry that lists them. Tests
 * place obstacles through BoardBuilder, call Build, and mostly run a frame before they act. Timed
 * effects are checked by stepping the headless host a counted number of frames, so those counts
 * depend on its clock of 1/60 s a frame. Animator triggers are counted through ParameterChanged to
 * show that they fire once.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Board;

public sealed class ObstacleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trailer_with_a_container_below_it_starts_loaded_and_the_container_stands_on_no_tile()
    {
        var b = new BoardBuilder(1, 1);
        var trailer = b.Trailer(0, 0, Direction.Up, withContainer: true);
        var container = trailer.gameObject.GetComponentInChildren<ObstacleContainer>()!;
        int puts = 0;
        // Subscribed before Build, so a Put raised while the board is being built is counted too.
        trailer._animator!.ParameterChanged += (_, name, _) => puts += name == "Put" ? 1 : 0;
        b.Build();
        _host.RunFrame();

        Assert.False(trailer.IsEmpty);
        Assert.Same(container, trailer.TakenObject);
        Assert.True(container.IsTaken);
        Assert.True(container.IsLockedOnTrailer);
        Assert.Equal(LayerMask.IgnoreRaycast, container.gameObject.Layer);
        Assert.Same(trailer._objectsTransform, container.transform.Parent);
        Assert.Equal(Vector3.Zero, container.transform.LocalPosition);
        Assert.Equal(1, puts);
        // Only the trailer is registered: its cargo is reached through TakenObject and never
        // through the tile.
        Assert.Equal([trailer.GetComponent<IPlaceable>()!], b.Tile(0, 0).PlaceableObjects);
    }

    [Fact]
    public void Unloading_a_trailer_releases_its_cargo_once()
    {
        var b = new BoardBuilder(1, 1);
        var trailer = b.Trailer(0, 0, Direction.Up, withContainer: true);
        var releases = 0;
        trailer._animator!.ParameterChanged += (_, name, _) => releases += name == "Release" ? 1 : 0;
        b.Build();
        _host.RunFrame();

        trailer.RemoveObject();
        // The second call finds the trailer already empty and must not raise Release again.
        trailer.RemoveObject();
        Assert.True(trailer.IsEmpty);
        Assert.Null(trailer.TakenObject);
        Assert.Equal(1, releases);
    }

    [Fact]
    public void A_pit_filled_with_a_container_takes_it_in_within_a_quarter_second_and_opens_its_tile()
    {
        var b = new BoardBuilder(1, 1);
        var pit = b.Obstacle<ObsctaclePit>(0, 0, ObstacleType.Pit);
        var container = b.Obstacle<ObstacleContainer>(0, 0, ObstacleType.Container);
        b.Build();
        _host.RunFrame();
        // With the container off the tile, the pit alone is what keeps it closed in the next
        // check.
        b.Tile(0, 0).RemoveObject(container.GetComponent<IPlaceable>());
        Assert.False(b.Tile(0, 0).IsPassable);

        pit.Fill(container);
        Assert.Same(pit.transform, container.transform.Parent);
        // The tile opens as soon as Fill returns, before the container has finished sinking.
        Assert.True(b.Tile(0, 0).IsPassable);
        // A quarter second is 15 frames. After 14 the container must still be above its final
        // height of -0.15, and after 16 it must have reached it.
        _host.RunFrames(14);
        Assert.True(container.transform.Position.Y > -0.15f);
        _host.RunFrames(2);
        Assert.Equal(-0.15f, container.transform.Position.Y, 5);

        pit.RemoveFiller();
        Assert.Null(pit.Filler);
        // Taking the filler out closes the tile again, so passability follows the filler both
        // ways.
        Assert.False(b.Tile(0, 0).IsPassable);
    }

    [Fact]
    public void Sand_poured_into_a_pit_levels_the_tile_and_then_clears_it()
    {
        var b = new BoardBuilder(1, 1);
        var pit = b.Obstacle<ObsctaclePit>(0, 0, ObstacleType.Pit);
        b.Build();
        var tile = b.Tile(0, 0);
        tile.transform.Position = new Vector3(0f, -0.2f, 0f);
        tile.ShowActionTile(true, true);
        _host.RunFrame();

        // A null filler stands for sand. Unlike a container, it raises the tile itself, here from
        // -0.2 to 0, and leaves no pit registered on it.
        pit.Fill(null);
        _host.RunFrames(14);
        // The pit stays on the tile while the sand rises; it is cleared between frame 14 and frame
        // 16, around the quarter second.
        Assert.False(tile.IsEmpty);
        _host.RunFrames(2);
        Assert.Equal(0f, tile.transform.Position.Y);
        Assert.True(tile.IsEmpty);
    }

    [Fact]
    public void A_pit_or_pallet_off_the_board_changes_no_tile_but_the_filler_is_recorded()
    {
        var b = new BoardBuilder(1, 1);
        var pit = b.Obstacle<ObsctaclePit>(4, 0, ObstacleType.Pit);
        var pallet = b.Obstacle<ObsctaclePallet>(3, 0, ObstacleType.Pallet);
        b.Build();
        pit.Fill(pallet);
        Assert.Same(pallet, pit.Filler);
        pallet.Put(b.Obstacle<ObsctacleBall>(3, 0, ObstacleType.Ball));
        Assert.NotNull(pallet.PutObject);
        // The pallet records the ball but does not become its parent. The check passes both for a
        // ball with no parent and for one whose parent is not a pallet.
        Assert.Null(pallet.PutObject!.transform.Parent?.gameObject.GetComponent<ObsctaclePallet>());
        // The pit stands 4 units from the only tile, beyond the lookup's reach. Had Fill found
        // that tile, it would have become passable.
        Assert.False(b.Tile(0, 0).IsPassable);
    }

    [Fact]
    public void The_registry_lists_the_obstacles_of_the_level_and_its_containers_are_the_goals()
    {
        var b = new BoardBuilder(3, 1);
        var first = b.Obstacle<ObstacleContainer>(0, 0, ObstacleType.Container);
        b.Wall(1, 0);
        var trailer = b.Trailer(2, 0, Direction.Up, withContainer: true);
        b.Build();
        _host.RunFrame();
        var onTrailer = (ObstacleContainer)trailer.TakenObject!;

        // The count includes the container riding on the trailer: container, wall, trailer and
        // cargo make 4.
        Assert.Equal(4, b.Obstacles.Obstacles.Count);
        Assert.Equal([first, onTrailer], b.Obstacles.GetContainers());
        b.Obstacles.RemoveObstacle(first);
        // Removing the same obstacle twice counts once, so after both containers are gone 4 - 2 =
        // 2 remain, the wall and the trailer.
        b.Obstacles.RemoveObstacle(first);
        b.Obstacles.RemoveObstacle(onTrailer);
        Assert.Empty(b.Obstacles.GetContainers());
        Assert.Equal(2, b.Obstacles.Obstacles.Count);
    }

    private static ObsctaclePit Filled(BoardBuilder b, ITakeable filler)
    {
        var pit = b.Obstacle<ObsctaclePit>(0, 0, ObstacleType.Pit);
        pit._filler = filler;
        return pit;
    }
}
