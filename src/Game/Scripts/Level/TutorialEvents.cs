/// <summary>The global tutorial event: the game-action identifier of what the player has just done.</summary>
public static class TutorialEvents
{
    public static event Action<string>? OnGameActionComplete;

    public static bool HasSubscribers => OnGameActionComplete is not null;

    /// <summary>Raises the event only when someone listens.</summary>
    public static void Raise(string action)
    {
        if (OnGameActionComplete is { } handlers)
        {
            handlers(action);
        }
    }
}
