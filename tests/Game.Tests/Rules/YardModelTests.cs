using Engine.Hosting;

namespace Game.Tests.Rules;

/// <summary>
/// The rules model on small hand-made boards, one mechanic each: the solver finds the shortest win,
/// and that win, played through the pointer in the headless game, wins there too, so that the model
/// and the game agree on every mechanic.
/// </summary>
public sealed class YardModelTests
{
    /// <summary>Board name, its tiles (top row first) and objects, and the length of the shortest win.</summary>
    public static TheoryData<string, string, string, int> Boards => new()
    {
        {
            // The loader lifts the loose container and sets it on the empty trailer; the truck then tows it home.
            "loader-onto-trailer", """["...", "...", "...", "F.."]""", """
            { "kind": "truck", "at": [0, 3], "facing": "up" },
            { "kind": "trailer", "at": [0, 2], "facing": "up" },
            { "kind": "container", "at": [1, 2] },
            { "kind": "loader", "at": [2, 2], "facing": "left" }
            """, 7
        },
        {
            // The pallet in the loader's bucket goes into the pit, which then carries traffic.
            "pallet-into-pit", """["...", "...", "...", "...", "F.."]""", """
            { "kind": "trailer", "at": [0, 4], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [0, 3], "facing": "down" },
            { "kind": "pit", "at": [0, 1] },
            { "kind": "loader", "at": [1, 1], "facing": "left", "cargo": "pallet" }
            """, 5
        },
        {
            // The tractor picks up the heap and pours it into the pit, which becomes plain ground.
            "sand-into-pit", """["...", "...", "...", "...", "F.."]""", """
            { "kind": "trailer", "at": [0, 4], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [0, 3], "facing": "down" },
            { "kind": "pit", "at": [0, 1] },
            { "kind": "sandHeap", "at": [1, 1] },
            { "kind": "tractor", "at": [2, 1], "facing": "left" }
            """, 7
        },
        {
            // The crane swings the truck a quarter turn: facing down now, it can hitch the trailer and drive to the dock.
            "crane-turns-truck", """["...", "...", "...", "..F"]""", """
            { "kind": "truck", "at": [1, 3], "facing": "right" },
            { "kind": "crane", "at": [1, 2], "facing": "up" },
            { "kind": "trailer", "at": [2, 3], "facing": "down", "cargo": "container" }
            """, 4
        },
        {
            // Once the truck has hitched the empty trailer the crane no longer sees it, and sets the container into it.
            "crane-into-towed-trailer", """["...", "...", "...", "..F"]""", """
            { "kind": "container", "at": [1, 3] },
            { "kind": "crane", "at": [1, 2], "facing": "up" },
            { "kind": "trailer", "at": [2, 2], "facing": "down" },
            { "kind": "truck", "at": [2, 1], "facing": "down" }
            """, 4
        },
        {
            // The crane lifts the pallet on its front tile into the pit on its left, opening the lane.
            "crane-pallet-into-pit", """["...", "...", "...", "...", "F.."]""", """
            { "kind": "trailer", "at": [0, 4], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [0, 3], "facing": "down" },
            { "kind": "pit", "at": [0, 2] },
            { "kind": "crane", "at": [1, 2], "facing": "up" },
            { "kind": "pallet", "at": [1, 3] }
            """, 4
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_solvers_shortest_win_of_a_small_board_wins_in_the_game(string name, string tiles, string objects, int shortest)
    {
        var level = Level(name, tiles, objects);
        var solved = YardSolver.Solve(new YardModel(level));
        Assert.True(solved.IsSolved, $"{name}: {solved.Outcome} after {solved.Positions} positions");
        if (shortest > 0)
        {
            Assert.True(solved.Moves!.Count == shortest, $"{name}: shortest {solved.Moves.Count}: {string.Join("; ", solved.Moves)}");
        }

        using var host = new HeadlessHost();
        var session = new ReplaySession(new SolutionMoves(solved.Moves!), name, 60f);
        GameStartup.BootLevel(level, session);
        host.WaitFor(() => session.Result is not null, "the replay to end", 80 * 60);
        Assert.True(session.Result!.Won, $"{session.Result} (the model's solution: {string.Join("; ", solved.Moves!)})");
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        // The loader faces the truck and could lift it, so pressing the truck lifts it instead of dragging it.
        { """{ "touch": [1, 1] }, { "drag": [0, 1], "to": [0, 0] }""", "the tile (0, 1) is lit, so pressing it acts instead of picking up the truck there" },

        // A ball does not go into an empty pit: the tile is not lit, and nothing stands on it to select.
        { """{ "touch": [2, 0] }, { "touch": [2, 1] }""", "the touch on (2, 1) does nothing: no lit tile and no truck, loader or tractor there" },

        // Vehicles drive along the axis they face only.
        { """{ "drag": [1, 1], "to": [1, 2] }""", "the loader on (1, 1) faces left and cannot be dragged to (1, 2)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_move_the_rules_forbid_is_refused_with_the_reason(string solution, string expected)
    {
        var level = Level("refusals", """["...", "...", "F.."]""", """
            { "kind": "truck", "at": [0, 1], "facing": "up" },
            { "kind": "loader", "at": [1, 1], "facing": "left" },
            { "kind": "trailer", "at": [0, 2], "facing": "up", "cargo": "container" },
            { "kind": "loader", "at": [2, 0], "facing": "up", "cargo": "ball" },
            { "kind": "pit", "at": [2, 1] }
            """, solution);
        var model = new YardModel(level);
        var (_, problem) = YardSolver.Replay(model, level.Solution);
        Assert.NotNull(problem);
        Assert.EndsWith(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void From_a_position_part_way_the_search_gives_the_moves_left_and_the_next_move()
    {
        var level = Level("part-way", """["...", "...", "...", "F.."]""", """
            { "kind": "truck", "at": [0, 3], "facing": "up" },
            { "kind": "trailer", "at": [0, 2], "facing": "up" },
            { "kind": "container", "at": [1, 2] },
            { "kind": "loader", "at": [2, 2], "facing": "left" }
            """);
        var model = new YardModel(level);
        var full = YardSolver.Solve(model);
        var (midway, problem) = YardSolver.Replay(model, full.Moves!.Take(3));
        Assert.Null(problem);
        var rest = YardSolver.Solve(model, midway);
        Assert.Equal(full.Moves!.Count - 3, rest.Distance);
        Assert.Equal(full.Moves[3], rest.Hint);
        Assert.Equal(0, rest.Expanded);
        Assert.Equal(YardOutcome.Solved, YardSolver.CanStillWin(model, midway));

        // Off the line found, the answer comes from a search of its own, and is as short.
        var fresh = new YardModel(level);
        var searched = YardSolver.Solve(fresh, midway);
        Assert.True(searched.Expanded > 0);
        Assert.Equal(rest.Distance, searched.Distance);
        var (won, replayProblem) = YardSolver.Replay(fresh, midway, searched.Moves!);
        Assert.Null(replayProblem);
        Assert.True(fresh.IsWon(won));
    }

    [Fact]
    public void Sand_poured_into_the_wrong_pit_is_a_dead_end_the_search_proves()
    {
        // One heap of sand and two pits on the way to the dock: the level can never be won.
        var level = Level("two-pits", """["...", "...", "...", "...", "F.."]""", """
            { "kind": "trailer", "at": [0, 4], "facing": "down", "cargo": "container" },
            { "kind": "truck", "at": [0, 3], "facing": "down" },
            { "kind": "pit", "at": [0, 2] },
            { "kind": "pit", "at": [0, 1] },
            { "kind": "tractor", "at": [1, 2], "facing": "left", "cargo": "sandHeap" }
            """);
        var model = new YardModel(level);
        Assert.Equal(YardOutcome.Unsolvable, YardSolver.CanStillWin(model, model.Start));
        Assert.Equal(YardOutcome.Unknown, YardSolver.CanStillWin(model, model.Start, maxPositions: 1));
    }

    [Fact]
    public void A_cancelled_search_stops_at_once_instead_of_running_to_its_end()
    {
        // The hints start a search after every move and cancel the one before: a search that ran on
        // would keep its memory and a thread while nobody waits for its answer.
        var level = LevelLibrary.Load().All.Where(l => YardModel.Plays(l, out _)).MaxBy(l => l.Shortest ?? 0)!;
        var model = new YardModel(level);
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.Throws<OperationCanceledException>(() => YardSolver.Solve(model, model.Start, cancel: cancel.Token));
        Assert.True(YardSolver.Solve(model).IsSolved);
    }

    /// <summary>
    /// Helper threads that go ahead along the queue change nothing of the answer: the same line, the
    /// same positions seen and expanded, solved or out of budget, as the search's thread alone.
    /// </summary>
    [Theory]
    [InlineData("pool-16.json", YardSolver.DEFAULT_BUDGET)]
    [InlineData("pool-16.json", 30_000)]
    public void Helper_threads_leave_the_search_as_it_is_alone(string name, int budget)
    {
        var model = new YardModel(Game.Tests.Content.ShippedLevels.Read(name));
        var alone = new YardSearch(model, model.Start, budget, CancellationToken.None, helpers: 0);
        int wonAlone = alone.Run();
        var helped = new YardSearch(model, model.Start, budget, CancellationToken.None, helpers: 3, helpFrom: 64);
        int wonHelped = helped.Run();

        Assert.Equal((wonAlone, alone.Positions, alone.Expanded, alone.OverBudget), (wonHelped, helped.Positions, helped.Expanded, helped.OverBudget));
        Assert.Equal(Enumerable.Range(0, alone.Positions).Select(i => alone.Table[i]), Enumerable.Range(0, helped.Positions).Select(i => helped.Table[i]));
        Assert.True(alone.Positions > 10_000);
    }

    private static LevelFile Level(string name, string tiles, string objects, string solution = "") =>
        LevelFileReader.Read($"{name}.json", $$"""{ "tiles": {{tiles}}, "objects": [ {{objects}} ], "solution": [ {{solution}} ] }""") is { Level: { } level }
            ? level
            : throw new InvalidDataException(string.Join("; ", LevelFileReader.Read($"{name}.json", $$"""{ "tiles": {{tiles}}, "objects": [ {{objects}} ], "solution": [ {{solution}} ] }""").Problems));
}
