namespace LevelLab;

/// <summary>
/// Drafts of the mixed chapter: boards on which two or three of loader, tractor and crane each have work
/// that nothing else can do, on yards that are often not rectangles, with one or more docks and
/// containers, and with pallets, stone heaps, balls, walls, flatbeds and trucks in the way.
/// </summary>
public sealed partial class LevelGenerator
{
    private static readonly LevelObjectKind[] Obstacles =
        [LevelObjectKind.Pallet, LevelObjectKind.StonesHeap, LevelObjectKind.Ball, LevelObjectKind.Wall, LevelObjectKind.Flatbed, LevelObjectKind.Truck, LevelObjectKind.Trailer, LevelObjectKind.Inert];

    /// <summary>
    /// A draft that needs its machines. An empty trailer stands in a dock's lane with its truck in front,
    /// facing the dock; the container it is to carry waits in a pocket beside a crane, walled in so that
    /// only the crane reaches it; the crane sets it down in the row of a loader, which puts it on the
    /// trailer; a pit in the lane waits for a tractor's sand. Without the loader the crane stands beside
    /// the trailer, without the crane the container stands loose in the loader's row, without the tractor
    /// there is no pit. The yard's outline, a second dock with a loaded trailer of its own, and what else
    /// stands in the way come from the seed.
    /// </summary>
    private Board MixedDraft(Random random, int blockers)
    {
        int width = random.Next(6, 9);
        int depth = random.Next(5, 8);
        int dock = random.Next(1, width - 1);
        var board = new Board(width, depth, dock);
        var kinds = new List<LevelObjectKind> { LevelObjectKind.Loader, LevelObjectKind.Tractor, LevelObjectKind.Crane };
        while (kinds.Count > Math.Clamp(machines, 2, 3))
        {
            kinds.RemoveAt(random.Next(kinds.Count));
        }

        bool crane = kinds.Contains(LevelObjectKind.Crane);
        bool loader = kinds.Contains(LevelObjectKind.Loader);
        bool tractor = kinds.Contains(LevelObjectKind.Tractor);
        int pitRow = tractor ? random.Next(1, 3) : 0;
        int row = random.Next(pitRow + 2, depth + 1);
        if (row > depth)
        {
            return board;
        }

        // The trailer in the lane, its truck between it and the dock.
        board.AddPair(dock, row, LevelFacing.Down, cargo: null, essential: true);
        int side = random.Next(2) == 0 ? -1 : 1;
        if (side < 0 ? dock < 3 : dock > width - 4)
        {
            side = -side;
        }

        if (loader)
        {
            // The loader along the trailer's row, facing it.
            int far = Math.Min(side < 0 ? dock : width - 1 - dock, 3 + random.Next(3));
            int lx = dock + (side * far);
            board.Add(new Piece(LevelObjectKind.Loader, lx, row, side < 0 ? LevelFacing.Right : LevelFacing.Left, random.Next(5) == 0 ? "pallet" : null, Essential: true, -1));
            // The crane's tiles stay out of the trailer's lane, so that only the loader can load the trailer.
            int drop = dock + (side * random.Next(crane ? 2 : 1, Math.Max(crane ? 3 : 2, far)));
            if (crane)
            {
                // Above the row if there is room; below it only where the pocket's walls stay out of the lane.
                if (Math.Abs(drop - dock) < 2 || (!CraneAbove(random, board, drop, row, 1) && !CraneAbove(random, board, drop, row, -1)))
                {
                    return board;
                }
            }
            else if (board.Free(drop, row))
            {
                board.Add(new Piece(LevelObjectKind.Container, drop, row, LevelFacing.Up, null, Essential: true, -1));
            }
        }
        else
        {
            // The crane beside the trailer, the pocket on its other side.
            int cx = dock + side;
            int px = dock + (2 * side);
            if (!board.Free(cx, row) || !board.IsTile(px, row))
            {
                return board;
            }

            board.Add(new Piece(LevelObjectKind.Crane, cx, row, (LevelFacing)random.Next(4), null, Essential: true, -1));
            Pocket(random, board, px, row, (cx, row));
        }

        if (tractor)
        {
            if (!board.Free(dock, pitRow))
            {
                return board;
            }

            board.Add(new Piece(LevelObjectKind.Pit, dock, pitRow, LevelFacing.Up, null, Essential: true, -1));
            int tside = random.Next(2) == 0 ? -1 : 1;
            int tx = dock + (tside * random.Next(2, 4));
            if (!board.Free(tx, pitRow))
            {
                tside = -tside;
                tx = dock + (tside * random.Next(2, 4));
            }

            if (board.Free(tx, pitRow))
            {
                bool holds = random.Next(3) > 0;
                board.Add(new Piece(LevelObjectKind.Tractor, tx, pitRow, tside > 0 ? LevelFacing.Left : LevelFacing.Right, holds ? "sandHeap" : null, Essential: true, -1));
                if (!holds && board.Free(tx - tside, pitRow))
                {
                    board.Add(new Piece(LevelObjectKind.SandHeap, tx - tside, pitRow, LevelFacing.Up, null, Essential: true, -1));
                }
                else if (holds && random.Next(2) == 0 && board.Free(tx - tside, pitRow) && tx - tside != dock)
                {
                    // A decoy: a pit with a pallet in it, which the tractor can drive over, or waste its sand in.
                    board.Add(new Piece(LevelObjectKind.Pit, tx - tside, pitRow, LevelFacing.Up, "pallet", Essential: true, -1));
                }
            }
        }

        if (random.Next(4) == 0)
        {
            // A second dock with a loaded trailer of its own.
            int other = random.Next(width);
            if (board.AddDock(other) && board.Free(other, 1) && board.Free(other, 2))
            {
                board.AddPair(other, 2, LevelFacing.Down, cargo: "container", essential: true);
            }
        }

        Outline(random, board);
        for (int i = 0; i < blockers + 1; i++)
        {
            AddObstacle(random, board);
        }

        return board;
    }

