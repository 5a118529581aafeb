using Engine;

/// <summary>The root of a level's layout; the level builds the board through it right after creating the layout.</summary>
public class LevelLocation : Component
{
    /// <summary>The level file the layout was built from, when it came from one.</summary>
    [SerializeField]
    internal LevelFile? _source;

    public LevelFile? Source => _source;

    public void Initialize() => LocationController.Instance?.Initialize();
}
