using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The device's wall clock (local date and time). Code that compares dates across days and restarts
/// reads it here, so that tests can set the date; the frame clock (<see cref="Time"/>) is separate.
/// </summary>
public static class SystemClock
{
    // A clock set by a test holds for its own runtime only.
    private static readonly PerRuntime<StrongBox<Func<DateTime>?>> Override = new(() => new StrongBox<Func<DateTime>?>());

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => Override.Value.Value?.Invoke() ?? DateTime.Now;

    /// <summary>The same moment in universal time.</summary>
    public static DateTime UtcNow => Override.Value.Value is { } source ? source().ToUniversalTime() : DateTime.UtcNow;

    /// <summary>Replaces the device clock of the current runtime (tests); null returns to it.</summary>
    public static void Set(Func<DateTime>? source) => Override.Value.Value = source;
}