    /// <summary>A crane one row off the loader's row above a drop tile, and the container's pocket one row further.</summary>
    private static bool CraneAbove(Random random, Board board, int x, int row, int up)
    {
        if (!board.Free(x, row) || !board.Free(x, row + up) || !board.IsTile(x, row + (2 * up)) || !board.Free(x, row + (2 * up)))
        {
            return false;
        }

        board.Add(new Piece(LevelObjectKind.Crane, x, row + up, (LevelFacing)random.Next(4), null, Essential: true, -1));
        Pocket(random, board, x, row + (2 * up), (x, row + up));
        return true;
    }

    /// <summary>A loose container on a tile whose sides, but the crane's, are shut by walls, stones or inert objects.</summary>
    private static void Pocket(Random random, Board board, int x, int z, (int X, int Z) crane)
    {
        board.Add(new Piece(LevelObjectKind.Container, x, z, LevelFacing.Up, null, Essential: true, -1));
        foreach (var (sx, sz) in board.Around(x, z).Where(t => t != crane).ToList())
        {
            if (board.Free(sx, sz))
            {
                var kind = random.Next(3) switch { 0 => LevelObjectKind.Wall, 1 => LevelObjectKind.StonesHeap, _ => LevelObjectKind.Inert };
                board.Add(new Piece(kind, sx, sz, LevelFacing.Up, null, Essential: false, -1));
            }
        }
    }

    /// <summary>One of the obstacles a mixed yard uses, anywhere.</summary>
    private static void AddObstacle(Random random, Board board)
    {
        var kind = Obstacles[random.Next(Obstacles.Length)];
        if (kind == LevelObjectKind.Trailer)
        {
            board.PlacePair(random, cargo: random.Next(2) == 0 ? "ball" : null, essential: false);
        }
        else if (kind is LevelObjectKind.Flatbed or LevelObjectKind.Truck)
        {
            PlaceFacing(random, board, kind, null);
        }
        else
        {
            board.Place(random, kind, essential: false);
        }
    }

    /// <summary>Holes, a notch or an L: the yard loses a few tiles (never one in front of a dock, never a whole row).</summary>
    private static void Outline(Random random, Board board)
    {
        switch (random.Next(4))
        {
            case 0:
                // An L: a block cut from a top corner.
                int w = random.Next(2, Math.Max(3, board.Width / 2) + 1);
                int d = random.Next(2, Math.Max(3, board.Depth / 2) + 1);
                bool left = random.Next(2) == 0;
                for (int x = 0; x < w; x++)
                {
                    for (int z = board.Depth - d + 1; z <= board.Depth; z++)
                    {
                        board.Carve(left ? x : board.Width - 1 - x, z);
                    }
                }

                break;
            case 1:
                // Holes in the yard.
                for (int i = random.Next(1, 4); i > 0; i--)
                {
                    board.Carve(random.Next(board.Width), random.Next(2, board.Depth + 1));
                }

                break;
            case 2:
                // A notch in a side.
                int nz = random.Next(2, board.Depth);
                bool side = random.Next(2) == 0;
                board.Carve(side ? 0 : board.Width - 1, nz);
                board.Carve(side ? 0 : board.Width - 1, nz + 1);
                break;
        }
    }

    /// <summary>A vehicle or flatbed on a free tile, facing any way.</summary>
    private static void PlaceFacing(Random random, Board board, LevelObjectKind kind, string? cargo)
    {
        for (int tries = 0; tries < 30; tries++)
        {
            int x = random.Next(board.Width);
            int z = random.Next(1, board.Depth + 1);
            if (board.Free(x, z))
            {
                board.Add(new Piece(kind, x, z, (LevelFacing)random.Next(4), cargo, Essential: kind is LevelObjectKind.Loader, -1));
                return;
            }
        }
    }
}
