/*
 * Checks that a library level is found by file name in any letter case or as the one with the most
 * drawn shapes, and that an unknown name gives null.
 */
using Engine.Hosting;

namespace Game.Tests.LevelFlow;

public sealed class LevelChoiceTests
{
    [Fact]
    public void A_level_is_chosen_by_file_name_or_as_the_one_that_draws_the_most_shapes()
    {
        using var host = new HeadlessHost();
        var all = LevelLibrary.Load().All.ToList();
        var shapes = all.ToDictionary(l => l.FileName, l => LevelChoice.DrawnShapes(LevelLayoutBuilder.Build(l).gameObject));

        Assert.Equal(shapes.MaxBy(p => p.Value).Key, LevelChoice.Find(LevelChoice.Largest)?.File.FileName);
        Assert.Equal(all[^1].FileName, LevelChoice.Find(all[^1].FileName.ToUpperInvariant())?.File.FileName);
        Assert.Null(LevelChoice.Find("no-such-level.json"));

        // A board's tiles carry their glows switched off: they are not drawn at the start.
        var layout = LevelLayoutBuilder.Build(all[0]).gameObject;
        // The total includes inactive shapes, so a limit of one less demands that at least one is
        // left uncounted.
        Assert.InRange(LevelChoice.DrawnShapes(layout), 1, layout.GetComponentsInChildren<Engine.ShapeRenderer>(true).Count - 1);
    }
}
