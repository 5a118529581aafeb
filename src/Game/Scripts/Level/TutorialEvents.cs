/// <summary>The global tutorial event: the game-action identifier of what the player has just done.</summary>
public static class TutorialEvents
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    public static event Action<string>? OnGameActionComplete
    {
        add => Events.Value.OnGameActionComplete += value;
        remove => Events.Value.OnGameActionComplete -= value;
    }

    public static bool HasSubscribers => Events.Value.OnGameActionComplete is not null;

    /// <summary>Raises the event only when someone listens.</summary>
    public static void Raise(string action)
    {
        if (Events.Value.OnGameActionComplete is { } handlers)
        {
            handlers(action);
        }
    }

    private sealed class EventsHeld
    {
        public Action<string>? OnGameActionComplete { get; set; }
    }
}
