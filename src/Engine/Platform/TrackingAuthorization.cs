using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The answers of the platform's tracking-authorization prompt, with their values.</summary>
public enum TrackingAuthorizationStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}

/// <summary>
/// The platform's tracking-authorization service. Desktops have none: the service reports itself not
/// available, its status stays undetermined, a request is answered at once (on the next frame) as
/// restricted, and the advertising identifier is all zeros, as a device that allows no tracking reports it.
/// </summary>
public static class TrackingAuthorization
{
    public const string NoAdvertisingIdentifier = "00000000-0000-0000-0000-000000000000";

    /// <summary>Whether the platform has the prompt at all.</summary>
    public static bool IsAvailable => false;

    public static TrackingAuthorizationStatus CurrentStatus => TrackingAuthorizationStatus.NOT_DETERMINED;

    public static string AdvertisingIdentifier => NoAdvertisingIdentifier;

    /// <summary>Raised on the game thread when a request has been answered, with the new status.</summary>
    public static event Action<TrackingAuthorizationStatus>? AuthorizationDone
    {
        add => Done.Value.Value += value;
        remove => Done.Value.Value -= value;
    }

    private static readonly PerRuntime<StrongBox<Action<TrackingAuthorizationStatus>?>> Done = new(() => new StrongBox<Action<TrackingAuthorizationStatus>?>());

    /// <summary>Asks for authorization; without the service the answer is "restricted".</summary>
    public static void RequestAuthorization()
    {
        Debug.Log("Tracking authorization is not available on this platform.");
        var done = Done.Value;
        void Answer() => done.Value?.Invoke(TrackingAuthorizationStatus.RESTRICTED);
        if (Runtime.Current is { } runtime)
        {
            runtime.Post(Answer);
        }
        else
        {
            Answer();
        }
    }
}
