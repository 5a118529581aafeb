/*
 * Checks the board's tile rules on boards built in code with BoardBuilder: which tile a point
 * belongs to, which tile lies next in a direction, and how a tile's objects, passability and glow
 * change together. The point lookup is tested twice, against a short table of edge cases and
 * against a brute-force search over a grid of points. Obstacles are added to the builder before
 * Build, and the assertions then read the tiles directly. xUnit creates the class anew for each
 * test case, so the host is made before the test body runs and disposed after it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Board;

public sealed class BoardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The last value is an index into LocationTiles, counted along x and then by row: x + z * 4 on
    /// this board of 4 by 3. The point (2.5, 0, 0.5) is about 0.707 from tiles 2, 3, 6 and 7, so
    /// the earliest, 2, is expected. Null means no tile, which already applies at a distance of
    /// exactly 1.
    /// </summary>
    public static TheoryData<string, float, float, float, int?> Lookups => new()
    {
        { "on a centre", 2f, 0f, 1f, 2 + (1 * 4) },
        { "0.999 above a centre", 1f, 0.999f, 1f, 1 + (1 * 4) },
        { "0.999 beyond the edge", 3.999f, 0f, 2f, 3 + (2 * 4) },
        { "exactly 1 above a centre", 1f, 1f, 1f, null },
        { "exactly 1 beyond the edge", 4f, 0f, 2f, null },
        { "midway between two tiles in a row", 1.5f, 0f, 0f, 1 },
        { "midway between two rows", 0f, 0f, 1.5f, 0 + (1 * 4) },
        { "midway between four tiles", 2.5f, 0f, 0.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_point_belongs_to_the_nearest_tile_closer_than_one_unit_and_ties_go_to_the_earlier_tile(string what, float x, float y, float z, int? expected)
    {
        var b = new BoardBuilder(4, 3).Build();
        var found = b.Board.FindTileByPosition(new Vector3(x, y, z));
        Assert.True(expected is null ? found is null : found == b.Location.LocationTiles[expected.Value], what);
    }

    /// <summary>
    /// The changes edit transforms or the tile list directly and call nothing on the board, so the
    /// lookup has to follow them without being told.
    /// </summary>
    public static TheoryData<string, Action<BoardBuilder>> BoardChanges => new()
    {
        { "an untouched board", _ => { } },
        { "the board moved after a lookup", b => b.Location.transform.Position += new Vector3(0.3f, 0.2f, -0.45f) },
        { "a tile sunk as a pit", b => b.Tile(1, 1).transform.Position -= new Vector3(0, 0.7f, 0) },
        { "a tile missing from the board", b => b.Location.LocationTiles.Remove(b.Tile(2, 1)) },
        { "a tile off the unit grid", b => b.Tile(3, 0).transform.Position += new Vector3(0.4f, 0, 0.3f) },
    };

    /// <summary>Every point of a fine grid over and around the board finds what the rule names, before and after the change.</summary>
    [Theory]
    [MemberData(nameof(BoardChanges))]
    public void The_tile_lookup_follows_the_nearest_tile_rule_as_the_board_changes(string what, Action<BoardBuilder> change)
    {
        var b = new BoardBuilder(4, 3).Build();
        // Looking up every point before the change matters: an answer remembered from the old
        // layout would then show up as a mismatch in the second pass.
        CheckEveryPoint(b, what + " (before)");
        change(b);
        CheckEveryPoint(b, what);
    }

    private static void CheckEveryPoint(BoardBuilder b, string what)
    {
        var tiles = b.Location.LocationTiles;
        // The steps 0.5, 0.25 and 0.125 are exact in binary, so no rounding builds up and the grid
        // lands exactly on midpoints, where ties occur. It covers 3 * 21 * 49 = 3087 points and
        // reaches 1.5 units past the outer tile centres, where no tile may be found.
        for (float y = -0.5f; y <= 0.5f; y += 0.5f)
        {
            for (float z = -1.5f; z <= 3.5f; z += 0.25f)
            {
                for (float x = -1.5f; x <= 4.5f; x += 0.125f)
                {
                    var point = new Vector3(x, y, z);
                    LocationTile? expected = null;
                    float nearest = float.PositiveInfinity;
                    foreach (var tile in tiles)
                    {
                        float d = Vector3.Distance(point, tile.transform.Position);
                        // The strict comparison keeps the earlier tile of the list on a tie, which
                        // is the tie rule the lookup must match.
                        if (d < nearest)
                        {
                            nearest = d;
                            expected = tile;
                        }
                    }

                    // The limit is applied to the nearest distance only. With tile (1, 1) sunk by
                    // 0.7, the point (1, 0.5, 1) is 1.2 from it and about 1.118 from its
                    // neighbours, so no tile is expected there.
                    expected = nearest < 1f ? expected : null;
                    var found = b.Board.FindTileByPosition(point);
                    Assert.True(found == expected, $"{what}: at {point} found {found?.gameObject.Name ?? "none"}, nearest is {expected?.gameObject.Name ?? "none"}");
                }
            }
        }
    }

    [Fact]
    public void A_step_in_no_direction_or_off_the_board_finds_no_tile()
    {
        var b = new BoardBuilder(2, 2).Build();
        var corner = b.Tile(1, 1);
        // With no direction the two methods differ: the tile lookup gives null, while the position
        // lookup gives the tile's own position.
        Assert.Null(b.Board.GetNextTile(corner, Direction.None));
        Assert.Equal(corner.transform.Position, b.Board.GetNexTilePos(corner, Direction.None));
        // Up raises z and Right raises x, so both leave a board of 2 by 2 from (1, 1), while Left
        // and Down stay on it.
        Assert.Null(b.Board.GetNextTile(corner, Direction.Up));
        Assert.Null(b.Board.GetNextTile(corner, Direction.Right));
        Assert.Same(b.Tile(0, 1), b.Board.GetNextTile(corner, Direction.Left));
        Assert.Same(b.Tile(1, 0), b.Board.GetNextTile(corner, Direction.Down));
    }

    [Fact]
    public void An_object_set_onto_a_filled_pit_comes_first_and_closes_the_tile_until_it_is_removed()
    {
        var b = new BoardBuilder(2, 1);
        var pit = b.Obstacle<ObsctaclePit>(0, 0, ObstacleType.Pit);
        var pallet = b.Obstacle<ObsctaclePallet>(1, 0, ObstacleType.Pallet);
        var ball = b.Obstacle<ObsctacleBall>(1, 0, ObstacleType.Ball);
        b.Build();
        // The pallet is taken off its own tile before it fills the pit, which leaves the ball as
        // the object on (1, 0).
        b.Tile(1, 0).RemoveObject(pallet.GetComponent<IPlaceable>());
        pit.Fill(pallet);
        var tile = b.Tile(0, 0);
        Assert.True(tile.IsPassable);

        var ballPlaceable = ball.GetComponent<IPlaceable>()!;
        b.Board.SetObjectsOnTile(ballPlaceable, b.Tile(1, 0), tile);
        // The newcomer goes to the front of the list and the pit stays last, so code that reads
        // the first object sees the ball and not the pit beneath it.
        Assert.Same(ballPlaceable, tile.PlaceableObjects[0]);
        Assert.Same(pit.GetComponent<IPlaceable>(), tile.PlaceableObjects[^1]);
        Assert.False(tile.IsPassable);

        tile.RemoveObject(ballPlaceable);
        Assert.True(tile.IsPassable);
        // Passable and empty are separate states: the filled pit is still registered on the tile
        // but no longer blocks it.
        Assert.False(tile.IsEmpty);
    }

    [Fact]
    public void Removing_nothing_clears_the_tile()
    {
        var b = new BoardBuilder(1, 1);
        b.Wall(0, 0);
        b.Obstacle<ObsctacleBall>(0, 0, ObstacleType.Ball);
        b.Build();
        var tile = b.Tile(0, 0);

        // Null means every object here, not none: the wall and the ball both go. A caller that
        // passes a missing component by mistake would empty the tile.
        tile.RemoveObject(null);
        Assert.True(tile.IsEmpty);
        Assert.Empty(tile.PlaceableObjects);
    }

    [Fact]
    public void A_busy_tile_cannot_be_lit_but_can_be_put_out_and_both_glows_show_until_put_out()
    {
        var b = new BoardBuilder(2, 1).Build();
        var tile = b.Tile(0, 0);
        tile.ShowActionTile(true, false);
        // Lighting the tile as priority does not put out the plain glow lit by the call before, so
        // both are active until a call with false.
        tile.ShowActionTile(true, true);
        Assert.True(tile._actionGlowFx!.ActiveSelf && tile._actionGlowGreenFx!.ActiveSelf);
        Assert.True(tile.IsPriorityAction);

        // Busy is set while the tile is lit, so the next two calls show both halves of the rule:
        // putting out still works, lighting again is refused.
        tile.SetBusyState(true);
        tile.ShowActionTile(false, false);
        Assert.False(tile.IsActionAvailable || tile._actionGlowFx.ActiveSelf || tile._actionGlowGreenFx!.ActiveSelf);
        tile.ShowActionTile(true, true);
        Assert.False(tile.IsActionAvailable);
        Assert.False(tile._actionGlowGreenFx.ActiveSelf);
    }

    [Fact]
    public void A_pit_glows_with_its_tile()
    {
        var b = new BoardBuilder(1, 1);
        var pit = b.Obstacle<ObsctaclePit>(0, 0, ObstacleType.Pit);
        pit._actionGlowFx = new GameObject("pit glow");
        pit._actionGlowGreenFx = new GameObject("pit green glow");
        // Both glows start inactive, so whichever is active after the call was lit through the
        // tile.
        pit._actionGlowFx.SetActive(false);
        pit._actionGlowGreenFx.SetActive(false);
        b.Build();

        b.Tile(0, 0).ShowActionTile(true, true);
        Assert.True(pit._actionGlowGreenFx.ActiveSelf);
        Assert.False(pit._actionGlowFx.ActiveSelf);
        b.Tile(0, 0).ShowActionTile(false, false);
        Assert.False(pit._actionGlowGreenFx.ActiveSelf);
    }

    [Fact]
    public void Building_the_board_clears_the_tiles_and_skips_carried_objects_and_objects_off_the_board()
    {
        var b = new BoardBuilder(2, 1);
        b.Wall(0, 0);
        var carried = b.Obstacle<ObsctacleBall>(1, 0, ObstacleType.Ball);
        carried.gameObject.Layer = LayerMask.IgnoreRaycast;
        b.Obstacle<ObsctacleBall>(5, 0, ObstacleType.Ball);
        b.Tile(1, 0).SetPassability(true);
        b.Build();
        // The tile is lit before Initialize so that the check below proves the light is cleared.
        // The single object on it likewise shows that the wall is not registered twice.
        b.Tile(0, 0).ShowActionTile(true, true);

        b.LevelLocation.Initialize();
        Assert.Single(b.Tile(0, 0).PlaceableObjects);
        Assert.False(b.Tile(0, 0).IsActionAvailable);
        Assert.True(b.Tile(1, 0).IsEmpty);
        Assert.True(b.Tile(1, 0).IsPassable);
        // The board still lists the wall and both balls, although only the wall stands on a tile.
        Assert.Equal(3, b.Board.Placeables.Count);
    }

    [Fact]
    public void Aligning_moves_an_object_onto_the_nearest_tile_keeping_its_height()
    {
        var b = new BoardBuilder(3, 1).Build();
        var go = new GameObject("loose");
        go.Transform.Position = new Vector3(1.4f, 0.3f, 0.2f);
        var placement = go.AddComponent<LocationObjectPlacement>();
        // An empty tile list leaves the object where it is.
        placement.AlignOnTile([]);
        Assert.Equal(new Vector3(1.4f, 0.3f, 0.2f), go.Transform.Position);
        placement.AlignOnTile(b.Location.LocationTiles);
        // The object at x 1.4 is nearer to the tile at 1 than to the one at 2. Only x and z snap
        // to the centre; the height of 0.3 is kept.
        Assert.Equal(new Vector3(1f, 0.3f, 0f), go.Transform.Position);
    }

}
