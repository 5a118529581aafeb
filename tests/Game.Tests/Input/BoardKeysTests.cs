/*
 * Plays whole levels and single situations through key presses, and checks the move count, the
 * refusal sound and the focus ring. The nested player turns each solver move into keys: it first
 * waits for the board to rest, chooses a vehicle or focuses a lit tile, then drives with arrows or
 * presses Enter. Arrows are picked from screen positions, so the tests depend on how the camera
 * projects the board and not on fixed world directions. Waiting for rest between presses matters,
 * because the next key is worked out from where the vehicles stand.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Tests.Aids;
using Velkor.UI;

namespace Game.Tests.Input;

/// <summary>Levels played with the keys alone, through the same input the window feeds: choosing, driving, touching.</summary>
public sealed class BoardKeysTests
{
    /// <summary>A crane sets a loose container into a trailer, which a truck hitches and delivers.</summary>
    private const string CRANE_LOADS = """
        {
          "tiles": [ "....", "....", "....", "....", " F  " ],
          "objects": [
            { "kind": "truck", "at": [1, 2], "facing": "up" },
            { "kind": "trailer", "at": [1, 1], "facing": "up" },
            { "kind": "crane", "at": [2, 1] },
            { "kind": "container", "at": [3, 1] }
          ]
        }
        """;

    /// <summary>
    /// Each level text is one run of the test below, which needs it to be solvable because it walks
    /// the solver's moves without a null check.
    /// </summary>
    public static TheoryData<string> Levels => [AidsWorld.TWO_DOCKS, CRANE_LOADS];

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_is_won_in_the_fewest_moves_with_the_keys_alone(string json)
    {
        using var world = new AidsWorld(json);
        var keys = new KeyPlayer(world);
        var shortest = YardSolver.Solve(new YardModel(world.Level));
        foreach (var move in shortest.Moves!)
        {
            keys.Play(move);
        }

        // The last move may still be playing out, so the count is read only once the result screen
        // shows. It is compared with the solver's distance, not its number of moves, as every tile
        // driven is a separate press.
        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen", 600);
        Assert.Equal(shortest.Distance, world.History.MoveCount);
    }

    [Fact]
    public void An_arrow_across_the_axis_chooses_and_one_into_a_blocked_lane_is_refused_with_a_bump_and_no_move()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        var keys = new KeyPlayer(world);

        // The truck at (1, 3) faces down with its trailer right behind it: backing up is blocked.
        keys.Choose(new TileCoord(1, 3));
        // Choosing must cost nothing, and the sounds are cleared next, so the refusal heard later
        // can only come from the blocked arrow.
        Assert.Equal(0, world.History.MoveCount);
        world.Host.ClearSounds();
        keys.Press(keys.ArrowToward(new TileCoord(1, 3), new TileCoord(1, 4)));
        world.WaitForRest();
        Assert.Equal(0, world.History.MoveCount);
        Assert.Contains(world.Host.Sounds, s => s is { Call: SoundCall.Play, Sound: SoundBank.Refused });

        // Down drives it one tile a press.
        keys.Press(keys.ArrowToward(new TileCoord(1, 3), new TileCoord(1, 2)));
        world.WaitForRest();
        Assert.Equal(1, world.History.MoveCount);
        Assert.Equal(new TileCoord(1, 2), BoardReader.CoordOf(keys.Board.Chosen!.transform.Position));
    }

    [Fact]
    public void The_focus_ring_follows_the_board_keys_and_a_press_of_the_mouse_hides_it()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        var keys = new KeyPlayer(world);
        keys.Choose(new TileCoord(4, 3));
        world.Host.RunFrame();
        var ring = GameObject.Find("FocusRing");
        Assert.NotNull(ring);
        Assert.True(ring.RectTransform!.GetScreenRect().Contains(world.Player.ScreenOf(new Vector3(4, 0, 3))));

        world.Host.Tap(5, 5);
        world.Host.RunFrame();
        Assert.Null(GameObject.Find("FocusRing"));
    }

    /// <summary>Plays moves with the keys as a player would: arrows to choose, arrows along the axis to drive, Tab and Enter to touch.</summary>
    private sealed class KeyPlayer(AidsWorld world)
    {
        public BoardKeys Board => EngineObject.FindObjectOfType<BoardKeys>()!;

        public void Play(LevelMove move)
        {
            world.WaitForRest();
            if (move.Kind == LevelMoveKind.Drag)
            {
                Choose(move.From);
                // A drag runs along one lane, so one of the two terms is zero: (1, 3) to (1, 1)
                // gives 0 + 2, two presses.
                int tiles = Math.Abs(move.To.X - move.From.X) + Math.Abs(move.To.Z - move.From.Z);
                var arrow = ArrowToward(move.From, move.To);
                for (int i = 0; i < tiles; i++)
                {
                    Press(arrow);
                    world.Host.WaitFor(() => BoardRules.Current is null || world.History.IsAtRest, "the vehicle to stop", 600);
                }

                return;
            }

            if (BoardRules.Current!.LitTiles.Any(t => t.Tile == move.From))
            {
                // Tab is pressed only while the focus is elsewhere, and the limit of 20 turns an
                // unreachable tile into a failed assertion instead of an endless loop.
                for (int i = 0; i < 20 && Board.FocusedTile != move.From; i++)
                {
                    Press(KeyCode.Tab);
                }

                Assert.Equal(move.From, Board.FocusedTile);
            }
            else
            {
                Choose(move.From);
            }

            Press(KeyCode.Return);
        }

        /// <summary>Arrows toward the vehicle standing on a tile until the keys have chosen it.</summary>
        public void Choose(TileCoord tile)
        {
            for (int i = 0; i < 20; i++)
            {
                var chosen = Board.Chosen;
                // With nothing chosen this is null, which equals no tile, so the up arrow is
                // pressed to get a first choice.
                var at = chosen is null ? (TileCoord?)null : BoardReader.CoordOf(chosen.transform.Position);
                if (at == tile)
                {
                    return;
                }

                // Across the chosen vehicle's axis an arrow only moves the choice; along it, it would drive.
                var key = at is { } from ? ArrowToward(from, tile, avoidAxisOf: chosen) : KeyCode.UpArrow;
                Press(key);
            }

            Assert.Fail($"The arrows never chose the vehicle on {tile}.");
        }

        public KeyCode ArrowToward(TileCoord from, TileCoord to, CarBase? avoidAxisOf = null)
        {
            var d = world.Player.ScreenOf(to.WorldPosition) - world.Player.ScreenOf(from.WorldPosition);
            (KeyCode Key, Vector2 Way)[] arrows = [(KeyCode.RightArrow, Vector2.UnitX), (KeyCode.LeftArrow, -Vector2.UnitX), (KeyCode.UpArrow, Vector2.UnitY), (KeyCode.DownArrow, -Vector2.UnitY)];
            // The vehicle's forward direction as seen on screen; zero, when there is no moveable
            // vehicle to avoid, keeps all four arrows.
            var axis = avoidAxisOf is CarMoveable car
                ? world.Player.ScreenOf(car.transform.Position + car.transform.Forward) - world.Player.ScreenOf(car.transform.Position)
                : Vector2.Zero;
            // Drops arrows within about 45 degrees of the axis, then takes the one pointing most
            // toward the target. For a vehicle facing down the screen, up and down score near 1
            // and go, so a target to its right gives the right arrow.
            return arrows
                .Where(a => axis == Vector2.Zero || MathF.Abs(Vector2.Dot(Vector2.Normalize(axis), a.Way)) < 0.7f)
                .OrderByDescending(a => Vector2.Dot(d, a.Way))
                .First().Key;
        }

        public void Press(KeyCode key)
        {
            world.Host.PressKey(key);
            world.Host.RunFrame();
        }
    }
}
