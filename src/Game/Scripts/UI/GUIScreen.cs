using Engine;

namespace Velkor.UI;

/// <summary>A full-screen panel of the interface, shown and hidden by the <see cref="GUIManager"/>.</summary>
public class GUIScreen : Component
{
    [SerializeField]
    private ScreenTypes _screenType;

    public ScreenTypes ScreenType => _screenType;

    /// <summary>Called each time the screen is shown, after its object has been activated.</summary>
    public virtual void Show(IData? data)
    {
    }

    /// <summary>Called once, when the screen manager is enabled, before the screen is hidden.</summary>
    public virtual void PreInit()
    {
    }

    /// <summary>Sets the type, as the interface data does.</summary>
    internal void SetScreenType(ScreenTypes screenType) => _screenType = screenType;
}
