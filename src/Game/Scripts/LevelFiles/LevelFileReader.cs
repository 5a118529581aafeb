/*
 * Turns the text of a level file into a LevelFile and a list of problems. ReadFile limits what is
 * read from disk and hands the text to Read, which parses it into a JsonTree and lets ReadLevel
 * walk the tree member by member. The order of that walk matters: the tiles come first, since
 * coordinates are checked against the board, and the objects come before the tutorial, whose
 * targets must be among them. One Context travels through the readers and collects the problems; a
 * reader that meets a mistake reports it, gives back null or what it has, and lets its caller go
 * on.
 */
using System.Globalization;
using Engine;

/// <summary>
/// Reads level files (the format is described in Content/Levels/FORMAT.md) into <see cref="LevelFile"/>
/// records and checks them: every problem is reported with the file, its line and column, the path of the
/// value and what is wrong. A file with a problem yields no level.
/// </summary>
public static partial class LevelFileReader
{
    /// <summary>
    /// ReadTiles matches these characters, but its message for an unknown tile spells them out as
    /// plain text, so a change here needs the same change there.
    /// </summary>
    public const char TileChar = '.';
    public const char FinishChar = 'F';
    public const char HoleChar = ' ';

    /// <summary>The largest level file read; far above any real level, and checked before anything is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The most rows, and the most tiles in a row, of a board.</summary>
    public const int MaxBoardSize = 64;

    /// <summary>The largest difficulty score a level file may carry.</summary>
    public const double MaxRating = 1000;

    /// <summary>The most objects on a board, and the most moves in a recorded solution.</summary>
    public const int MaxObjects = 1024;

    /// <inheritdoc cref="MaxObjects"/>
    public const int MaxSolutionMoves = 10_000;

    /// <summary>The models an inert object may show.</summary>
    public static readonly IReadOnlyList<string> InertModels = ["crates", "barrels", "cones", "booth", "tree"];

    /// <summary>
    /// The keys are the exact words of the file, for "kind" as well as for "cargo", and they are
    /// listed in the message for an unknown kind. The comparison is by case, so "Truck" is refused.
    /// NameOf searches the same table backwards, so a new kind needs an entry here before it can be
    /// named in a message.
    /// </summary>
    private static readonly Dictionary<string, LevelObjectKind> KindNames = new(StringComparer.Ordinal)
    {
        ["truck"] = LevelObjectKind.Truck,
        ["loader"] = LevelObjectKind.Loader,
        ["tractor"] = LevelObjectKind.Tractor,
        ["crane"] = LevelObjectKind.Crane,
        ["container"] = LevelObjectKind.Container,
        ["trailer"] = LevelObjectKind.Trailer,
        ["flatbed"] = LevelObjectKind.Flatbed,
        ["pallet"] = LevelObjectKind.Pallet,
        ["pit"] = LevelObjectKind.Pit,
        ["sandHeap"] = LevelObjectKind.SandHeap,
        ["stonesHeap"] = LevelObjectKind.StonesHeap,
        ["ball"] = LevelObjectKind.Ball,
        ["wall"] = LevelObjectKind.Wall,
        ["inert"] = LevelObjectKind.Inert,
    };

    /// <summary>
    /// ReadObject looks a "facing" up here with its exact case; an object without one faces up.
    /// </summary>
    private static readonly Dictionary<string, LevelFacing> FacingNames = new(StringComparer.Ordinal)
    {
        ["up"] = LevelFacing.Up,
        ["right"] = LevelFacing.Right,
        ["down"] = LevelFacing.Down,
        ["left"] = LevelFacing.Left,
    };

