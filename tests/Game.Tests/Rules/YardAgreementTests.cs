namespace Game.Tests.Rules;

/// <summary>Small boards on which the rules model and the game once disagreed, played in both side by side.</summary>
public sealed class YardAgreementTests
{
    public static TheoryData<string, string, string> Boards => new()
    {
        // A container riding on an unhitched trailer once took the touch meant for the truck behind it.
        {
            """ " F", "...", "...", "...", "...", "...", "...", "..." """,
            """{ "kind": "truck", "at": [1, 6], "facing": "up" }, { "kind": "trailer", "at": [1, 5], "facing": "up", "cargo": "container" }, { "kind": "container", "at": [0, 3] }, { "kind": "ball", "at": [1, 1] }, { "kind": "loader", "at": [2, 2], "facing": "right" }, { "kind": "pallet", "at": [2, 1] }, { "kind": "truck", "at": [2, 3], "facing": "left" }""",
            """{ "touch": [1, 6] }, { "drag": [2, 3], "to": [1, 3] }, { "drag": [1, 3], "to": [2, 3] }, { "touch": [1, 6] }, { "touch": [1, 5] }, { "drag": [2, 2], "to": [0, 2] }, { "touch": [1, 6] }, { "touch": [1, 5] }, { "drag": [0, 2], "to": [1, 2] }, { "touch": [1, 6] }"""
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_game_follows_the_model_move_by_move(string tiles, string objects, string moves)
    {
        string text = $$"""{ "tiles": [ {{tiles}} ], "objects": [ {{objects}} ], "solution": [ {{moves}} ] }""";
        var read = LevelFileReader.Read("agreement.json", text);
        Assert.True(read.IsValid, string.Join("; ", read.Problems));
        var model = new YardModel(read.Level!);
        var states = new List<YardState>();
        var state = model.Start;
        foreach (var move in read.Level!.Solution)
        {
            Assert.Null(model.Apply(state, move, out state));
            states.Add(state);
        }

        Assert.Null(YardFuzz.PlayAndCompare(model, read.Level.Solution, states, model.IsWon(state)));
    }
}
