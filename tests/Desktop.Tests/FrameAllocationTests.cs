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
}