    /// <summary>What each kind may hold at the start as its <c>cargo</c>, and how to say so.</summary>
    private static readonly Dictionary<LevelObjectKind, (LevelObjectKind[] Kinds, string Rule)> CargoRules = new()
    {
        [LevelObjectKind.Trailer] = ([LevelObjectKind.Container, LevelObjectKind.Ball, LevelObjectKind.Pallet, LevelObjectKind.SandHeap],
            "a trailer's \"cargo\" must be \"container\", \"ball\", \"pallet\" or \"sandHeap\""),
        [LevelObjectKind.Loader] = ([LevelObjectKind.Container, LevelObjectKind.Ball, LevelObjectKind.Pallet],
            "a loader's \"cargo\" (what its bucket holds) must be \"container\", \"ball\" or \"pallet\"; sand is the tractor's"),
        [LevelObjectKind.Tractor] = ([LevelObjectKind.SandHeap],
            "a tractor's \"cargo\" (what its grab holds) can only be \"sandHeap\""),
        [LevelObjectKind.Pit] = ([LevelObjectKind.Container, LevelObjectKind.Ball],
            "a pit's \"cargo\" (what stands on the pallet in it) must be \"container\" or \"ball\""),
    };

    /// <summary>
    /// Searches by value and throws InvalidOperationException for a kind that has no entry, unlike
    /// the overload for ActionType, which falls back to the enum's name.
    /// </summary>
    public static string NameOf(LevelObjectKind kind) => KindNames.First(p => p.Value == kind).Key;

    public static string NameOf(LevelFacing facing) => FacingNames.First(p => p.Value == facing).Key;

