namespace Game.Tests.Content;

/// <summary>
/// The rules as the level format states them (FORMAT.md, "Designing levels"), each checked by solving a
/// level written so that it can be won only the way the sentence says.
/// </summary>
public sealed class FormatRuleTests
{
    public static TheoryData<string, string, string[]> Levels => new()
    {
        {
            // "A towing truck reverses as far as the free run behind its trailer": one free tile, the dock.
            "reverse the trailer onto the dock",
            """
            { "tiles": [".", ".", "F"],
              "objects": [ { "kind": "truck", "at": [0, 2], "facing": "up" }, { "kind": "trailer", "at": [0, 1], "facing": "up", "cargo": "container" } ] }
            """,
            ["touch (0, 2)", "touch (0, 1)", "drag (0, 2) to (0, 1)"]
        },
        {
            // "A truck that tows nothing may stand on the dock": the only room that lets the truck in the
            // lane out of the way of the row it stands in.
            "park on the dock",
            """
            { "tiles": ["...", "...", "...", " F "],
              "objects": [
                { "kind": "trailer", "at": [1, 3], "facing": "down", "cargo": "container" },
                { "kind": "wall", "at": [2, 3] },
                { "kind": "wall", "at": [0, 2] },
                { "kind": "truck", "at": [1, 2], "facing": "right" },
                { "kind": "truck", "at": [2, 2], "facing": "down" },
                { "kind": "truck", "at": [2, 1], "facing": "left" },
                { "kind": "truck", "at": [1, 1], "facing": "down" } ] }
            """,
            ["drag (1, 1) to (1, 0)"]
        },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_written_for_a_rule_is_won_only_the_way_the_rule_says(string rule, string json, string[] needed)
    {
        var read = LevelFileReader.Read(rule + ".json", json);
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        var model = new YardModel(read.Level!);
        var solved = YardSolver.Solve(model);
        Assert.Equal(YardOutcome.Solved, solved.Outcome);
        var moves = solved.Moves!.Select(m => m.ToString()).ToList();
        Assert.All(needed, m => Assert.Contains(m, moves));
        Assert.True(model.IsWon(YardSolver.Replay(model, solved.Moves!).State));
    }
}
