namespace Velkor.Saves;

/// <summary>
/// A <see cref="SaveStateComponent{T}"/> for a manager that exists once per game (per runtime). Its creation
/// hook makes it the shared <see cref="Instance"/>; a later one of the same type takes over. The
/// shared instance is never cleared.
/// </summary>
/// <typeparam name="T">The derived component type itself.</typeparam>
/// <typeparam name="U">Its record type.</typeparam>
public abstract class SingletonSaveStateComponent<T, U> : SaveStateComponent<U>
    where T : SingletonSaveStateComponent<T, U>
    where U : class, new()
{
    // Held by the runtime the game runs in, as every single-instance manager's.
    private static readonly Engine.PerRuntime<System.Runtime.CompilerServices.StrongBox<T?>> Held = new(() => new System.Runtime.CompilerServices.StrongBox<T?>());

    protected static T? _mInstance
    {
        get => Held.Value.Value;
        set => Held.Value.Value = value;
    }

    /// <summary>The shared instance; absent until the first such component was created.</summary>
    public static T? Instance => _mInstance;

    /// <summary>Makes the component of type T on this object the shared instance. Overrides call this first.</summary>
    protected override void Awake() => _mInstance = GetComponent<T>();
}
