using System.Globalization;
using System.Text;

namespace LevelLab;

/// <summary>The chapters the generator makes boards for: each brings one vehicle or idea.</summary>
public enum Chapter
{
    Trucks,
    Trailers,
    Flatbeds,
    Loader,
    Tractor,
    Crane,

    /// <summary>Two or three of loader, tractor and crane, each of them needed (see <see cref="MachineProof"/>).</summary>
    Mixed,
}

/// <summary>
/// Makes level boards for a chapter from a seed. A board is kept only when the rules model solves it
/// within the budget, it is minimal (every object left changes the shortest solution when taken out:
/// the others are taken out), it needs the chapter's vehicle or obstacle (without them it cannot be won,
/// or its shortest solution changes), fewer than half of its shortest solution's moves are forced, and its
/// shortest solution is at least the asked number of moves. The same seed and settings give the same board.
/// </summary>
public sealed partial class LevelGenerator(Chapter chapter, int minMoves, int budget, int machines = 3)
{
    /// <summary>How many random boards one seed tries before it gives up.</summary>
    public const int ATTEMPTS = 12;

    public Chapter Chapter { get; } = chapter;

    /// <summary>A kept board: its file text (with rating, shortest and solution) and its rating.</summary>
    internal sealed record Made(string Text, LevelFile Level, LevelRating Rating);

    /// <summary>The board a seed makes, or null when none of its attempts passes.</summary>
    internal Made? Make(int seed, string fileName)
    {
        var random = new Random(HashCode(seed, (int)Chapter, minMoves));
        for (int attempt = 0; attempt < ATTEMPTS; attempt++)
        {
            var draft = Draft(random, blockers: random.Next(0, 3));
            if (Shortest(draft, DraftBudget) is not { } moves)
            {
                continue;
            }

            // Climb: add one object at a time and keep it when the shortest solution does not get shorter.
            int length = moves.Count;
            for (int step = 0; step < CLIMB && length < minMoves + 6; step++)
            {
                var grown = draft.Copy();
                AddBlocker(random, grown);
                if (Shortest(grown, DraftBudget) is { } longer && longer.Count >= length)
                {
                    draft = grown;
                    length = longer.Count;
                }
            }

            if (length >= minMoves && Keep(draft, fileName) is { } made)
            {
                return made;
            }
        }

        return null;
    }

    /// <summary>How many objects a seed tries to add to a winnable board to make it harder.</summary>
    public const int CLIMB = 40;

    private Made? Keep(Board draft, string fileName)
    {
        if (Shortest(draft, DraftBudget) is not { } first)
        {
            return null;
        }

        var board = Minimise(draft, first.Count);
        var best = Shortest(board)!;
        if (best.Count < minMoves || !NeedsChapter(board, best.Count))
        {
            return null;
        }

        var level = board.Read(fileName);
        if (Chapter == Chapter.Mixed && (MachineProof.On(level).Length < Math.Min(machines, 3) || MachineProof.Unneeded(level, best.Count, budget) is not null))
        {
            return null;
        }

        var model = new YardModel(level);
        var rating = LevelRating.Measure(model, YardSolver.Solve(model, budget));
        if (rating.ForcedShare >= 0.5)
        {
            return null;
        }

        string text = board.Text(best, rating);
        return new Made(text, LevelFileReader.Read(fileName, text).Level!, rating);
    }

