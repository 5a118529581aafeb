using Engine;
using Velkor.Core;

/// <summary>The start scene as it is laid out: the consent step with its screen, hidden until needed.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        var gate = new GameObject("GDPR");
        gate.SetActive(false);
        var screen = ConsentInterface.Build();
        gate.AddComponent<GDPRController>().Bind(screen);
        gate.SetActive(true);
    }
}
