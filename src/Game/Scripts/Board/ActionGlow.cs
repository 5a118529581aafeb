using Engine;

/// <summary>
/// The pair of glows that shows an action on a tile or a pit. Lit, the green glow shows a priority
/// action and the normal glow any other, and the other glow keeps its state (a place lit first as normal
/// and then as priority shows both); put out, both go dark.
/// </summary>
internal static class ActionGlow
{
    public static void Show(GameObject? normal, GameObject? green, bool isActive, bool isPriority)
    {
        if (!isActive)
        {
            normal?.SetActive(false);
            green?.SetActive(false);
        }
        else if (isPriority)
        {
            green?.SetActive(true);
        }
        else
        {
            normal?.SetActive(true);
        }
    }
}
