/*
 * Turns the "tutorial" member of a level file into a LevelTutorial: its steps, its tiles and its
 * chains of hint markers. ReadLevel calls ReadTutorial last, because the coordinates given here
 * are looked up on the finished board and the targets among the objects already accepted. The
 * readers of the parts report problems to the shared Context and carry on where they can, so one
 * reading can show a designer several mistakes. ReadTutorial and the readers of a step and of a
 * tile compare the problem count before and after their work, and give null when it has grown.
 */
using System.Globalization;

/// <summary>The reading and checking of a level's <c>tutorial</c>.</summary>
public static partial class LevelFileReader
{
    /// <summary>The game actions a tutorial step may start or end on.</summary>
    public static readonly IReadOnlyList<string> GameActions =
    [
        "level_start", "start_move", "end_move", "trailer_attached", "trailer_detached",
        "cargo_taken", "cargo_put", "sand_taken", "sand_put", "target_reached",
    ];

    /// <summary>The kinds of action a step may hold the vehicles to.</summary>
    private static readonly Dictionary<string, ActionType> StepActions = new(StringComparer.Ordinal)
    {
        ["none"] = ActionType.None,
        ["move"] = ActionType.Move,
        ["take"] = ActionType.Take,
        ["put"] = ActionType.Put,
        ["attach"] = ActionType.Attach,
        ["detach"] = ActionType.Detach,
    };

    /// <summary>The most steps of a tutorial.</summary>
    public const int MaxTutorialSteps = 64;

    /// <summary>
    /// Looks the name up backwards, by value. When no entry has the action, FirstOrDefault gives a
    /// default pair whose Key is null, and the enum's own name is used instead of throwing.
    /// ReadStep relies on this to name a step that has no "name": one with the action "take" is
    /// called "take".
    /// </summary>
    public static string NameOf(ActionType action) => StepActions.FirstOrDefault(p => p.Value == action).Key ?? action.ToString();

    /// <summary>
    /// Null stands both for a level without a tutorial, which is no problem, and for a faulty
    /// tutorial, whose problems have been reported; only the problem list tells the two apart.
    /// </summary>
    private static LevelTutorial? ReadTutorial(JsonTree root, Dictionary<TileCoord, LevelTile> board, List<LevelObject> objects, Context context)
    {
        var node = root["tutorial"];
        if (node is null)
        {
            return null;
        }

        if (node.Kind != JsonTreeKind.Object)
        {
            context.Report(node, $"\"tutorial\" must be an object with \"steps\" (and \"tiles\"), not {node.KindName}");
            return null;
        }

        // The objects and the solution may have left problems already, so only the growth from
        // here on counts against the tutorial.
        int before = context.ProblemCount;
        context.RefuseUnknownMembers(node, ["steps", "tiles", "markers"], "a tutorial");
        var stepsNode = node["steps"];
        var steps = new List<LevelTutorialStep>();
        if (stepsNode is null || stepsNode.Kind != JsonTreeKind.Array || stepsNode.Items.Count == 0)
        {
            context.Report(stepsNode ?? node, "a tutorial needs \"steps\": a list of at least one step");
        }
        else if (stepsNode.Items.Count > MaxTutorialSteps)
        {
            context.Report(stepsNode, $"the tutorial has {stepsNode.Items.Count} steps; it may have at most {MaxTutorialSteps}");
        }
        else
        {
            foreach (var item in stepsNode.Items)
            {
                if (ReadStep(item, board, context) is { } step)
                {
                    steps.Add(step);
                }
            }
        }

        var tiles = new List<LevelTutorialTile>();
        if (node["tiles"] is { } tilesNode)
        {
            if (tilesNode.Kind != JsonTreeKind.Array)
            {
                context.Report(tilesNode, $"the tutorial's \"tiles\" must be a list, not {tilesNode.KindName}");
            }
            else
            {
                foreach (var item in tilesNode.Items)
                {
                    // The number of step entries in the file is passed, not the number read
                    // without a problem. A tile that names step 3 of 3 therefore draws no second
                    // message when step 2 is faulty. A "steps" that is missing or not a list
                    // counts as 0.
                    if (ReadTutorialTile(item, board, objects, stepsNode?.Items.Count ?? 0, context) is { } tile)
                    {
                        tiles.Add(tile);
                    }
                }
            }
        }

        var markers = ReadMarkers(node, board, context);
        return context.ProblemCount > before ? null : new LevelTutorial(steps, tiles) { Markers = markers };
    }

