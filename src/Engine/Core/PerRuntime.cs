namespace Engine;

/// <summary>
/// State that each running game holds for itself: what a static class of the engine or the game keeps
/// (a service's store, a table of values, the subscribers of an event, a manager's instance) lives in the
/// <see cref="Runtime.Current"/> runtime, so that two runtimes in one process (tests side by side) share
/// nothing. Code that runs outside any runtime (tools, tests without a host) shares one value for the
/// process. A held value that is <see cref="IDisposable"/> is disposed when its runtime stops.
/// </summary>
/// <typeparam name="T">The state; made by the factory the first time a runtime asks for it.</typeparam>
public sealed class PerRuntime<T>
    where T : class
{
    private readonly Func<object, object> _create;
    private readonly Lazy<T> _outside;

    public PerRuntime(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = _ => create();
        _outside = new Lazy<T>(create);
    }

    /// <summary>The current runtime's state, or the process's outside any runtime.</summary>
    public T Value => Runtime.Current is { } runtime ? (T)runtime.Hold(this, _create) : _outside.Value;

    /// <summary>Whether the current runtime (or the process, outside any) has made its state yet.</summary>
    public bool IsMade => Runtime.Current is { } runtime ? runtime.Holds(this) : _outside.IsValueCreated;

    /// <summary>The state held by <paramref name="runtime"/>, whichever runtime is current.</summary>
    public T In(Runtime runtime) => (T)runtime.Hold(this, _create);
}
