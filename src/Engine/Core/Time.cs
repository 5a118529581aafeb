namespace Engine;

/// <summary>The clock of one runtime: advanced once per frame by the host.</summary>
public sealed class FrameClock
{
    /// <summary>Longest scaled step of one frame, so a stall does not teleport the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double RealtimeSinceStartup { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = MathF.Max(0f, value);
    }

    internal void Advance(double realSeconds)
    {
        realSeconds = Math.Max(0, realSeconds);
        FrameCount++;
        RealtimeSinceStartup += realSeconds;
        UnscaledDeltaTime = (float)Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += DeltaTime;
    }
}

/// <summary>The frame scheduler's clock, as the game reads it.</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.Current?.Clock ?? Idle;

    private static readonly FrameClock Idle = new();

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the start.</summary>
    public static float GameTime => (float)Clock.GameTime;

    public static float UnscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Real seconds since the start, unaffected by the time scale or pauses of the game.</summary>
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
