using Engine;

/// <summary>The root of a level's layout; the level builds the board through it right after creating the layout.</summary>
public class LevelLocation : Component
{
    public void Initialize() => LocationController.Instance?.Initialize();
}
