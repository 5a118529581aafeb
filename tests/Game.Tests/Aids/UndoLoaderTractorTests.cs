/*
 * Plays the recorded solutions of three shipped levels and undoes every move but the last,
 * comparing the board text, history position and object flags with those taken before the move.
 * Each undone move is played again, so the level still ends in a win.
 */
using Engine;
using Velkor.UI;

namespace Game.Tests.Aids;

/// <summary>Undo on boards where loaders lift and tractors pour: every take, put and pour is taken back exactly.</summary>
public sealed class UndoLoaderTractorTests
{
    [Theory]
    [InlineData("mixed-03.json")]
    [InlineData("loader-10.json")]
    [InlineData("tractor-08.json")]
    public void Undo_after_each_move_of_a_loader_or_tractor_level_puts_the_board_back_exactly(string name)
    {
        string json = File.ReadAllText(Path.Combine(Game.Tests.Content.ShippedLevels.Folder, name));
        using var world = new AidsWorld(json, fileName: name);
        var moves = world.Level.Solution;
        // The last move is left out because it brings up the result screen; it is played once,
        // after the loop.
        for (int i = 0; i < moves.Count - 1; i++)
        {
            string before = AidsWorld.DescribeBoard();
            var position = world.History.Position;
            var flags = AidsWorld.ObjectFlags();
            world.Player.Play(moves[i]);
            world.WaitForRest();
            world.Tap("UndoButton");
            world.WaitForRest();
            Assert.Equal(before, AidsWorld.DescribeBoard());
            Assert.Equal(position, world.History.Position);
            Assert.Equal(flags, AidsWorld.ObjectFlags());
            // Puts the board where the next recorded move expects it.
            world.Player.Play(moves[i]);
            world.WaitForRest();
        }

        world.Player.Play(moves[^1]);
        world.Host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen", 300);
        Assert.DoesNotContain(world.Host.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
