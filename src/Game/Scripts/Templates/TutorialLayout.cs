using System.Numerics;
using Engine;

/// <summary>
/// Builds a level file's tutorial into its layout: the controller with its steps, each step's hints
/// in the world (an arrow bobbing over the vehicle to drag or the tile to touch, and arrows along the
/// path of a drag), shown only while the step runs, and the tiles that watch a target arrive.
/// </summary>
public static class TutorialLayout
{
    public static readonly Color HintColor = new(1f, 0.86f, 0.2f);

    /// <param name="root">The layout's root.</param>
    /// <param name="tiles">The board's tile objects by their place.</param>
    /// <param name="placed">The object that stands on each tile at the start (what a tutorial tile may watch).</param>
    public static void Build(GameObject root, LevelTutorial tutorial, IReadOnlyDictionary<TileCoord, GameObject> tiles, IReadOnlyDictionary<TileCoord, GameObject> placed)
    {
        var node = ModelKit.Node(root, "Tutorial");
        var steps = new List<TutorialStep>();
        for (int i = 0; i < tutorial.Steps.Count; i++)
        {
            var data = tutorial.Steps[i];
            var go = ModelKit.Node(node, $"Step {i + 1}");
            var step = go.AddComponent<TutorialStep>();
            step._startEventName = data.Start;
            step._endEventName = data.End;
            step._availableAction = data.Action;
            step._stepName = data.Name;
            step._text = data.Text;
            step._hint = data.Hint;
            if (data.Hint is { } hint)
            {
                BuildHint(go, hint);
            }

            go.SetActive(false);
            steps.Add(step);
        }

        node.AddComponent<TutorialController>().Bind(steps);
        for (int c = 0; c < tutorial.Markers.Count; c++)
        {
            BuildChain(node, c, tutorial.Markers[c]);
        }

        foreach (var watched in tutorial.Tiles)
        {
            if (tiles.TryGetValue(watched.At, out var tile) && placed.TryGetValue(watched.Target, out var target))
            {
                tile.AddComponent<TutorialTile>().Bind(target, watched.Step);
            }
        }
    }

    /// <summary>Gives an obstacle that stands only while the tutorial leads its kind and a hint-yellow sash, so that it reads as temporary.</summary>
    public static void MarkTemporary(GameObject obstacle)
    {
        if (obstacle.GetComponent<ObstacleBase>() is { } o)
        {
            o._obstacleType = ObstacleType.Tutorial;
        }

        ModelKit.Box(obstacle, "TutorialSash", new Vector3(0.98f, 0.08f, 0.3f), new Vector3(0f, 0.62f, 0f), HintColor, outline: false);
    }

    /// <summary>A chain of markers: a bobbing arrow and a ring on each tile, the first shown, each watching its tile for an arrival.</summary>
    private static void BuildChain(GameObject node, int chain, IReadOnlyList<TileCoord> tiles)
    {
        Tutorial? previous = null;
        var markers = new List<GameObject>();
        for (int i = 0; i < tiles.Count; i++)
        {
            var go = ModelKit.Node(node, $"Marker {chain + 1}.{i + 1}", tiles[i].WorldPosition);
            // Toward the player, as the step's pointer, so that the arrow is seen over its own tile.
            var bob = ModelKit.Node(go, "Bob", new Vector3(0f, 1.15f, -0.4f));
            var arrow = ModelKit.Shape(bob, "Arrow", ShapeKind.Cone, new Vector3(0.32f, 0.4f, 0.32f), Vector3.Zero, HintColor, outline: true, unlit: true);
            arrow.transform.LocalRotation = Mathf.Euler(180f, 0f, 0f);
            bob.AddComponent<HintBob>();
            ModelKit.Shape(go, "Spot", ShapeKind.Cylinder, new Vector3(0.7f, 0.02f, 0.7f), new Vector3(0f, 0.02f, 0f), HintColor, unlit: true);

            // A thin post in the middle of the tile: only what comes onto the tile enters it, not what stands
            // next to it, nor a vehicle still on the tile before while its front already reaches this one.
            var trigger = go.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(0.04f, 1f, 0.04f);
            trigger.Center = new Vector3(0f, 0.5f, 0f);
            var marker = go.AddComponent<Tutorial>();
            if (previous is not null)
            {
                previous.nextTutorialPoint = go;
                marker.prevTutorialPoint = previous.gameObject;
            }

            previous = marker;
            markers.Add(go);
        }

        // Hidden only once the chain is linked: a hidden marker does not listen.
        foreach (var later in markers.Skip(1))
        {
            later.SetActive(false);
        }
    }

    private static void BuildHint(GameObject step, LevelMove hint)
    {
        // Low over the vehicle or tile and a little toward the player: the board is seen from the near side
        // and from above, so an arrow right over the tile would seem to point at the tile beyond.
        var marker = ModelKit.Node(step, "Pointer", hint.From.WorldPosition + new Vector3(0f, 0f, -0.4f));
        var bob = ModelKit.Node(marker, "Bob", new Vector3(0f, 1.15f, 0f));
        var arrow = ModelKit.Shape(bob, "Arrow", ShapeKind.Cone, new Vector3(0.4f, 0.5f, 0.4f), Vector3.Zero, HintColor, outline: true, unlit: true);
        arrow.transform.LocalRotation = Mathf.Euler(180f, 0f, 0f);
        bob.AddComponent<HintBob>();

        if (hint.Kind == LevelMoveKind.Touch)
        {
            var ring = ModelKit.Node(step, "TouchRing", hint.From.WorldPosition);
            foreach (var (size, offset) in new[]
            {
                (new Vector3(0.96f, 0.03f, 0.08f), new Vector3(0f, 0.03f, 0.46f)),
                (new Vector3(0.96f, 0.03f, 0.08f), new Vector3(0f, 0.03f, -0.46f)),
                (new Vector3(0.08f, 0.03f, 0.96f), new Vector3(0.46f, 0.03f, 0f)),
                (new Vector3(0.08f, 0.03f, 0.96f), new Vector3(-0.46f, 0.03f, 0f)),
            })
            {
                ModelKit.Shape(ring, "Edge", ShapeKind.Box, size, offset, HintColor, unlit: true);
            }

            return;
        }

        var facing = hint.To.X > hint.From.X ? LevelFacing.Right
            : hint.To.X < hint.From.X ? LevelFacing.Left
            : hint.To.Z > hint.From.Z ? LevelFacing.Up
            : LevelFacing.Down;
        var path = ModelKit.Node(step, "Path");
        var tile = hint.From;
        while (tile != hint.To)
        {
            tile = tile.Step(facing);
            var mark = ModelKit.Node(path, $"Mark {tile.X},{tile.Z}", tile.WorldPosition);
            mark.Transform.LocalRotation = Mathf.Euler(0f, facing.Yaw(), 0f);
            var cone = ModelKit.Shape(mark, "Chevron", ShapeKind.Cone, new Vector3(0.34f, 0.34f, 0.06f), new Vector3(0f, 0.04f, 0f), HintColor, unlit: true);
            cone.transform.LocalRotation = Mathf.Euler(90f, 0f, 0f);
        }
    }
}

/// <summary>Bobs a hint arrow up and down so that it catches the eye.</summary>
public class HintBob : Component
{
    private float _time;
    private float _baseHeight = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(_baseHeight))
        {
            _baseHeight = transform.LocalPosition.Y;
        }

        _time += Time.UnscaledDeltaTime;
        var p = transform.LocalPosition;
        transform.LocalPosition = p with { Y = _baseHeight + (0.18f * MathF.Sin(_time * 5f)) };
    }
}
