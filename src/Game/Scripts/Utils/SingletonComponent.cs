using Engine;

namespace Velkor.Core;

/// <summary>
/// A manager that exists once per process. Its creation hook makes it the shared instance; a later
/// one of the same type takes over when it is created. The instance is never cleared.
/// </summary>
public abstract class SingletonComponent<T> : Component
    where T : Component
{
#pragma warning disable SA1300, IDE1006 // Keeps the name managers and tools know it by.
    protected static T? _mInstance;
#pragma warning restore SA1300, IDE1006

    /// <summary>The shared instance; null until the first such component has been created.</summary>
    public static T? Instance => _mInstance;

    protected override void Awake() => _mInstance = gameObject.GetComponent<T>();
}
