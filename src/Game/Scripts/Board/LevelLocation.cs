using Engine;

/// <summary>The root of a level's layout; the level builds the board through it right after creating the layout.</summary>
public class LevelLocation : Component
{
    /// <summary>The level file the layout was built from, when it came from one.</summary>
    [SerializeField]
    internal LevelFile? _source;

    /// <summary>
    /// Set on a stand-in of the level lists: it holds only its level file, and the level builds the
    /// real layout from that file when it is played (see <see cref="Deferred"/>).
    /// </summary>
    [SerializeField]
    internal bool _isDeferred;

    public LevelFile? Source => _source;

    /// <summary>The layout is still to be built from <see cref="Source"/>; it has no board of its own.</summary>
    public bool IsDeferred => _isDeferred;

    /// <summary>
    /// A stand-in for the layout of <paramref name="level"/>: one empty object holding the file. The
    /// level lists keep these instead of every level's built objects, which would stay in memory for the
    /// whole session; a level builds its layout when it is played and drops it with itself.
    /// </summary>
    public static LevelLocation Deferred(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = GameObject.CreateTemplate("Level " + Path.GetFileNameWithoutExtension(level.FileName));
        var location = root.AddComponent<LevelLocation>();
        location._source = level;
        location._isDeferred = true;
        return location;
    }

    public void Initialize() => LocationController.Instance?.Initialize();
}