    /// <summary>The most markers of all chains together.</summary>
    public const int MaxMarkers = 256;

    private static List<IReadOnlyList<TileCoord>> ReadMarkers(JsonTree node, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        var chains = new List<IReadOnlyList<TileCoord>>();
        if (node["markers"] is not { } markersNode)
        {
            return chains;
        }

        const string shape = "\"markers\" must be a list of chains, each a list of tiles such as [[1, 3], [1, 0]]";
        if (markersNode.Kind != JsonTreeKind.Array)
        {
            context.Report(markersNode, shape);
            return chains;
        }

        // The limit runs over the chains together: chains of 200 and 57 markers make 257, so the
        // second is refused. Reading stops there, before that chain's tiles are looked up.
        int count = 0;
        foreach (var chainNode in markersNode.Items)
        {
            if (chainNode.Kind != JsonTreeKind.Array || chainNode.Items.Count == 0)
            {
                context.Report(chainNode, shape);
                continue;
            }

            count += chainNode.Items.Count;
            if (count > MaxMarkers)
            {
                context.Report(chainNode, $"the tutorial has more than {MaxMarkers} hint markers");
                return chains;
            }

            var chain = new List<TileCoord>();
            foreach (var tileNode in chainNode.Items)
            {
                // A refused tile leaves its chain shorter, even empty, but the chain is not used
                // then: the reported problem makes ReadTutorial return null.
                if (ReadCoordValue(tileNode, board, context) is { } at)
                {
                    chain.Add(at);
                }
            }

            chains.Add(chain);
        }

        return chains;
    }

    private static LevelTutorialStep? ReadStep(JsonTree item, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        if (item.Kind != JsonTreeKind.Object)
        {
            context.Report(item, $"a step must be given as {{ \"start\": ..., \"end\": ..., \"action\": ... }}, not {item.KindName}");
            return null;
        }

        int before = context.ProblemCount;
        context.RefuseUnknownMembers(item, ["name", "start", "end", "action", "text", "hint"], "a step");
        string start = ReadActions(item, "start", context);
        string end = ReadActions(item, "end", context);
        var action = ActionType.None;
        if (item["action"] is not { } actionNode)
        {
            context.Report(item, $"\"action\" is missing: say what the vehicles may do during the step ({string.Join(", ", StepActions.Keys)})");
        }
        else if (actionNode.Kind != JsonTreeKind.String || !StepActions.TryGetValue(actionNode.Text ?? string.Empty, out action))
        {
            context.Report(actionNode, $"\"action\" must be one of {string.Join(", ", StepActions.Keys)}");
        }

        // This has to follow the reading of the action, whose name stands in for a missing "name".
        // After a refused action the name carries no meaning, and the step is dropped below.
        string name = context.OptionalText(item, "name") ?? NameOf(action);
        string text = context.OptionalText(item, "text") ?? string.Empty;
        LevelMove? hint = null;
        if (item["hint"] is { } hintNode)
        {
            hint = ReadHint(hintNode, board, context);
        }

        return context.ProblemCount > before ? null : new LevelTutorialStep(name, start, end, action, text, hint) { Line = item.Line };
    }

    // Each identifier between the commas must be a game action: a misspelt one would leave the step waiting for ever.
    private static string ReadActions(JsonTree item, string name, Context context)
    {
        var node = item[name];
        if (node is null || node.Kind != JsonTreeKind.String)
        {
            context.Report(node ?? item, $"\"{name}\" must be a text: the game actions that {name} the step, separated by commas, such as \"end_move\"");
            return string.Empty;
        }

        string text = node.Text ?? string.Empty;
        // Pieces are compared exactly, without trimming: "end_move,cargo_put" passes, while
        // "end_move, cargo_put" is refused for its second piece, which starts with a space. Split
        // gives one empty piece for an empty text, so that is refused too.
        foreach (string piece in text.Split(','))
        {
            if (!GameActions.Contains(piece))
            {
                context.Report(node, $"unknown game action \"{piece}\" in \"{name}\"; the game actions are {string.Join(", ", GameActions)} (no spaces around the commas)");
            }
        }

        // The text goes back whole, commas included. A faulty text is returned as well, and
        // ReadStep drops the step because the problem count has grown.
        return text;
    }