    /// <summary>Takes out, one by one, every object whose absence leaves the shortest solution as long as it was.</summary>
    internal Board Minimise(Board board, int shortest)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = board.Objects.Count - 1; i >= 0; i--)
            {
                if (board.Objects[i].Essential)
                {
                    continue;
                }

                var without = board.Without(i);
                if (Shortest(without) is { } moves && moves.Count == shortest)
                {
                    board = without;
                    changed = true;
                    i = Math.Min(i, board.Objects.Count);
                }
            }
        }

        return board;
    }

    /// <summary>Whether every object left changes the shortest solution when taken out.</summary>
    internal bool IsMinimal(Board board, int shortest)
    {
        for (int i = 0; i < board.Objects.Count; i++)
        {
            if (!board.Objects[i].Essential && Shortest(board.Without(i)) is { } moves && moves.Count == shortest)
            {
                return false;
            }
        }

        return true;
    }

    private bool NeedsChapter(Board board, int shortest)
    {
        var kinds = ChapterKinds(Chapter);
        if (kinds.Length == 0)
        {
            return true;
        }

        if (!board.Objects.Any(o => kinds.Contains(o.Kind)))
        {
            return false;
        }

        var without = board.WithoutKinds(kinds);
        return Shortest(without) is not { } moves || moves.Count != shortest;
    }

    private static LevelObjectKind[] ChapterKinds(Chapter chapter) => chapter switch
    {
        Chapter.Trailers => [LevelObjectKind.Trailer],
        Chapter.Flatbeds => [LevelObjectKind.Flatbed],
        Chapter.Loader => [LevelObjectKind.Loader],
        Chapter.Tractor => [LevelObjectKind.Tractor],
        Chapter.Crane => [LevelObjectKind.Crane],
        _ => [],
    };

    /// <summary>A draft is dropped when its search runs longer than this: most random boards cannot be won.</summary>
    private int DraftBudget => Math.Min(budget, minMoves >= 20 || Chapter == Chapter.Mixed ? 150_000 : 20_000);

    private IReadOnlyList<LevelMove>? Shortest(Board board) => Shortest(board, budget);

    private IReadOnlyList<LevelMove>? Shortest(Board board, int maxPositions)
    {
        var level = board.Read("draft.json");
        if (!YardModel.Plays(level, out _))
        {
            return null;
        }

        var result = YardSolver.Solve(new YardModel(level), maxPositions);
        return result.IsSolved ? result.Moves : null;
    }

    private Board Draft(Random random, int blockers)
    {
        if (Chapter == Chapter.Mixed)
        {
            return MixedDraft(random, blockers);
        }

        bool big = minMoves >= 20;
        int width = random.Next(4, big ? 8 : 7);
        int depth = random.Next(4, big ? 8 : 7);
        int dock = random.Next(width);
        var board = new Board(width, depth, dock);
        int goals = big ? random.Next(1, 4) : random.Next(1, 3);
        if (Chapter is Chapter.Loader)
        {
            board.LoaderLesson(random);
        }

        if (Chapter is Chapter.Tractor)
        {
            board.PitLesson(random);
        }

        for (int g = board.Objects.Count(o => o.Essential && o.Kind is LevelObjectKind.Trailer or LevelObjectKind.Container); g < goals; g++)
        {
            board.PlacePair(random, "container", essential: true);
        }

        for (int i = 0; i < blockers; i++)
        {
            AddBlocker(random, board);
        }

        if (Chapter == Chapter.Crane)
        {
            board.Place(random, LevelObjectKind.Crane, essential: false);
            board.WallOffDock(random);
        }

        return board;
    }

    private void AddBlocker(Random random, Board board)
    {
        if (Chapter == Chapter.Mixed)
        {
            AddObstacle(random, board);
            return;
        }

        var kind = BlockerKind(random);
        if (kind == LevelObjectKind.Trailer)
        {
            board.PlacePair(random, cargo: null, essential: false);
        }
        else
        {
            board.Place(random, kind, essential: false);
        }
    }

    private LevelObjectKind BlockerKind(Random random)
    {
        int roll = random.Next(10);
        return Chapter switch
        {
            Chapter.Trucks => roll < 9 ? LevelObjectKind.Truck : LevelObjectKind.Wall,
            Chapter.Trailers => roll < 5 ? LevelObjectKind.Truck : roll < 9 ? LevelObjectKind.Trailer : LevelObjectKind.Wall,
            Chapter.Flatbeds => roll < 5 ? LevelObjectKind.Truck : roll < 9 ? LevelObjectKind.Flatbed : LevelObjectKind.Wall,
            Chapter.Loader => roll < 5 ? LevelObjectKind.Truck : roll < 7 ? LevelObjectKind.Flatbed : roll < 9 ? LevelObjectKind.Ball : LevelObjectKind.Wall,
            Chapter.Tractor => roll < 6 ? LevelObjectKind.Truck : roll < 8 ? LevelObjectKind.SandHeap : LevelObjectKind.Wall,
            _ => roll < 6 ? LevelObjectKind.Truck : roll < 8 ? LevelObjectKind.Flatbed : LevelObjectKind.Wall,
        };
    }

    private static int HashCode(int a, int b, int c) => unchecked((((a * 31) + b) * 31) + c + 17);

    /// <summary>One object of a draft board.</summary>
    internal sealed record Piece(LevelObjectKind Kind, int X, int Z, LevelFacing Facing, string? Cargo, bool Essential, int Pair);

    /// <summary>A draft board: a rectangle of tiles with a dock below one column, and its objects.</summary>
    internal sealed class Board
    {
        private readonly List<Piece> _objects = [];
        private readonly HashSet<(int X, int Z)> _holes = [];
        private readonly List<int> _docks = [];

        public Board(int width, int depth, int dock)
        {
            Width = width;
            Depth = depth;
            _docks.Add(dock);
        }

        /// <summary>The columns below which docks lie (row 0), the first one <see cref="Dock"/>.</summary>
        public IReadOnlyList<int> Docks => _docks;

        /// <summary>Yard tiles left out of the rectangle.</summary>
        public IReadOnlyCollection<(int X, int Z)> Holes => _holes;

        /// <summary>Whether the board is not a full rectangle.</summary>
        public bool Irregular => _holes.Count > 0;

        public int Width { get; }

        /// <summary>The draft of a level file laid out the way the generator lays boards out (a rectangle above a dock).</summary>
        public static Board From(LevelFile level)
        {
            var docks = level.FinishTiles.Select(t => t.Coord.X).ToList();
            var board = new Board(level.Width, level.Depth - 1, docks[0]);
            board._docks.AddRange(docks.Skip(1));
            for (int z = 1; z < level.Depth; z++)
            {
                for (int x = 0; x < level.Width; x++)
                {
                    if (!level.HasTile(new TileCoord(x, z)))
                    {
                        board._holes.Add((x, z));
                    }
                }
            }

            foreach (var o in level.Objects)
            {
                string? cargo = o.Cargo is { } c ? LevelFileReader.NameOf(c) : o.Filler is { } f ? LevelFileReader.NameOf(f) : null;
                bool essential = o.Kind == LevelObjectKind.Container || o.Cargo == LevelObjectKind.Container;
                board._objects.Add(new Piece(o.Kind, o.At.X, o.At.Z, o.Facing, cargo, essential, -1));
            }

            return board;
        }

        /// <summary>Rows of the yard above the dock row (z = 1 to Depth).</summary>
        public int Depth { get; }

        public int Dock => _docks[0];

        public IReadOnlyList<Piece> Objects => _objects;

        private int _pairs;

        public Board Without(int index)
        {
            var copy = Copy();
            int pair = copy._objects[index].Pair;
            copy._objects.RemoveAll(o => pair >= 0 ? o.Pair == pair : ReferenceEquals(o, _objects[index]));
            return copy;
        }

        public Board WithoutKinds(LevelObjectKind[] kinds)
        {
            var copy = Copy();
            var pairs = copy._objects.Where(o => kinds.Contains(o.Kind) && o.Pair >= 0 && !o.Essential).Select(o => o.Pair).ToHashSet();
            copy._objects.RemoveAll(o => (kinds.Contains(o.Kind) && !o.Essential) || (o.Pair >= 0 && pairs.Contains(o.Pair)));
            return copy;
        }

        public Board Copy()
        {
            var copy = new Board(Width, Depth, Dock) { _pairs = _pairs };
            copy._objects.AddRange(_objects);
            copy._holes.UnionWith(_holes);
            copy._docks.AddRange(_docks.Skip(1));
            return copy;
        }

        public bool IsTile(int x, int z) => x >= 0 && x < Width && z >= 1 && z <= Depth && !_holes.Contains((x, z));

        public bool Free(int x, int z) => IsTile(x, z) && !_objects.Any(o => o.X == x && o.Z == z);

        /// <summary>Adds an object as it is (the mixed drafts place their pieces themselves).</summary>
        public void Add(Piece piece) => _objects.Add(piece);

        /// <summary>Takes a yard tile out (a hole, a notch); never the tile in front of a dock.</summary>
        public bool Carve(int x, int z)
        {
            if (!Free(x, z) || (z == 1 && _docks.Contains(x)))
            {
                return false;
            }

            _holes.Add((x, z));
            return true;
        }

        /// <summary>Adds a dock below a column, not beside another dock and below a yard tile.</summary>
        public bool AddDock(int x)
        {
            if (x < 0 || x >= Width || _docks.Any(d => Math.Abs(d - x) <= 1) || !IsTile(x, 1))
            {
                return false;
            }

            _docks.Add(x);
            return true;
        }

        /// <summary>The yard tiles one step from a tile.</summary>
        public IEnumerable<(int X, int Z)> Around(int x, int z) => new[] { (x, z + 1), (x, z - 1), (x - 1, z), (x + 1, z) }.Where(t => IsTile(t.Item1, t.Item2));

        public void Place(Random random, LevelObjectKind kind, bool essential)
        {
            for (int tries = 0; tries < 30; tries++)
            {
                int x = random.Next(Width);
                int z = random.Next(1, Depth + 1);
                var facing = (LevelFacing)random.Next(4);
                if (Free(x, z))
                {
                    _objects.Add(new Piece(kind, x, z, kind is LevelObjectKind.Wall or LevelObjectKind.Container or LevelObjectKind.SandHeap or LevelObjectKind.Pit ? LevelFacing.Up : facing, null, essential, -1));
                    return;
                }
            }
        }

        /// <summary>A loader facing a loose container on a row, and further on an empty trailer its truck can take away.</summary>
        public void LoaderLesson(Random random)
        {
            bool right = random.Next(2) == 0;
            int z = random.Next(2, Depth + 1);
            int[] xs = right ? [0, 1, 3] : [Width - 1, Width - 2, Width - 4];
            if (Width < 4 || !xs.All(x => Free(x, z)) || !Free(xs[2], z - 1))
            {
                return;
            }

            int pair = _pairs++;
            _objects.Add(new Piece(LevelObjectKind.Loader, xs[0], z, right ? LevelFacing.Right : LevelFacing.Left, null, Essential: false, -1));
            _objects.Add(new Piece(LevelObjectKind.Container, xs[1], z, LevelFacing.Up, null, Essential: true, -1));
            _objects.Add(new Piece(LevelObjectKind.Trailer, xs[2], z, LevelFacing.Down, null, Essential: true, pair));
            _objects.Add(new Piece(LevelObjectKind.Truck, xs[2], z - 1, LevelFacing.Down, null, Essential: true, pair));
        }

        /// <summary>A pit in the dock's lane, a loaded trailer up the lane, and a tractor holding sand beside the pit.</summary>
        public void PitLesson(Random random)
        {
            int pit = random.Next(1, 3);
            int trailer = pit + 2 + random.Next(Math.Max(1, Depth - pit - 2));
            int side = Dock + (Dock == 0 || (Dock < Width - 1 && random.Next(2) == 0) ? 1 : -1);
            if (trailer > Depth || !Free(Dock, pit) || !Free(Dock, trailer) || !Free(Dock, trailer - 1) || !Free(side, pit))
            {
                return;
            }

            int pair = _pairs++;
            _objects.Add(new Piece(LevelObjectKind.Pit, Dock, pit, LevelFacing.Up, null, Essential: true, -1));
            _objects.Add(new Piece(LevelObjectKind.Trailer, Dock, trailer, LevelFacing.Down, "container", Essential: true, pair));
            _objects.Add(new Piece(LevelObjectKind.Truck, Dock, trailer - 1, LevelFacing.Down, null, Essential: true, pair));
            _objects.Add(new Piece(LevelObjectKind.Tractor, side, pit, side > Dock ? LevelFacing.Left : LevelFacing.Right, "sandHeap", Essential: false, -1));
        }

        /// <summary>A pit somewhere on the dock's column, the lane every delivery takes.</summary>
        public void PlaceInLane(Random random, LevelObjectKind kind)
        {
            int z = random.Next(1, Math.Min(3, Depth) + 1);
            if (Free(Dock, z))
            {
                _objects.Add(new Piece(kind, Dock, z, LevelFacing.Up, null, Essential: false, -1));
            }
        }

        /// <summary>Walls beside the dock's lane so that only a crane can bring a trailer into it.</summary>
        public void WallOffDock(Random random)
        {
            int z = Math.Min(Depth, 2 + random.Next(2));
            for (int x = 0; x < Width; x++)
            {
                if (x != Dock && Free(x, z) && random.Next(3) > 0)
                {
                    _objects.Add(new Piece(LevelObjectKind.Wall, x, z, LevelFacing.Up, null, Essential: false, -1));
                }
            }
        }

        /// <summary>A trailer on a tile (with its cargo) and, in front of it, a truck facing its way.</summary>
        public void AddPair(int x, int z, LevelFacing facing, string? cargo, bool essential)
        {
            var front = new TileCoord(x, z).Step(facing);
            int pair = _pairs++;
            _objects.Add(new Piece(LevelObjectKind.Trailer, x, z, facing, cargo, essential, pair));
            _objects.Add(new Piece(LevelObjectKind.Truck, front.X, front.Z, facing, null, essential, pair));
        }

        /// <summary>A trailer (with its cargo) and, in front of it, a truck facing its way, ready to hitch.</summary>
        public void PlacePair(Random random, string? cargo, bool essential)
        {
            for (int tries = 0; tries < 30; tries++)
            {
                int x = random.Next(Width);
                int z = random.Next(1, Depth + 1);
                var facing = (LevelFacing)random.Next(4);
                var front = new TileCoord(x, z).Step(facing);
                if (Free(x, z) && Free(front.X, front.Z))
                {
                    int pair = _pairs++;
                    _objects.Add(new Piece(LevelObjectKind.Trailer, x, z, facing, cargo, essential, pair));
                    _objects.Add(new Piece(LevelObjectKind.Truck, front.X, front.Z, facing, null, essential, pair));
                    return;
                }
            }
        }

        public LevelFile Read(string fileName) => LevelFileReader.Read(fileName, Text(null, null)).Level
            ?? throw new InvalidOperationException("a generated board does not read: " + Text(null, null));

        /// <summary>The board as a level file, in the shipped levels' layout.</summary>
        public string Text(IReadOnlyList<LevelMove>? solution, LevelRating? rating)
        {
            var sb = new StringBuilder("{\n  \"tiles\": [\n");
            for (int z = Depth; z >= 1; z--)
            {
                string row = new([.. Enumerable.Range(0, Width).Select(x => _holes.Contains((x, z)) ? ' ' : '.')]);
                sb.Append("    \"").Append(row.TrimEnd()).Append("\",\n");
            }

            string docks = new([.. Enumerable.Range(0, _docks.Max() + 1).Select(x => _docks.Contains(x) ? 'F' : ' ')]);
            sb.Append("    \"").Append(docks).Append("\"\n  ],\n  \"objects\": [\n");
            for (int i = 0; i < _objects.Count; i++)
            {
                var o = _objects[i];
                sb.Append("    { \"kind\": \"").Append(LevelFileReader.NameOf(o.Kind)).Append("\", \"at\": [")
                    .Append(o.X).Append(", ").Append(o.Z).Append(']');
                if (o.Kind is LevelObjectKind.Truck or LevelObjectKind.Loader or LevelObjectKind.Tractor or LevelObjectKind.Trailer or LevelObjectKind.Flatbed or LevelObjectKind.Crane)
                {
                    sb.Append(", \"facing\": \"").Append(LevelFileReader.NameOf(o.Facing)).Append('"');
                }

                if (o.Cargo is { } cargo)
                {
                    // A pit's "cargo" in a draft is the pallet lying in it.
                    sb.Append(o.Kind == LevelObjectKind.Pit ? ", \"filler\": \"" : ", \"cargo\": \"").Append(cargo).Append('"');
                }

                sb.Append(" }").Append(i < _objects.Count - 1 ? ",\n" : "\n");
            }

            sb.Append("  ]");
            if (rating is not null)
            {
                sb.Append(",\n  \"rating\": ").Append(rating.ScoreText)
                    .Append(",\n  \"shortest\": ").Append(rating.Shortest.ToString(CultureInfo.InvariantCulture));
            }

            if (solution is not null)
            {
                sb.Append(",\n  \"solution\": [\n");
                for (int i = 0; i < solution.Count; i++)
                {
                    sb.Append("    ").Append(SolutionText.Move(solution[i])).Append(i < solution.Count - 1 ? ",\n" : "\n");
                }

                sb.Append("  ]");
            }

            return sb.Append("\n}\n").ToString();
        }
    }
}
