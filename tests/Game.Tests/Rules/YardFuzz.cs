/*
 * Turns a seed into a small level and reports the first difference between how YardModel and the
 * game treat it. Check drives the work: Board draws the level, Walk picks moves from the model and
 * PlayAndCompare replays them in a HeadlessHost; the solver's moves and, for some seeds, the
 * game's hints follow. Positions are compared as text, so ModelView and GameView must keep the
 * same wording, order and punctuation, and a change to one needs the same change in the other.
 * Random draws come from seeded generators, so a reported seed rebuilds the same board and walk.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Rules;

/// <summary>
/// Small random yards, drawn from a seed, and the checks that play them both in the rules model and in
/// the headless game: a random walk of the model's moves played through the pointer path with the two
/// boards compared after every move, and the solver's shortest solution played to a win.
/// </summary>
internal static class YardFuzz
{
    /// <summary>
    /// Take indexes this with a draw below 4, so the length and that bound must change together.
    /// </summary>
    private static readonly string[] Facings = ["up", "down", "left", "right"];

    /// <summary>A random level file that the reader accepts, or null when the draw broke one of its rules.</summary>
    public static LevelFile? Board(int seed)
    {
        // All draws for the board come from this one generator in a fixed sequence. Adding,
        // dropping or reordering a draw changes the board that a given seed stands for.
        var rng = new Random(seed);
        // The upper bound of Next is exclusive, so yards are 3 to 6 tiles wide and, without the
        // dock row, 3 to 7 deep.
        int width = rng.Next(3, 7);
        int depth = rng.Next(3, 8);
        int dockX = rng.Next(width);
        // Rows run from the top down, so the dock row comes first and lies at z = depth, above the
        // plain rows 0 to depth - 1. The spaces put the F at x = dockX.
        var rows = new List<string> { new string(' ', dockX) + "F" };
        for (int z = 0; z < depth; z++)
        {
            rows.Add(new string('.', width));
        }

        // Holds the tiles still open to objects. The dock tile is left out, so nothing is drawn
        // onto it.
        var free = new List<(int X, int Z)>();
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < depth; z++)
            {
                free.Add((x, z));
            }
        }

        var objects = new List<string>();
        // Removes the tile it draws, so no two objects share one; it needs at least one free tile,
        // or the index fails. The extra text must bring its own leading comma, and being an
        // argument it is drawn before the tile and the facing.
        string Take(string kind, string? extra = null)
        {
            int i = rng.Next(free.Count);
            var (x, z) = free[i];
            free.RemoveAt(i);
            string facing = Facings[rng.Next(4)];
            return $$"""{ "kind": "{{kind}}", "at": [{{x}}, {{z}}], "facing": "{{facing}}"{{extra}} }""";
        }

        // Repeating an option raises its odds: "container" listed twice among six options comes up
        // two times in six.
        string? Pick(params string?[] options) => options[rng.Next(options.Length)];
        string Cargo(string? cargo) => cargo is null ? string.Empty : $", \"cargo\": \"{cargo}\"";

        // A truck next to a trailer with a container in front of the dock makes many draws winnable.
        if (rng.Next(3) > 0 && depth >= 3)
        {
            // The truck stands directly below the dock with the trailer behind it. Both tiles
            // leave the free list first, so that later draws cannot land on them.
            int x = dockX;
            free.Remove((x, depth - 1));
            free.Remove((x, depth - 2));
            objects.Add($$"""{ "kind": "truck", "at": [{{x}}, {{depth - 1}}], "facing": "up" }""");
            objects.Add($$"""{ "kind": "trailer", "at": [{{x}}, {{depth - 2}}], "facing": "up", "cargo": "container" }""");
        }

        // The count stays below half the free tiles, so the list cannot run out. The smallest
        // yard, 3 by 3 with the pair placed, has 7 free tiles; 7 / 2 is 3, which leaves 2 as the
        // only count. The largest possible count is 8.
        int count = rng.Next(2, Math.Min(9, free.Count / 2));
        for (int n = 0; n < count && free.Count > 0; n++)
        {
            int roll = rng.Next(100);
            // The arms are tried from the top, so each bound is cumulative and a kind's share is
            // the gap to the bound before it: a roll of 31 gives a trailer (18 to 31, 14 in 100)
            // and 32 a flatbed. Keep the bounds ascending.
            objects.Add(roll switch
            {
                < 18 => Take("truck"),
                < 32 => Take("trailer", Cargo(Pick(null, "container", "container", "ball", "pallet", "sandHeap"))),
                < 38 => Take("flatbed"),
                < 50 => Take("loader", Cargo(Pick(null, null, "container", "ball", "pallet"))),
                < 58 => Take("tractor", Cargo(Pick(null, "sandHeap"))),
                < 64 => Take("pit", Pick(null, ", \"filler\": \"pallet\"", ", \"filler\": \"pallet\", \"cargo\": \"ball\"", ", \"filler\": \"pallet\", \"cargo\": \"container\"")),
                < 70 => Take("sandHeap"),
                < 74 => Take("ball"),
                < 79 => Take("pallet"),
                < 85 => Take("container"),
                < 89 => Take("wall"),
                < 92 => Take("inert", ", \"model\": \"crates\""),
                < 94 => Take("stonesHeap"),
                _ => Take("crane"),
            });
        }

        var json = new StringBuilder();
        json.Append("{ \"tiles\": [").Append(string.Join(", ", rows.Select(r => $"\"{r}\""))).Append("],\n");
        json.Append("\"objects\": [\n  ").Append(string.Join(",\n  ", objects)).Append("\n],\n\"solution\": [] }");
        var read = LevelFileReader.Read(string.Create(CultureInfo.InvariantCulture, $"fuzz-{seed}.json"), json.ToString());
        // A draw can fail in the reader or be turned down by YardModel.Plays. The level is looked
        // at only once the reader has accepted the file.
        return read.IsValid && YardModel.Plays(read.Level!, out _) ? read.Level : null;
    }

    /// <summary>A level file as the reader takes it, for a failure message that can be pasted into a test.</summary>
    public static string Text(LevelFile level)
    {
        var sb = new StringBuilder();
        sb.Append("tiles (top first): ");
        int depth = level.Depth;
        for (int z = depth - 1; z >= 0; z--)
        {
            var row = new char[level.Width];
            for (int x = 0; x < level.Width; x++)
            {
                // A coordinate without a tile prints as a space, which keeps later tiles of the
                // row in their columns; only trailing spaces are trimmed below.
                row[x] = level.Tiles.FirstOrDefault(t => t.Coord == new TileCoord(x, z)) is { } t ? (t.IsFinish ? 'F' : '.') : ' ';
            }

            sb.Append('"').Append(new string(row).TrimEnd()).Append("\" ");
        }

        sb.Append("; objects: ");
        foreach (var o in level.Objects)
        {
            sb.Append(LevelFileReader.NameOf(o.Kind)).Append(' ').Append(o.At).Append(' ').Append(LevelFileReader.NameOf(o.Facing));
            if (o.Cargo is { } c)
            {
                sb.Append(" cargo ").Append(LevelFileReader.NameOf(c));
            }

            if (o.Filler is { } f)
            {
                sb.Append(" filler ").Append(LevelFileReader.NameOf(f));
            }

            sb.Append("; ");
        }

        return sb.ToString();
    }

    /// <summary>A random walk of the model's moves from the start, with the position after each.</summary>
    public static (List<LevelMove> Moves, List<YardState> States) Walk(YardModel model, int seed, int length)
    {
        var rng = new Random(seed);
        var moves = new List<LevelMove>();
        var states = new List<YardState>();
        var state = model.Start;
        // The walk ends early on a win or when no move is left, so it may be shorter than length,
        // or empty. Both lists always have the same count.
        for (int i = 0; i < length && !model.IsWon(state); i++)
        {
            var next = model.Successors(state).ToList();
            if (next.Count == 0)
            {
                break;
            }

            // Touches do the interesting work: favour them over drags.
            var touches = next.Where(n => n.Move.Kind == LevelMoveKind.Touch).ToList();
            // Two times in three the pick is among the touches; otherwise it is among all moves,
            // touches included. Without touches the second draw is skipped, as the && stops first.
            var pick = touches.Count > 0 && rng.Next(3) > 0 ? touches[rng.Next(touches.Count)] : next[rng.Next(next.Count)];
            moves.Add(pick.Move);
            states.Add(pick.Next);
            state = pick.Next;
        }

        return (moves, states);
    }

    /// <summary>What the model's position says of the vehicles: the tile and facing of each one on the board, in start order, and which is selected.</summary>
    public static string ModelView(YardModel model, YardState state)
    {
        var b = new YardBoard(model);
        model.Decode(state, b);
        var sb = new StringBuilder();
        for (int v = 0; v < model.VehicleCount; v++)
        {
            // A location is one number in ranges: below TileCount a tile, from there to InPitBase
            // the object holding this one, and from InPitBase up, for a vehicle, off the board.
            int loc = b.Loc[v];
            sb.Append(v).Append(": ");
            sb.Append(loc < model.TileCount ? $"{model.Coord(loc)} {LevelFileReader.NameOf((LevelFacing)b.Face[v])}" : loc < model.InPitBase ? "held" : "gone");
            if (b.Selected == v)
            {
                sb.Append(" selected");
            }

            sb.Append("; ");
        }

        var things = new List<string>();
        for (int e = model.VehicleCount; e < model.ObjectCount; e++)
        {
            int loc = b.Loc[e];
            // Follows the holders outwards until something stands on a tile, in a pit or is gone.
            // With a TileCount of 12, location 14 means held by object 2, so the search goes on
            // from object 2's location.
            while (loc >= model.TileCount && loc < model.InPitBase)
            {
                loc = b.Loc[loc - model.TileCount];
            }

            if (loc < model.TileCount)
            {
                things.Add($"{LevelFileReader.NameOf(model.Kind(e))} {model.Coord(loc)}");
            }
            else if (loc < model.Gone)
            {
                things.Add($"{LevelFileReader.NameOf(model.Kind(e))} {model.Coord(model.PitTile(loc - model.InPitBase))}");
            }
        }

        // The two views gather things in different orders, so both sort them the same way before
        // the texts are compared.
        things.Sort(StringComparer.Ordinal);
        return sb.Append("delivered ").Append(model.Delivered(state)).Append("; ").AppendJoin(", ", things).ToString();
    }

    /// <summary>The same account of the game's board: vehicles matched to the level's vehicles by the tile each started on.</summary>
    public static string GameView(IReadOnlyList<CarMoveable?> vehicles, int goals)
    {
        var sb = new StringBuilder();
        for (int v = 0; v < vehicles.Count; v++)
        {
            var car = vehicles[v];
            sb.Append(v).Append(": ");
            // A null entry, meaning no car was found on the start tile, reads the same as a
            // destroyed car.
            if (car is null || !EngineObject.Exists(car))
            {
                sb.Append("gone");
            }
            else if (car.IsTaken)
            {
                sb.Append("held");
            }
            else
            {
                var p = car.transform.Position;
                var at = new TileCoord((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
                sb.Append(at).Append(' ').Append(LevelFileReader.NameOf(FacingOf(car.transform.Forward)));
                if (car.IsSelected)
                {
                    sb.Append(" selected");
                }
            }

            sb.Append("; ");
        }

        // Delivered is worked out as the goals less the containers left. Without a live controller
        // none count as left, so all goals read as delivered.
        int left = ObstaclesController.Instance is { IsAlive: true } o ? o.GetContainers().Count : 0;
        var things = new List<string>();
        foreach (var obstacle in EngineObject.FindObjectsOfType<ObstacleBase>())
        {
            if (!EngineObject.Exists(obstacle) || KindOf(obstacle.ObstacleType) is not { } kind)
            {
                continue;
            }

            // Whatever rides on something stands where its outermost holder stands.
            var holder = obstacle.transform;
            // The climb stops at a truck, so a container on a trailer parented to a truck is
            // placed on the trailer's tile and not on the truck's.
            for (var t = obstacle.transform.Parent; t is not null && t.gameObject.GetComponent<CarTruck>() is null; t = t.Parent)
            {
                if (t.gameObject.GetComponent<CarBase>() is not null || t.gameObject.GetComponent<ObstacleBase>() is not null)
                {
                    holder = t;
                }
            }

            // Sand poured into a pit is part of the ground from then on.
            if (kind == LevelObjectKind.SandHeap && holder.gameObject.GetComponent<ObsctaclePit>() is not null)
            {
                continue;
            }

            var p = holder.Position;
            things.Add($"{LevelFileReader.NameOf(kind)} {new TileCoord((int)MathF.Round(p.X), (int)MathF.Round(p.Z))}");
        }

        things.Sort(StringComparer.Ordinal);
        return sb.Append("delivered ").Append(goals - left).Append("; ").AppendJoin(", ", things).ToString();
    }

    /// <summary>
    /// Types that map to null are skipped by GameView and so take no part in the comparison.
    /// </summary>
    private static LevelObjectKind? KindOf(ObstacleType type) => type switch
    {
        ObstacleType.Container => LevelObjectKind.Container,
        ObstacleType.Ball => LevelObjectKind.Ball,
        ObstacleType.Flatbed => LevelObjectKind.Flatbed,
        ObstacleType.Pallet => LevelObjectKind.Pallet,
        ObstacleType.SandHeap => LevelObjectKind.SandHeap,
        ObstacleType.Trailer => LevelObjectKind.Trailer,
        _ => null,
    };

    /// <summary>
    /// The longer of the two axes decides, and a tie goes to Z: a forward of (0.6, 0, 0.8) is Up. A
    /// zero vector comes out as Down.
    /// </summary>
    private static LevelFacing FacingOf(System.Numerics.Vector3 f) =>
        MathF.Abs(f.Z) >= MathF.Abs(f.X) ? (f.Z > 0 ? LevelFacing.Up : LevelFacing.Down) : (f.X > 0 ? LevelFacing.Right : LevelFacing.Left);

    /// <summary>
    /// Plays moves in the headless game through the pointer path and compares the game's vehicles with
    /// the model's positions after every move. Returns the first disagreement, or null.
    /// </summary>
    public static string? PlayAndCompare(YardModel model, IReadOnlyList<LevelMove> moves, IReadOnlyList<YardState>? states, bool expectWin)
    {
        var level = model.Level;
        var file = new LevelFile(level.FileName, level.Title, level.Tiles, level.Objects, moves);
        using var host = new HeadlessHost();
        var session = new ReplaySession(new SolutionMoves(moves), level.FileName, 30f);
        var vehicles = new List<CarMoveable?>();
        string? fault = null;
        string history = string.Empty;
        // The handler is attached before the boot but reads vehicles, which is filled only once
        // the board exists. That filling must happen before the first move is played.
        session.MovePlayed += (n, move) =>
        {
            // Runs before the early return, since the notice has to go after every move, also when
            // there is nothing left to compare.
            HideDeadEndNotice();
            if (fault is not null || states is null)
            {
                return;
            }

            // Moves are numbered from 1, so states needs one entry per move, each holding the
            // position after it.
            string expected = ModelView(model, states[n - 1]);
            string actual = GameView(vehicles, model.Goals);
            history += $"\n  {n}. {move}";
            if (expected != actual)
            {
                fault = $"after move {n} ({move}):\n  model {expected}\n  game  {actual}\nmoves:{history}";
            }
        };
        GameStartup.BootLevel(file, session);
        // A replay that ends before any car appears also ends this wait.
        host.WaitFor(() => CarsController.Instance is { IsAlive: true } c && c.Cars.Count > 0 || session.Result is not null, "the board", 600);
        foreach (var obj in level.Objects.Where(o => YardModel.IsDriven(o.Kind)))
        {
            // Cars are matched while they still stand on their start tiles; after a move this
            // would find the wrong car or none. The list must follow the model's vehicle order,
            // because both views number vehicles by index.
            vehicles.Add(CarsController.Instance!.Cars.OfType<CarMoveable>().FirstOrDefault(c =>
                System.Numerics.Vector3.Distance(c.transform.Position, obj.At.WorldPosition) < 0.05f));
        }

        HideDeadEndNotice();
        host.WaitFor(() => session.Result is not null, "the replay to end", 60 * 60);
        // The first differing position says more than the final result, so it is reported ahead of
        // any mismatch in the outcome.
        if (fault is not null)
        {
            return fault;
        }

        var result = session.Result!;
        if (expectWin && !result.Won)
        {
            return $"the model wins after {moves.Count} moves, the game does not: {result}\nmoves: {string.Join("; ", moves)}";
        }

        if (!expectWin && result.Won)
        {
            return $"the game is won, the model is not: {string.Join("; ", moves)}";
        }

        // A replay that runs out of moves without a win is expected to end at the move after the
        // last one: 15 for a walk of 14. Any other number means it stopped on the way.
        if (!expectWin && result.Move != moves.Count + 1)
        {
            return $"the game stopped early: {result}\nmoves: {string.Join("; ", moves)}";
        }

        // Logged errors fail the run even when every position and the outcome agree.
        var errors = host.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        return errors.Count > 0 ? "errors logged: " + string.Join(" | ", errors) : null;
    }

    /// <summary>
    /// Random walks run into dead ends on purpose; the notice the game raises there covers the board
    /// and would take the next press, so the walk switches the player aids off.
    /// </summary>
    private static void HideDeadEndNotice()
    {
        if (EngineObject.FindObjectOfType<PlayerAidsPanel>() is { } panel)
        {
            panel.gameObject.SetActive(false);
        }

        GameObject.Find("DeadEnd")?.SetActive(false);
    }

    /// <summary>Plays a level by following the game's hint before every move, as <c>--replay-hints</c> does.</summary>
    public static (ReplayResult Result, int Given) PlayByHints(LevelFile level)
    {
        // No moves are passed in: HintMoves supplies them while the level runs and counts them in
        // Given, which Check holds against the length of the solver's solution.
        using var host = new HeadlessHost();
        var hints = new HintMoves(level.FileName);
        var session = new ReplaySession(hints, level.FileName, 60f);
        GameStartup.BootLevel(level, session);
        host.WaitFor(() => session.Result is not null, "the replay to end", 70 * 60);
        return (session.Result!, hints.Given);
    }

    /// <summary>Runs the checks on one seed; returns what went wrong, or null.</summary>
    public static string? Check(int seed, int walk, out int moves)
    {
        moves = 0;
        // A seed without a usable board returns null with 0 moves, just like a pass, so a caller
        // that counts boards has to call Board itself.
        var level = Board(seed);
        if (level is null)
        {
            return null;
        }

        var model = new YardModel(level);
        // The walk gets a seed of its own, derived from the board's: board 1 is walked with seed
        // 38.
        var (path, states) = Walk(model, seed * 31 + 7, walk);
        moves += path.Count;
        // An empty walk has no last position to ask and counts as not won.
        bool won = states.Count > 0 && model.IsWon(states[^1]);
        string? fault = PlayAndCompare(model, path, states, won);
        if (fault is not null)
        {
            return $"seed {seed}, random walk, {Text(level)}\n{fault}";
        }

        // A board the search does not solve is no fault; it just skips the remaining checks. A
        // solution of zero moves is skipped as well.
        var solved = YardSolver.Solve(model, 20_000);
        if (solved.IsSolved && solved.Moves!.Count > 0)
        {
            moves += solved.Moves.Count;
            // With null for the states only the outcome and the log are checked, not the position
            // after each move.
            fault = PlayAndCompare(model, solved.Moves, null, expectWin: true);
            if (fault is not null)
            {
                return $"seed {seed}, shortest solution, {Text(level)}\n{fault}";
            }

            // Only seeds divisible by 3 replay the hints. The "is var" pattern always matches and
            // merely names the two results; the fault is a lost game or a hint count other than
            // the shortest length.
            if (seed % 3 == 0 && PlayByHints(level) is var (result, given) && (!result.Won || given != solved.Moves.Count))
            {
                return $"seed {seed}, following the hints, {Text(level)}\n{result} after {given} hints; the shortest solution takes {solved.Moves.Count}: {string.Join("; ", solved.Moves)}";
            }
        }

        return null;
    }
}