    /// <summary>Reads a level file from disk; a file that cannot be read is a problem like any other.</summary>
    public static LevelReadResult ReadFile(string path, string? displayName = null)
    {
        // The name shown in problems may differ from the path, so that a caller can report a level
        // under the name it uses for it.
        string name = displayName ?? Path.GetFileName(path);
        string text;
        try
        {
            if (BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
            {
                return new LevelReadResult(null, [new LevelProblem(name, 0, 0, string.Empty, $"'{path}' {BoundedFile.Problem(path)}")]);
            }

            var info = new FileInfo(path);
            // This check exists for its message, which can name the actual size. The same limit is
            // passed to the read below, since the file may change in between.
            if (info.Exists && info.Length > MaxFileBytes)
            {
                return new LevelReadResult(null, [new LevelProblem(name, 0, 0, string.Empty, $"the file is {info.Length} bytes long; a level file may have at most {MaxFileBytes}")]);
            }

            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (UnreadableFileException e)
        {
            return new LevelReadResult(null, [new LevelProblem(name, 0, 0, string.Empty, e.Message)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Failures of the file system become a problem in the result, so a caller that reads
            // many levels need not catch them for each. Other exceptions pass through.
            return new LevelReadResult(null, [new LevelProblem(name, 0, 0, string.Empty, "the file cannot be read: " + e.Message)]);
        }

        return Read(name, text);
    }

    /// <summary>
    /// Reads a text that is in memory already; ReadFile ends here too.
    /// </summary>
    public static LevelReadResult Read(string fileName, string text)
    {
        var problems = new List<LevelProblem>();
        // The limit is in bytes but the length is in characters. UTF-8 needs at least one byte for
        // each UTF-16 unit, so a text with more characters than the limit surely has more bytes.
        // The reverse is not tested here: a shorter text with many non-ASCII characters goes on.
        if (text.Length > MaxFileBytes)
        {
            return new LevelReadResult(null, [new LevelProblem(fileName, 0, 0, string.Empty, $"the file is {text.Length} characters long; a level file may have at most {MaxFileBytes} bytes")]);
        }

        JsonTree root;
        try
        {
            root = JsonTree.Parse(text);
        }
        catch (JsonTreeException e)
        {
            // A text that is no JSON document gives just this one problem, because without a tree
            // there is nothing further to check.
            return new LevelReadResult(null, [new LevelProblem(fileName, e.Line, e.Column, string.Empty, e.Message)]);
        }

        // The context holds this same list and not a copy, so what ReadLevel reports is in the
        // list when the result is made.
        var context = new Context(fileName, problems);
        var level = ReadLevel(root, context);
        return new LevelReadResult(level, problems);
    }

    /// <summary>
    /// Returns null when the root is not an object or the tiles are refused. Later mistakes, in the
    /// objects, the solution or the tutorial, leave their problems in the context while a LevelFile
    /// is still built from what could be read.
    /// </summary>
    private static LevelFile? ReadLevel(JsonTree root, Context context)
    {
        if (root.Kind != JsonTreeKind.Object)
        {
            context.Report(root, $"the file must hold an object with \"tiles\" and \"objects\", not {root.KindName}");
            return null;
        }

        context.RefuseUnknownMembers(root, "title", "tiles", "objects", "solution", "rating", "shortest", "tutorial");
        string title = context.OptionalText(root, "title") ?? string.Empty;
        double? rating = ReadRating(root, context);
        int? shortest = ReadShortest(root, context);

        // Without a board no coordinate can be checked, and reading on would report each tile as
        // outside it, so the walk ends here when the tiles are refused.
        var tiles = ReadTiles(root, context);
        if (tiles is null)
        {
            return null;
        }

        // Duplicate keys, which would make ToDictionary throw, cannot occur: ReadTiles adds at
        // most one tile for each character of each row.
        var board = tiles.ToDictionary(t => t.Coord);
        // Has to be set before ReadObjects, which refuses an obstacle marked "tutorial": true in a
        // level without one. Only the presence of the member counts here, whether or not it reads
        // without problems later.
        context.HasTutorial = root["tutorial"] is not null;
        var objects = ReadObjects(root, board, context);
        var solution = ReadSolution(root, board, context);
        var tutorial = ReadTutorial(root, board, objects, context);
        return new LevelFile(context.FileName, title, tiles, objects, solution, rating, shortest) { Tutorial = tutorial };
    }

    /// <summary>
    /// A missing rating is allowed and gives null without a problem; a wrong one gives null with a
    /// problem. Both ends of the range, 0 and MaxRating, are accepted.
    /// </summary>
    private static double? ReadRating(JsonTree root, Context context)
    {
        var node = root["rating"];
        if (node is null)
        {
            return null;
        }

        if (node.Kind != JsonTreeKind.Number || !double.IsFinite(node.Number) || node.Number < 0 || node.Number > MaxRating)
        {
            context.Report(node, $"\"rating\" must be a number from 0 to {MaxRating}");
            return null;
        }

        return node.Number;
    }

    private static int? ReadShortest(JsonTree root, Context context)
    {
        var node = root["shortest"];
        if (node is null)
        {
            return null;
        }

        if (!IsWholeNumber(node) || node.Number < 0)
        {
            context.Report(node, "\"shortest\" must be a whole number of moves, 0 or more");
            return null;
        }

        // IsWholeNumber has kept the value below 10,000 and free of a fraction, so the cast is
        // exact.
        return (int)node.Number;
    }

    /// <summary>
    /// Returns null when the context holds any problem at the end, including those reported earlier
    /// for the title, the rating or an unknown field. A list that is returned therefore has at
    /// least one tile and at least one finish tile.
    /// </summary>
    private static List<LevelTile>? ReadTiles(JsonTree root, Context context)
    {
        var node = root["tiles"];
        if (node is null)
        {
            context.Report(root, "\"tiles\" is missing: give the board as a list of rows");
            return null;
        }

        if (node.Kind != JsonTreeKind.Array || node.Items.Count == 0)
        {
            context.Report(node, "\"tiles\" must be a list of rows such as \"..F..\"");
            return null;
        }

        int depth = node.Items.Count;
        if (depth > MaxBoardSize)
        {
            context.Report(node, $"the board has {depth} rows; a board may have at most {MaxBoardSize}");
            return null;
        }

        var tiles = new List<LevelTile>();
        for (int row = 0; row < depth; row++)
        {
            var line = node.Items[row];
            if (line.Kind != JsonTreeKind.String)
            {
                // The loop goes on after a bad row so that mistakes in the other rows are reported
                // in the same pass.
                context.Report(line, $"a row must be a text such as \"..F..\", not {line.KindName}");
                continue;
            }

            string text = line.Text ?? string.Empty;
            if (text.Length > MaxBoardSize)
            {
                context.Report(line, $"the row is {text.Length} tiles long; a board may be at most {MaxBoardSize} tiles wide");
                continue;
            }

            // Rows need not have the same length: a short row simply has no tiles at its right
            // end, as if it were filled up with holes.
            for (int x = 0; x < text.Length; x++)
            {
                char c = text[x];
                if (c is TileChar or FinishChar)
                {
                    // The first row of the file is the far edge of the board, so z counts down as
                    // the rows go on. With three rows, row 0 gets z = 2 and row 2 gets z = 0.
                    tiles.Add(new LevelTile(new TileCoord(x, depth - 1 - row), c == FinishChar));
                }
                else if (c != HoleChar)
                {
                    context.Report(line, $"unknown tile '{c}' at column {x} of the row: use '.' for a tile, 'F' for a finish tile, ' ' for no tile");
                }
            }
        }

        // Both closing checks are skipped once there is a problem, since a refused row may have
        // held the missing tile and the message would mislead.
        if (tiles.Count == 0 && !context.HasProblems)
        {
            context.Report(node, "the board has no tile");
        }
        else if (!context.HasProblems && !tiles.Any(t => t.IsFinish))
        {
            context.Report(node, $"the board has no finish tile: mark the tile where containers are delivered with '{FinishChar}'");
        }

        return context.HasProblems ? null : tiles;
    }

    /// <summary>
    /// Gives the objects that passed, in file order, with at most one on a tile. A missing
    /// "objects" is an empty board and not a problem.
    /// </summary>
    private static List<LevelObject> ReadObjects(JsonTree root, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        var result = new List<LevelObject>();
        var node = root["objects"];
        if (node is null)
        {
            return result;
        }

        if (node.Kind != JsonTreeKind.Array)
        {
            context.Report(node, $"\"objects\" must be a list, not {node.KindName}");
            return result;
        }

        if (node.Items.Count > MaxObjects)
        {
            context.Report(node, $"the board has {node.Items.Count} objects; a level may have at most {MaxObjects}");
            return result;
        }

        var standing = new Dictionary<TileCoord, LevelObject>();
        foreach (var item in node.Items)
        {
            var obj = ReadObject(item, board, context);
            if (obj is null)
            {
                continue;
            }

            // Only accepted objects are compared. The first on a tile keeps its place and later
            // ones are refused, so with three on one tile the second and the third are both
            // reported against the first.
            if (standing.TryGetValue(obj.At, out var other))
            {
                string what = obj.Kind.IsVehicle() && other.Kind.IsVehicle() ? "two vehicles" : "two objects";
                context.Report(item["at"] ?? item, string.Create(
                    CultureInfo.InvariantCulture,
                    $"{what} on one tile {obj.At}: this {NameOf(obj.Kind)} and the {NameOf(other.Kind)} of line {other.Line}"));
                continue;
            }

            standing[obj.At] = obj;
            result.Add(obj);
        }

        return result;
    }

    private static LevelObject? ReadObject(JsonTree item, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        if (item.Kind != JsonTreeKind.Object)
        {
            context.Report(item, $"an object must be given as {{ \"kind\": ..., \"at\": [x, z] }}, not {item.KindName}");
            return null;
        }

        // The kind is read first because it decides which other fields are allowed; without a
        // known kind the rest cannot be judged and is not looked at.
        var kindNode = item["kind"];
        if (kindNode is null || kindNode.Kind != JsonTreeKind.String)
        {
            context.Report(kindNode ?? item, "\"kind\" is missing: say what stands here (truck, trailer, container, wall, ...)");
            return null;
        }

        if (!KindNames.TryGetValue(kindNode.Text ?? string.Empty, out var kind))
        {
            context.Report(kindNode, $"unknown kind \"{kindNode.Text}\"; the kinds are {string.Join(", ", KindNames.Keys)}");
            return null;
        }

        // Lists the fields for this kind. A kind that accepts "cargo" here also needs an entry in
        // CargoRules, otherwise its cargo would be passed over in silence.
        var allowed = new List<string> { "kind", "at", "facing" };
        switch (kind)
        {
            case LevelObjectKind.Trailer or LevelObjectKind.Loader or LevelObjectKind.Tractor:
                allowed.Add("cargo");
                break;
            case LevelObjectKind.Container:
                allowed.Add("locked");
                break;
            case LevelObjectKind.Pit:
                allowed.Add("fillerHeight");
                allowed.Add("filler");
                allowed.Add("cargo");
                break;
            case LevelObjectKind.Inert:
                allowed.Add("model");
                allowed.Add("tutorial");
                break;
            case LevelObjectKind.Wall:
                allowed.Add("tutorial");
                break;
        }

        // From here on mistakes are gathered instead of ending the method, so one object can yield
        // several problems. The object is kept only if this count has not grown by the end.
        int before = context.ProblemCount;
        string name = NameOf(kind);
        // Chooses the article by the first letter of the name: "an inert", but "a trailer".
        context.RefuseUnknownMembers(item, [.. allowed], $"{("aeiou".Contains(name[0], StringComparison.Ordinal) ? "an" : "a")} {name}");
        var at = ReadCoord(item, "at", board, context, required: true);
        var facing = LevelFacing.Up;
        if (item["facing"] is { } facingNode)
        {
            // A failed lookup overwrites the facing with the enum's default, which does not
            // matter, as the reported problem drops the object.
            if (facingNode.Kind != JsonTreeKind.String || !FacingNames.TryGetValue(facingNode.Text ?? string.Empty, out facing))
            {
                context.Report(facingNode, "\"facing\" must be \"up\", \"down\", \"left\" or \"right\"");
            }
        }

        LevelObjectKind? cargo = null;
        // For a kind without a cargo rule the field was refused as unknown above, and the lookup
        // fails here so that it is not reported twice. For a loader, "ball" is accepted and
        // "sandHeap" draws the rule's text.
        if (item["cargo"] is { } cargoNode && CargoRules.TryGetValue(kind, out var cargoRule))
        {
            if (cargoNode.Kind == JsonTreeKind.String && KindNames.TryGetValue(cargoNode.Text ?? string.Empty, out var cargoKind) && cargoRule.Kinds.Contains(cargoKind))
            {
                cargo = cargoKind;
            }
            else
            {
                context.Report(cargoNode, cargoRule.Rule);
            }
        }

        LevelObjectKind? filler = null;
        // This field and the ones below are read whatever the kind is. On a kind that does not
        // allow them they have been reported already, so a value taken here goes no further.
        if (item["filler"] is { } fillerNode)
        {
            // A list gets its own message, since it suggests that the designer wanted several
            // fillers and not a misspelt one.
            if (fillerNode.Kind == JsonTreeKind.Array)
            {
                context.Report(fillerNode, $"a pit holds one filler, not {fillerNode.Items.Count}: give \"filler\": \"pallet\"");
            }
            else if (fillerNode.Kind == JsonTreeKind.String && fillerNode.Text == NameOf(LevelObjectKind.Pallet))
            {
                filler = LevelObjectKind.Pallet;
            }
            else
            {
                context.Report(fillerNode, "a pit's \"filler\" can only be \"pallet\" (a pallet lying in the pit); sand levels a pit and a ball does not fill one");
            }
        }

        // A cargo needs the pallet under it. The last test keeps this quiet when a "filler" was
        // given but refused, because that mistake has its own message.
        if (kind == LevelObjectKind.Pit && cargo is not null && filler is null && item["filler"] is null)
        {
            context.Report(item["cargo"]!, "a pit's \"cargo\" stands on the pallet lying in it: give the pit \"filler\": \"pallet\" as well");
        }

        bool locked = false;
        if (item["locked"] is { } lockedNode)
        {
            if (lockedNode.Kind == JsonTreeKind.Boolean)
            {
                locked = lockedNode.Boolean;
            }
            else
            {
                context.Report(lockedNode, "\"locked\" must be true or false");
            }
        }

        bool tutorialOnly = false;
        if (item["tutorial"] is { } tutorialNode)
        {
            if (tutorialNode.Kind != JsonTreeKind.Boolean)
            {
                // False is accepted in any level, as it asks for nothing; true needs a tutorial
                // whose end can remove the obstacle.
                context.Report(tutorialNode, "\"tutorial\" must be true or false (true: the obstacle goes when the tutorial ends)");
            }
            else if (tutorialNode.Boolean && !context.HasTutorial)
            {
                context.Report(tutorialNode, "an obstacle that goes when the tutorial ends needs a level with a \"tutorial\"");
            }
            else
            {
                tutorialOnly = tutorialNode.Boolean;
            }
        }

        float? fillerHeight = null;
        if (item["fillerHeight"] is { } heightNode)
        {
            // Both ends count: -1, -0.5 and 0 pass, -1.2 and 0.1 do not. A missing field stays
            // null, which keeps it apart from a height of 0.
            if (heightNode.Kind == JsonTreeKind.Number && heightNode.Number is >= -1 and <= 0)
            {
                fillerHeight = (float)heightNode.Number;
            }
            else
            {
                context.Report(heightNode, "\"fillerHeight\" must be a number from -1 to 0 (how deep a filler rests in the pit)");
            }
        }

        string? model = null;
        if (item["model"] is { } modelNode)
        {
            if (modelNode.Kind == JsonTreeKind.String && InertModels.Contains(modelNode.Text))
            {
                model = modelNode.Text;
            }
            else
            {
                context.Report(modelNode, $"\"model\" must be one of {string.Join(", ", InertModels)}");
            }
        }

        // A missing or wrong "at" has been reported by ReadCoord and so raised the count too; the
        // null test guards the use of Value below.
        if (at is null || context.ProblemCount > before)
        {
            return null;
        }

        return new LevelObject(kind, at.Value, facing)
        {
            Cargo = cargo,
            Filler = filler,
            Locked = locked,
            FillerHeight = fillerHeight,
            Model = model,
            TutorialOnly = tutorialOnly,
            Line = item.Line,
        };
    }

    /// <summary>
    /// Checks the form of the recorded moves: known fields, tiles on the board and straight drags.
    /// Whether the moves can be played or solve the level is not tested here. A missing solution
    /// gives an empty list.
    /// </summary>
    private static List<LevelMove> ReadSolution(JsonTree root, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        var moves = new List<LevelMove>();
        var node = root["solution"];
        if (node is null)
        {
            return moves;
        }

        if (node.Kind != JsonTreeKind.Array)
        {
            context.Report(node, $"\"solution\" must be a list of moves, not {node.KindName}");
            return moves;
        }

        if (node.Items.Count > MaxSolutionMoves)
        {
            context.Report(node, $"the solution has {node.Items.Count} moves; it may have at most {MaxSolutionMoves}");
            return moves;
        }

        foreach (var item in node.Items)
        {
            if (item.Kind != JsonTreeKind.Object)
            {
                context.Report(item, "a move must be { \"drag\": [x, z], \"to\": [x, z] } or { \"touch\": [x, z] }");
                continue;
            }

            // As with hints, "drag" wins over "touch", and a move with both is reported for its
            // unknown "touch". The two tiles are read one after the other so that both can be
            // reported.
            if (item["drag"] is not null)
            {
                context.RefuseUnknownMembers(item, ["drag", "to"], "a drag");
                var from = ReadCoord(item, "drag", board, context, required: true);
                var to = ReadCoord(item, "to", board, context, required: true);
                if (from is { } f && to is { } t)
                {
                    // One of the two coordinates must stay the same: [0, 2] to [5, 2] is a drive
                    // along x, while [0, 2] to [5, 3] is refused.
                    if (f.X != t.X && f.Z != t.Z)
                    {
                        context.Report(item["to"]!, $"a vehicle drives along one axis: {f} to {t} is not a straight line");
                    }
                    else
                    {
                        moves.Add(new LevelMove(LevelMoveKind.Drag, f, t) { Line = item.Line });
                    }
                }
            }
            else if (item["touch"] is not null)
            {
                context.RefuseUnknownMembers(item, ["touch"], "a touch");
                if (ReadCoord(item, "touch", board, context, required: true) is { } at)
                {
                    moves.Add(new LevelMove(LevelMoveKind.Touch, at, at) { Line = item.Line });
                }
            }
            else
            {
                context.Report(item, "a move must be { \"drag\": [x, z], \"to\": [x, z] } or { \"touch\": [x, z] }");
            }
        }

        return moves;
    }

    /// <summary>
    /// Reads a member that holds a tile. With "required" set, null always comes with a reported
    /// problem; without it a missing member gives null in silence.
    /// </summary>
    private static TileCoord? ReadCoord(JsonTree owner, string name, Dictionary<TileCoord, LevelTile> board, Context context, bool required)
    {
        var node = owner[name];
        if (node is null)
        {
            if (required)
            {
                context.Report(owner, $"\"{name}\" is missing: give the tile as [x, z]");
            }

            return null;
        }

        // ReadCoordValue tests the same form again. It is tested here first so that the message
        // can name the field, which the other method does not know.
        if (node.Kind != JsonTreeKind.Array || node.Items.Count != 2 || !node.Items.All(IsWholeNumber))
        {
            context.Report(node, $"\"{name}\" must be a tile as [x, z] with two whole numbers");
            return null;
        }

        return ReadCoordValue(node, board, context);
    }

    /// <summary>A tile given as [x, z] that must be on the board.</summary>
    private static TileCoord? ReadCoordValue(JsonTree node, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        if (node.Kind != JsonTreeKind.Array || node.Items.Count != 2 || !node.Items.All(IsWholeNumber))
        {
            context.Report(node, "a tile must be given as [x, z] with two whole numbers");
            return null;
        }

        // The casts rely on IsWholeNumber having passed for both items. Negative numbers get this
        // far and are refused by the board lookup, as are holes.
        var coord = new TileCoord((int)node.Items[0].Number, (int)node.Items[1].Number);
        if (!board.ContainsKey(coord))
        {
            context.Report(node, $"tile {coord} is outside the board");
            return null;
        }

        return coord;
    }

    /// <summary>
    /// 3 and 3.0 pass, 3.5 does not. The limit of 10,000 on either side of zero keeps the later
    /// casts to int in range, where a huge number such as 1e12 would not fit.
    /// </summary>
    private static bool IsWholeNumber(JsonTree node) =>
        node.Kind == JsonTreeKind.Number && node.Number == Math.Floor(node.Number) && Math.Abs(node.Number) < 10_000;

    /// <summary>
    /// The state of one reading: the file's name, the problems so far and whether there is a
    /// tutorial. Read makes a new one for each text, so readings share nothing through it.
    /// </summary>
    private sealed class Context(string fileName, List<LevelProblem> problems)
    {
        public string FileName { get; } = fileName;

        /// <summary>
        /// Looks at the whole file so far, whereas ProblemCount lets a reader note the count and
        /// later ask only about its own part.
        /// </summary>
        public bool HasProblems => problems.Count > 0;

        /// <summary>The level being read has a <c>tutorial</c>.</summary>
        public bool HasTutorial { get; set; }

        public int ProblemCount => problems.Count;

        /// <summary>
        /// The place comes from the node, so pass the faulty value where there is one, and its
        /// owner when the value is missing.
        /// </summary>
        public void Report(JsonTree node, string message) =>
            problems.Add(new LevelProblem(FileName, node.Line, node.Column, node.Path, message));

        /// <summary>
        /// Null means either missing or of the wrong kind. The callers put a default in its place
        /// in both cases, and only the second leaves a problem.
        /// </summary>
        public string? OptionalText(JsonTree owner, string name)
        {
            var node = owner[name];
            if (node is null)
            {
                return null;
            }

            if (node.Kind != JsonTreeKind.String)
            {
                Report(node, $"\"{name}\" must be a text, not {node.KindName}");
                return null;
            }

            return node.Text;
        }

        /// <summary>
        /// Reports each unknown member and goes on, so one object can yield several problems. Names
        /// are compared with their case. The problem points at the member's value, because the tree
        /// keeps no place for the name itself.
        /// </summary>
        public void RefuseUnknownMembers(JsonTree node, string[] allowed, string? what = null)
        {
            foreach (var member in node.Members)
            {
                if (!allowed.Contains(member.Key))
                {
                    Report(member.Value, $"{what ?? "a level"} has no field \"{member.Key}\"; its fields are {string.Join(", ", allowed)}");
                }
            }
        }

        /// <summary>
        /// The explicit null selects the overload above. Without it the call would bind to this
        /// same method, which fits two arguments without a default, and would recurse without end.
        /// </summary>
        public void RefuseUnknownMembers(JsonTree node, params string[] allowed) => RefuseUnknownMembers(node, allowed, null);
    }
}
