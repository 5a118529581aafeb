/*
 * Pins down what the finish tile accepts: a loaded trailer hitched to a truck, in either direction
 * of travel, and a win only when no container is left. Each test describes its own board, starts
 * it through Play, and then uses Hitch and DragAndHold to work the vehicles by touch. Screens
 * shown and interstitial requests are recorded from before boot, so a test can also assert that
 * neither has happened yet.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fixtures;
using Velkor.Advertising;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>What counts as a delivery at the finish tile, and when the level is won.</summary>
public sealed class FinishTileTests : IDisposable
{
    private readonly DataFolder _folder = new();
    private readonly List<ScreenTypes> _shown = [];
    /// <summary>
    /// Counts requests through the event for an unavailable interstitial, because these sessions
    /// start without an ad network and a request therefore ends there.
    /// </summary>
    private int _interstitialRequests;
    private GameSession? _session;

    public void Dispose()
    {
        _session?.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_truck_reversing_its_loaded_trailer_onto_the_finish_tile_delivers_and_leaves_backwards()
    {
        var session = Play(Layouts.Build("Reverse", b =>
        {
            // Facing down, the truck has its trailer behind it on the side of the finish. Dragging
            // the truck from row 2 to row 4 pushes the trailer from row 3 to row 5, so the trailer
            // reaches the finish and the truck never does.
            b.Truck(1, 2, Direction.Down);
            b.Trailer(1, 3, Direction.Down, withContainer: true);
            Layouts.Finish(b, 1, 5);
        }));
        var truck = EngineObject.FindObjectOfType<CarTruck>()!;
        var finishTypes = new List<int>();
        truck.GetComponent<Animator>()!.ParameterChanged += (animator, name, _) =>
        {
            if (name == "FinishType")
            {
                finishTypes.Add(animator.GetInteger(name));
            }
        };
        Hitch(truck, BoardBuilder.At(1, 2), BoardBuilder.At(1, 3));

        DragAndHold(BoardBuilder.At(1, 2), BoardBuilder.At(1, 4));
        session.Host.RunFrames(5);

        // The list holds each write to the parameter, so this demands a single write of 0, not
        // merely a final value of 0.
        Assert.Equal([0], finishTypes);
        session.Host.WaitFor(() => _shown.Contains(ScreenTypes.Result), "the result screen", 120);
        Assert.False(EngineObject.Exists(truck));
        Assert.Equal(1, _interstitialRequests);
    }

    [Fact]
    public void A_loaded_trailer_standing_unhitched_on_the_finish_tile_is_no_delivery()
    {
        var session = Play(Layouts.Build("Loose trailer", b =>
        {
            b.Trailer(1, 5, Direction.Up, withContainer: true);
            Layouts.Finish(b, 1, 5);
        }));
        // The trailer stands on the finish from the first frame; two seconds give a mistaken
        // delivery time to remove the container or open the result.
        session.Host.RunFrames(120);

        Assert.Single(ObstaclesController.Instance!.GetContainers());
        Assert.Equal(0, _interstitialRequests);
        Assert.DoesNotContain(ScreenTypes.Result, _shown);
    }

    [Fact]
    public void With_two_containers_the_result_waits_for_the_second_delivery()
    {
        var session = Play(Layouts.Build("Two docks", b =>
        {
            b.Truck(0, 3, Direction.Up, "Truck A");
            b.Trailer(0, 2, Direction.Up, withContainer: true);
            b.Truck(2, 3, Direction.Up, "Truck B");
            b.Trailer(2, 2, Direction.Up, withContainer: true);
            Layouts.Finish(b, 0, 5);
            Layouts.Finish(b, 2, 5);
        }));
        // The steps below rely on Truck A coming first in this array, since the tiles passed with
        // each index are those of column 0 and then column 2.
        var trucks = EngineObject.FindObjectsOfType<CarTruck>();

        Hitch(trucks[0], BoardBuilder.At(0, 3), BoardBuilder.At(0, 2));
        DragAndHold(BoardBuilder.At(0, 3), BoardBuilder.At(0, 5));
        session.Host.WaitFor(() => !EngineObject.Exists(trucks[0]), "the first truck to drive off", 120);
        // Half a second is longer than the 0.3 s between a won level and its result screen, so a
        // win declared too early would show up here.
        session.Host.RunFrames(30);
        Assert.Single(ObstaclesController.Instance!.GetContainers());
        Assert.Equal(0, _interstitialRequests);
        Assert.DoesNotContain(ScreenTypes.Result, _shown);

        Hitch(trucks[1], BoardBuilder.At(2, 3), BoardBuilder.At(2, 2));
        DragAndHold(BoardBuilder.At(2, 3), BoardBuilder.At(2, 5));
        session.Host.WaitFor(() => _shown.Contains(ScreenTypes.Result), "the result screen", 120);
        Assert.Equal(1, _interstitialRequests);
    }

    /// <summary>
    /// Must be called before the other helpers, which use the session it stores. The layout is the
    /// sole tutorial level of a fresh install, so the game opens straight on it without a tap on
    /// the main screen.
    /// </summary>
    private GameSession Play(LevelLocation layout)
    {
        _session = new GameSession(_folder.Path, new LevelCatalog([layout], []), beforeBoot: () =>
        {
            GUIManager.OnCurrentChanged += _shown.Add;
            AdvertisingManager.OnInterstitialUnavailable += CountRequest;
        });
        _session.WaitForScreen(ScreenTypes.Game);
        _session.Host.RunFrames(10);
        return _session;
    }

    private void Hitch(CarTruck truck, Vector3 truckTile, Vector3 trailerTile)
    {
        _session!.Host.Tap(Screen(truckTile));
        _session.Host.RunFrames(10);
        _session.Host.Tap(Screen(trailerTile));
        _session.Host.WaitFor(() => truck.HasAttaching && !truck.IsBusy, "the trailer to be hitched", 300);
    }

    private void DragAndHold(Vector3 from, Vector3 to)
    {
        _session!.Host.RunFrames(10);
        _session.Host.Drag(Screen(from), Screen(to), steps: 20, release: false);
        _session.Host.RunFrames(30);
        // The pointer is still down here, as the drag was told not to release; it is lifted at the
        // far tile after the truck has had half a second to catch up.
        var end = Screen(to);
        _session.Host.PointerUp(end.X, end.Y);
    }

    private Vector2 Screen(Vector3 world) => _session!.Host.ScreenPointOf(world);

    private void CountRequest() => _interstitialRequests++;
}