    private static LevelMove? ReadHint(JsonTree node, Dictionary<TileCoord, LevelTile> board, Context context)
    {
        // "drag" is looked for first, so a hint with both "drag" and "touch" is read as a drag and
        // its "touch" is refused as an unknown field.
        if (node.Kind == JsonTreeKind.Object && node["drag"] is not null)
        {
            context.RefuseUnknownMembers(node, ["drag", "to"], "a drag hint");
            var from = ReadCoord(node, "drag", board, context, required: true);
            var to = ReadCoord(node, "to", board, context, required: true);
            // Both tiles are read before either is tested, so that mistakes in both are reported
            // together.
            if (from is not { } f || to is not { } t)
            {
                return null;
            }

            // A line is straight when x or z agrees: [1, 3] to [1, 0] passes, [1, 3] to [2, 0]
            // does not. A drag that ends on its own tile passes too.
            if (f.X != t.X && f.Z != t.Z)
            {
                context.Report(node["to"]!, $"a vehicle drives along one axis: the hint's {f} to {t} is not a straight line");
                return null;
            }

            return new LevelMove(LevelMoveKind.Drag, f, t) { Line = node.Line };
        }

        if (node.Kind == JsonTreeKind.Object && node["touch"] is not null)
        {
            context.RefuseUnknownMembers(node, ["touch"], "a touch hint");
            // A touch has a single tile, which is stored as both ends of the move.
            return ReadCoord(node, "touch", board, context, required: true) is { } at ? new LevelMove(LevelMoveKind.Touch, at, at) { Line = node.Line } : null;
        }

        context.Report(node, "a hint must be { \"drag\": [x, z], \"to\": [x, z] } or { \"touch\": [x, z] }");
        return null;
    }

    private static LevelTutorialTile? ReadTutorialTile(JsonTree item, Dictionary<TileCoord, LevelTile> board, List<LevelObject> objects, int stepCount, Context context)
    {
        if (item.Kind != JsonTreeKind.Object)
        {
            context.Report(item, $"a tutorial tile must be given as {{ \"at\": [x, z], \"target\": [x, z], \"step\": n }}, not {item.KindName}");
            return null;
        }

        int before = context.ProblemCount;
        context.RefuseUnknownMembers(item, ["at", "target", "step"], "a tutorial tile");
        var at = ReadCoord(item, "at", board, context, required: true);
        var target = ReadCoord(item, "target", board, context, required: true);
        // Objects that ReadObjects refused are not in the list, so a target on the tile of such an
        // object is reported here as well. The test is skipped when the target itself could not be
        // read.
        if (target is { } t && objects.All(o => o.At != t))
        {
            context.Report(item["target"]!, $"the target {t} points at nothing: no object stands there at the start");
        }

        // With three steps the numbers 0 to 3 pass. IsWholeNumber is tested before the range, so
        // 1.5 or a text is refused and the cast below loses nothing.
        int step = 0;
        // Step 0 watches while no step is showing: between two steps, or before a step that waits for its start.
        if (item["step"] is not { } stepNode || !IsWholeNumber(stepNode) || stepNode.Number < 0 || stepNode.Number > stepCount)
        {
            context.Report(item["step"] ?? item, string.Create(CultureInfo.InvariantCulture, $"\"step\" must be the number of one of the tutorial's steps, from 1 to {stepCount}, or 0 for while no step is showing"));
        }
        else
        {
            step = (int)stepNode.Number;
        }

        // ReadCoord reports whatever makes it return null, so the count covers a missing tile
        // already; the null tests guard the two uses of Value.
        return context.ProblemCount > before || at is null || target is null ? null : new LevelTutorialTile(at.Value, target.Value, step) { Line = item.Line };
    }
}
