namespace Engine;

/// <summary>
/// Marks a private field as template data: <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>
/// copies it into the copy, like every public field. Other private fields start from their
/// initialisers in the copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
