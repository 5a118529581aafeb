using System.Runtime.CompilerServices;
using Engine;

namespace Velkor.Core;

/// <summary>
/// A manager that exists once per game. Its creation hook makes it the shared instance; a later
/// one of the same type takes over when it is created. The instance is never cleared. The instance is
/// held by the runtime the game runs in, so two games in one process (tests side by side) each have theirs.
/// </summary>
public abstract class SingletonComponent<T> : Component
    where T : Component
{
    private static readonly PerRuntime<StrongBox<T?>> Held = new(() => new StrongBox<T?>());

    protected static T? _mInstance
    {
        get => Held.Value.Value;
        set => Held.Value.Value = value;
    }

    /// <summary>The shared instance; null until the first such component has been created.</summary>
    public static T? Instance => _mInstance;

    protected override void Awake() => _mInstance = gameObject.GetComponent<T>();
}
