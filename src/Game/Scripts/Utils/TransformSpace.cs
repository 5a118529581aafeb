namespace Velkor.Core;

/// <summary>Which pose a tween reads and writes: the world one, or the one relative to the parent.</summary>
public enum TransformSpace
{
    World = 0,
    Local = 1,
}
