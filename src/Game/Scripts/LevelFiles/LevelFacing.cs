/// <summary>Where an object's front points: up is +z (away from the player), right is +x.</summary>
public enum LevelFacing
{
    Up,
    Right,
    Down,
    Left,
}
