using Engine.Hosting;

namespace Game.Tests.LevelFlow;

public sealed class LevelChoiceTests
{
    [Fact]
    public void A_level_is_chosen_by_file_name_or_as_the_one_that_draws_the_most_shapes()
    {
        using var host = new HeadlessHost();
        var all = LevelLibrary.Load().All.ToList();
        var shapes = all.ToDictionary(l => l.FileName, l => LevelLayoutBuilder.Build(l).gameObject.GetComponentsInChildren<Engine.ShapeRenderer>(true).Count);

        Assert.Equal(shapes.MaxBy(p => p.Value).Key, LevelChoice.Find(LevelChoice.Largest)?.File.FileName);
        Assert.Equal(all[^1].FileName, LevelChoice.Find(all[^1].FileName.ToUpperInvariant())?.File.FileName);
        Assert.Null(LevelChoice.Find("no-such-level.json"));
    }
}
