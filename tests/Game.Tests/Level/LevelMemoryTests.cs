using System.Runtime.CompilerServices;
using Engine;
using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>What a long session keeps of a level played: nothing, once others have followed it.</summary>
[Collection(AloneCollection.NAME)]
public sealed class LevelMemoryTests : IDisposable
{
    private readonly DataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_level_finished_twice_is_freed_with_its_board_once_others_follow()
    {
        var catalog = LevelContent.Deferred(LevelLibrary.Load());
        using var session = new GameSession(_folder.Path, catalog);
        session.WaitForScreen(ScreenTypes.Game);
        var (level, board) = CurrentLevelAndBoard(catalog.Tutorial[0].FileName!);

        // A double tap on skip finishes the level twice before its result shows.
        session.Tap("SkipButton");
        session.Tap("SkipButton");
        session.WaitForScreen(ScreenTypes.Result);
        session.Tap("ContinueButton");
        session.WaitForScreen(ScreenTypes.Main);
        CurrentLevelAndBoard(catalog.Tutorial[1].FileName!);
        for (int played = 0; played < 2; played++)
        {
            session.Tap("TapToStart");
            session.WaitForScreen(ScreenTypes.Game);
            session.Tap("SkipButton");
            session.WaitForScreen(ScreenTypes.Result);
            session.Tap("ContinueButton");
            session.WaitForScreen(ScreenTypes.Main);
        }

        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(level.IsAlive, "the first level is still referenced three levels later");
        Assert.False(board.IsAlive, "the first level's board is still referenced three levels later");
    }

    // Outside the test method, so that no local of the test keeps the objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Level, WeakReference Board) CurrentLevelAndBoard(string fileName)
    {
        var board = EngineObject.FindObjectOfType<LevelLocation>()!;
        Assert.Equal(fileName, board.Source!.FileName);
        Assert.NotEmpty(board.GetComponentsInChildren<LocationTile>(includeInactive: true));
        return (new WeakReference(LevelsController.Instance!.CurrentLevel!), new WeakReference(board));
    }
}
