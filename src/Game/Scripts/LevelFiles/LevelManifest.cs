using Engine;

/// <summary>
/// The list of shipped levels (Content/Levels/levels.json): the tutorial levels in the order they are
/// played, then the pool from which later levels are drawn.
/// </summary>
public sealed record LevelManifest(IReadOnlyList<string> Tutorial, IReadOnlyList<string> Pool)
{
    public const string FILE_NAME = "levels.json";

    /// <summary>Where the shipped level files lie, below the game's own folder.</summary>
    public static string DefaultFolder => Path.Combine(Application.DataPath, "Content", "Levels");

    /// <summary>The entries of the list that were left out, each with its place and reason.</summary>
    public IReadOnlyList<LevelProblem> Skipped { get; init; } = [];

    /// <summary>A plain file name: no folder part, no parent reference, no control or reserved character.</summary>
    public static bool IsFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= 255
        && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) < 0
        && !name.Any(char.IsControl)
        && !name.Any(char.IsSurrogate);

    public static (LevelManifest? Manifest, LevelProblem? Problem) Read(string text, string fileName = FILE_NAME)
    {
        JsonTree root;
        try
        {
            root = JsonTree.Parse(text);
        }
        catch (JsonTreeException e)
        {
            return (null, new LevelProblem(fileName, e.Line, e.Column, string.Empty, e.Message));
        }

        if (root.Kind != JsonTreeKind.Object)
        {
            return (null, new LevelProblem(fileName, root.Line, root.Column, root.Path, "the manifest must be an object with \"tutorial\" and \"pool\""));
        }

        foreach (var member in root.Members)
        {
            if (member.Key is not ("tutorial" or "pool"))
            {
                return (null, new LevelProblem(fileName, member.Value.Line, member.Value.Column, member.Value.Path, $"the manifest has no field \"{member.Key}\"; its fields are tutorial, pool"));
            }
        }

        var lists = new List<string>[2];
        var skipped = new List<LevelProblem>();
        string[] names = ["tutorial", "pool"];
        for (int i = 0; i < names.Length; i++)
        {
            lists[i] = [];
            var node = root[names[i]];
            if (node is null)
            {
                continue;
            }

            if (node.Kind != JsonTreeKind.Array)
            {
                return (null, new LevelProblem(fileName, node.Line, node.Column, node.Path, $"\"{names[i]}\" must be a list of level file names"));
            }

            foreach (var item in node.Items)
            {
                // A bad entry is left out alone; the other levels of the list stay playable.
                if (item.Kind != JsonTreeKind.String || !IsFileName(item.Text))
                {
                    skipped.Add(new LevelProblem(fileName, item.Line, item.Column, item.Path, "a level is named by its file name in the levels folder, such as \"pool-01.json\"; this entry is skipped"));
                    continue;
                }

                lists[i].Add(item.Text!);
            }
        }

        return (new LevelManifest(lists[0], lists[1]) { Skipped = skipped }, null);
    }
}
