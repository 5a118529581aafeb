using Engine;

/// <summary>
/// The board layout of one level of the catalog: given ready-built, built from a level file read already,
/// or read from its file and built the first time it is needed. The game starts knowing only the names
/// of the shipped levels (their list); it reads and builds only the boards it plays, and a board no
/// longer played can be let go (<see cref="Release"/>) and is read and built again when it comes back.
/// A file that cannot be read or built is logged once and has no layout.
/// </summary>
public sealed class LevelLayoutSource
{
    private readonly string? _path;
    private readonly string? _name;
    private LevelFile? _file;
    private LevelLocation? _layout;
    private bool _failed;

    private LevelLayoutSource(LevelFile? file, LevelLocation? layout, string? path = null, string? name = null)
    {
        _file = file;
        _layout = layout;
        _path = path;
        _name = name;
    }

    /// <summary>A layout built already; it is kept for good.</summary>
    public static LevelLayoutSource Of(LevelLocation layout) => new(null, layout ?? throw new ArgumentNullException(nameof(layout)));

    /// <summary>A layout built from <paramref name="file"/> when it is first asked for.</summary>
    public static LevelLayoutSource FromFile(LevelFile file) => new(file ?? throw new ArgumentNullException(nameof(file)), null);

    /// <summary>A layout read from the level file <paramref name="fileName"/> in <paramref name="folder"/> when it is first asked for.</summary>
    public static LevelLayoutSource FromName(string folder, string fileName) =>
        new(null, null, Path.Combine(folder, fileName ?? throw new ArgumentNullException(nameof(fileName))), fileName);

    /// <summary>The name of the level file the layout comes from (known without reading it); null for a layout made otherwise.</summary>
    public string? FileName => _name ?? _file?.FileName ?? _layout?.Source?.FileName;

    /// <summary>Whether the level is known to have no layout: its file could not be read or built.</summary>
    public bool IsBroken => _failed;

    /// <summary>Whether the layout stands built at the moment.</summary>
    public bool IsBuilt => _layout is not null;

    /// <summary>The layout, built now if it is not yet; null when it cannot be built.</summary>
    public LevelLocation? Layout
    {
        get
        {
            if (_layout is null && !_failed && (_file ?? Read()) is { } file)
            {
                try
                {
                    _layout = LevelLayoutBuilder.Build(file);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
                {
                    _failed = true;
                    Debug.LogError($"Level {file.FileName}: its layout could not be built: {e.Message}");
                }
            }

            return _layout;
        }
    }

    /// <summary>Lets go of a layout built from a file (it is built again when next asked for); a layout given ready-built stays.</summary>
    public void Release()
    {
        if (_path is not null)
        {
            _file = null;
            _layout = null;
        }
        else if (_file is not null)
        {
            _layout = null;
        }
    }

    /// <summary>The level file of a named source, read now; null, with one line naming the problem, when it cannot be read.</summary>
    private LevelFile? Read()
    {
        if (_path is null)
        {
            return null;
        }

        var result = LevelFileReader.ReadFile(_path, _name!);
        if (result.Level is null)
        {
            _failed = true;
            string more = result.Problems.Count > 1 ? $" (and {result.Problems.Count - 1} more)" : string.Empty;
            Debug.LogError($"Level skipped: {result.Problems[0]}{more}");
        }

        return result.Level;
    }
}
