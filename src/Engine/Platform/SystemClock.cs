namespace Engine;

/// <summary>
/// The device's wall clock (local date and time). Code that compares dates across days and restarts
/// reads it here, so that tests can set the date; the frame clock (<see cref="Time"/>) is separate.
/// </summary>
public static class SystemClock
{
    private static Func<DateTime>? _override;

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => _override?.Invoke() ?? DateTime.Now;

    /// <summary>The same moment in universal time.</summary>
    public static DateTime UtcNow => _override is { } source ? source().ToUniversalTime() : DateTime.UtcNow;

    /// <summary>Replaces the device clock (tests); null returns to it.</summary>
    public static void Set(Func<DateTime>? source) => _override = source;
}
