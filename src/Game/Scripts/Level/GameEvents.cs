/// <summary>
/// The global events through which the level flow talks to the rest of the game. Each is raised only
/// when it has subscribers.
/// </summary>
public static class GameEvents
{
    /// <summary>The player's A/B group identifier, on the first run.</summary>
    public static event Action<string>? OnGroupRecieved;

    /// <summary>The skip button ends the level (the argument says victory; the skip always says true).</summary>
    public static event Action<bool>? OnLevelForceComplete;

    public static event Action<Level>? OnLevelStarted;

    /// <summary>The level's reward has been claimed on its result screen.</summary>
    public static event Action<Level>? OnLevelFinished;

    /// <summary>Back to a freshly loaded level: the home button, and every claimed reward.</summary>
    public static event Action? OnHomeButtonClicked;

    /// <summary>The home button, just before <see cref="OnHomeButtonClicked"/>.</summary>
    public static event Action? OnGameRestarted;

    public static void GroupRecieved(string groupId) => OnGroupRecieved?.Invoke(groupId);

    public static void LevelForceComplete(bool isVictory) => OnLevelForceComplete?.Invoke(isVictory);

    public static void LevelStarted(Level level) => OnLevelStarted?.Invoke(level);

    public static void LevelFinished(Level level) => OnLevelFinished?.Invoke(level);

    public static void HomeButtonClicked() => OnHomeButtonClicked?.Invoke();

    public static void GameRestarted() => OnGameRestarted?.Invoke();
}
