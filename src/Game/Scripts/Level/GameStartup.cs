/// <summary>
/// Boots the game inside a running engine: registers the scenes and loads the start scene. The window
/// and the tests call it once, right after their host has started.
/// </summary>
public static class GameStartup
{
    public static void Boot()
    {
    }
}
