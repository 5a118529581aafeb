using Desktop.Rendering;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>
/// A still board, frame after frame: the engine, the game and gathering what the window draws allocate
/// nothing, so that the collector never has to stop the game while it sits there.
/// </summary>
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_largest_level_allocates_nothing()
    {
        using var folder = new TempFolder();
        var levels = GameStartup.Levels;
        try
        {
            using var host = new HeadlessHost(540, 960, dataFolder: folder.Path);
            Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
            Assert.True(LevelChoice.PlayOnly(LevelChoice.Largest));
            GameStartup.Boot();
            host.RunFrames(300);

            var draws = new List<ShapeDraw>();
            var items = new List<CanvasItem>();
            long gathering = 0;
            void Gather()
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                SceneDrawList.Collect(draws);
                SceneDrawList.SortTransparent(draws, Camera.Main!.transform.Position);
                CanvasDrawList.Collect(items);
                gathering += GC.GetAllocatedBytesForCurrentThread() - start;
            }

            // The host's own frame names the frame in its error check; the runtime's frame is the game's.
            Action gather = Gather;
            void Frame() => host.Runtime.RunFrame(host.Step, gather);

            for (int i = 0; i < 10; i++)
            {
                Frame();
            }

            Assert.True(draws.Count > 500, $"{draws.Count} shapes drawn");
            gathering = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                Frame();
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            host.RunFrame();
            Assert.True(bytes == 0, $"60 frames allocated {bytes} bytes, {gathering} of them gathering what is drawn");
        }
        finally
        {
            GameStartup.Levels = levels;
        }
    }

    /// <summary>
    /// For a while after the board is built and after each move, the history keeps the board as it
    /// settles; on the largest level that must not turn into garbage every frame. The bound is far under
    /// what taking the whole board each frame costs (tens of megabytes a window) and far over a stray
    /// allocation or two.
    /// </summary>
    [Fact]
    public void The_largest_board_settling_after_it_is_built_and_after_a_move_allocates_next_to_nothing()
    {
        const long BOUND = 256 * 1024;
        using var folder = new TempFolder();
        var levels = GameStartup.Levels;
        try
        {
            using var host = new HeadlessHost(540, 960, dataFolder: folder.Path);
            Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
            Assert.True(LevelChoice.PlayOnly(LevelChoice.Largest));
            var level = LevelChoice.Find(LevelChoice.Largest)!.Value.File;
            GameStartup.Boot();
            host.WaitFor(() => BoardHistory.Current?.IsAtRest == true, "the first board to be taken");
            int frames = (int)Math.Ceiling(BoardHistory.SETTLE_SECONDS * 60) + 5;

            long Window()
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(frames);
                return GC.GetAllocatedBytesForCurrentThread() - start;
            }

            long built = Window();

            var move = level.Solution[0];
            var lift = new System.Numerics.Vector3(0f, 0.4f, 0f);
            if (move.Kind == LevelMoveKind.Drag)
            {
                host.Drag(host.ScreenPointOf(move.From.WorldPosition + lift), host.ScreenPointOf(move.To.WorldPosition + lift), steps: 20);
            }
            else
            {
                host.Tap(host.ScreenPointOf(move.From.WorldPosition + lift));
            }

            host.WaitFor(() => BoardHistory.Current!.IsAtRest, "the move to settle");
            Assert.Equal(1, BoardHistory.Current!.MoveCount);
            long moved = Window();

            Assert.True(built < BOUND && moved < BOUND, $"settling allocated {built} bytes after the board was built and {moved} after a move");
        }
        finally
        {
            GameStartup.Levels = levels;
        }
    }
}
