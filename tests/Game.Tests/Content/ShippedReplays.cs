/*
 * Plays the sampled shipped levels in the game, each once with its recorded solution and once with
 * the solver's. The base class holds both checks; the four sealed classes add only the xUnit
 * theories and their share of the names. PlayedShare deals by index modulo SHARES, so the shares
 * do not overlap and together cover the played list. xUnit by default runs classes in parallel but
 * the tests within one class in turn, which is what the split gains from.
 */
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>
/// The shipped levels the tests play in the game, each by its recorded solution and by the rules model's
/// shortest one, through the pointer as a player's mouse does. The levels are dealt to four classes, so
/// that the replays run side by side.
/// </summary>
public abstract class ShippedReplays(ITestOutputHelper output)
{
    /// <summary>How many classes the played levels are dealt to.</summary>
    public const int SHARES = 4;

    /// <summary>
    /// Takes the level straight from its file, with the solution recorded there. A win alone is not
    /// enough: the result text must match whole, and the run must have gathered no board faults or
    /// errors on the way.
    /// </summary>
    protected void RecordedSolutionWins(string name)
    {
        var run = LevelReplayTests.Play(ShippedLevels.Read(name), output);
        Assert.True(run.Result.Won, $"{name}: {run.Result}");
        Assert.Equal($"Replay won: {name}", run.Result.ToString());
        Assert.Empty(run.BoardFaults);
        Assert.Empty(run.Errors);
    }

    protected void ShortestSolutionWins(string name)
    {
        var (level, _, solved) = SolvedLevels.Of(name);
        Assert.True(solved.IsSolved, $"{name}: {solved.Outcome}");
        // The same title, tiles and objects with the solver's moves in the place of the recorded
        // ones, so that the same player can replay them. Tutorial steps are not passed on.
        var shortest = new LevelFile(name, level.Title, level.Tiles, level.Objects, solved.Moves!);
        var run = LevelReplayTests.Play(shortest, output);
        Assert.True(run.Result.Won, $"{name}: {run.Result} (playing the shortest solution: {string.Join("; ", solved.Moves!)})");
        Assert.Empty(run.BoardFaults);
        Assert.Empty(run.Errors);
    }
}

public sealed class ShippedReplaysFirst(ITestOutputHelper output) : ShippedReplays(output)
{
    /// <summary>
    /// Share 0 takes the played levels 0, 4, 8 and so on. MemberData looks for Levels on the class
    /// that declares the theory, so a theory moved to the base class would not find its share.
    /// </summary>
    public static TheoryData<string> Levels => ShippedLevels.PlayedShare(0, SHARES);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level_and_reaches_the_result_screen(string name) => RecordedSolutionWins(name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_rules_models_shortest_solution_wins_the_level_in_the_game(string name) => ShortestSolutionWins(name);
}

public sealed class ShippedReplaysSecond(ITestOutputHelper output) : ShippedReplays(output)
{
    public static TheoryData<string> Levels => ShippedLevels.PlayedShare(1, SHARES);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level_and_reaches_the_result_screen(string name) => RecordedSolutionWins(name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_rules_models_shortest_solution_wins_the_level_in_the_game(string name) => ShortestSolutionWins(name);
}

public sealed class ShippedReplaysThird(ITestOutputHelper output) : ShippedReplays(output)
{
    public static TheoryData<string> Levels => ShippedLevels.PlayedShare(2, SHARES);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level_and_reaches_the_result_screen(string name) => RecordedSolutionWins(name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_rules_models_shortest_solution_wins_the_level_in_the_game(string name) => ShortestSolutionWins(name);
}

public sealed class ShippedReplaysFourth(ITestOutputHelper output) : ShippedReplays(output)
{
    /// <summary>
    /// The last share: 3, 7, 11 and so on. The share numbers 0 to 3 must match SHARES; raising it
    /// without adding a class would leave levels unplayed.
    /// </summary>
    public static TheoryData<string> Levels => ShippedLevels.PlayedShare(3, SHARES);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level_and_reaches_the_result_screen(string name) => RecordedSolutionWins(name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_rules_models_shortest_solution_wins_the_level_in_the_game(string name) => ShortestSolutionWins(name);
}
