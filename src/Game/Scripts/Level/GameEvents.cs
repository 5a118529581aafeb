/// <summary>
/// The global events through which the level flow talks to the rest of the game. Each is raised only
/// when it has subscribers.
/// </summary>
public static class GameEvents
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>The player's A/B group identifier, on the first run.</summary>
    public static event Action<string>? OnGroupRecieved
    {
        add => Events.Value.OnGroupRecieved += value;
        remove => Events.Value.OnGroupRecieved -= value;
    }

    /// <summary>The skip button ends the level (the argument says victory; the skip always says true).</summary>
    public static event Action<bool>? OnLevelForceComplete
    {
        add => Events.Value.OnLevelForceComplete += value;
        remove => Events.Value.OnLevelForceComplete -= value;
    }

    public static event Action<Level>? OnLevelStarted
    {
        add => Events.Value.OnLevelStarted += value;
        remove => Events.Value.OnLevelStarted -= value;
    }

    /// <summary>The level's reward has been claimed on its result screen.</summary>
    public static event Action<Level>? OnLevelFinished
    {
        add => Events.Value.OnLevelFinished += value;
        remove => Events.Value.OnLevelFinished -= value;
    }

    /// <summary>Back to a freshly loaded level: the home button, and every claimed reward.</summary>
    public static event Action? OnHomeButtonClicked
    {
        add => Events.Value.OnHomeButtonClicked += value;
        remove => Events.Value.OnHomeButtonClicked -= value;
    }

    /// <summary>The home button, just before <see cref="OnHomeButtonClicked"/>.</summary>
    public static event Action? OnGameRestarted
    {
        add => Events.Value.OnGameRestarted += value;
        remove => Events.Value.OnGameRestarted -= value;
    }

    public static void GroupRecieved(string groupId) => Events.Value.OnGroupRecieved?.Invoke(groupId);

    public static void LevelForceComplete(bool isVictory) => Events.Value.OnLevelForceComplete?.Invoke(isVictory);

    public static void LevelStarted(Level level) => Events.Value.OnLevelStarted?.Invoke(level);

    public static void LevelFinished(Level level) => Events.Value.OnLevelFinished?.Invoke(level);

    public static void HomeButtonClicked() => Events.Value.OnHomeButtonClicked?.Invoke();

    public static void GameRestarted() => Events.Value.OnGameRestarted?.Invoke();

    private sealed class EventsHeld
    {
        public Action<string>? OnGroupRecieved { get; set; }

        public Action<bool>? OnLevelForceComplete { get; set; }

        public Action<Level>? OnLevelStarted { get; set; }

        public Action<Level>? OnLevelFinished { get; set; }

        public Action? OnHomeButtonClicked { get; set; }

        public Action? OnGameRestarted { get; set; }
    }
}
