using Engine;

/// <summary>
/// The board layout of one level of the catalog: either given ready-built, or built from its level file
/// the first time it is needed. The game reads every shipped level as it starts but builds only the
/// boards it plays, and a board no longer played can be let go (<see cref="Release"/>) and is built again
/// from its file when it comes back. A file whose layout cannot be built is logged once and has no layout.
/// </summary>
public sealed class LevelLayoutSource
{
    private readonly LevelFile? _file;
    private LevelLocation? _layout;
    private bool _failed;

    private LevelLayoutSource(LevelFile? file, LevelLocation? layout)
    {
        _file = file;
        _layout = layout;
    }

    /// <summary>A layout built already; it is kept for good.</summary>
    public static LevelLayoutSource Of(LevelLocation layout) => new(null, layout ?? throw new ArgumentNullException(nameof(layout)));

    /// <summary>A layout built from <paramref name="file"/> when it is first asked for.</summary>
    public static LevelLayoutSource FromFile(LevelFile file) => new(file ?? throw new ArgumentNullException(nameof(file)), null);

    /// <summary>The name of the level file the layout comes from (known without building it); null for a layout made otherwise.</summary>
    public string? FileName => _file?.FileName ?? _layout?.Source?.FileName;

    /// <summary>Whether the layout stands built at the moment.</summary>
    public bool IsBuilt => _layout is not null;

    /// <summary>The layout, built now if it is not yet; null when it cannot be built.</summary>
    public LevelLocation? Layout
    {
        get
        {
            if (_layout is null && !_failed && _file is not null)
            {
                try
                {
                    _layout = LevelLayoutBuilder.Build(_file);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
                {
                    _failed = true;
                    Debug.LogError($"Level {_file.FileName}: its layout could not be built: {e.Message}");
                }
            }

            return _layout;
        }
    }

    /// <summary>Lets go of a layout built from a file (it is built again when next asked for); a layout given ready-built stays.</summary>
    public void Release()
    {
        if (_file is not null)
        {
            _layout = null;
        }
    }
}
