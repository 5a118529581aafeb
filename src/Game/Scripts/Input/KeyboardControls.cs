using Engine;
using Velkor.UI;

/// <summary>
/// The game's keys. Each presses the button a mouse would (undo, restart, hint, back, cancel) and only while that
/// button can be pressed and is not covered, so a key does what the click does and nothing a click could not:
/// Ctrl+Z (or Backspace) undo, R restart (with its question), H hint, Escape closes a question or an overlay or goes
/// back (on the main and game screens it opens the settings), M mutes, F11 or Alt+Enter full screen, F1 the keys.
/// Tab, Enter and Space on buttons are the interface's own (<see cref="Engine.UI.EventSystem"/>).
/// </summary>
public sealed class KeyboardControls : Component
{
    private SettingsScreen? _settings;
    private KeyHelp? _help;

    internal void Bind(SettingsScreen settings, KeyHelp help)
    {
        _settings = settings;
        _help = help;
    }

    protected override void Update()
    {
        if (Runtime.Current?.EventSystem is not { } events)
        {
            return;
        }

        // By index: a steady frame allocates nothing, and an enumerator through the list's interface would.
        var keys = events.KeysThisFrame;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!keys[i].Repeat)
            {
                Handle(events, keys[i]);
            }
        }
    }

    private void Handle(Engine.UI.EventSystem events, KeyPress press)
    {
        switch (press.Key)
        {
            case KeyCode.F11:
            case KeyCode.Return or KeyCode.KeypadEnter when press.Alt:
                SettingsScreen.SetFullScreen(!Screen.FullScreen);
                break;
            case KeyCode.M when press.Modifiers == KeyModifiers.None:
                PlayerSoundSettings.SetMuted(!PlayerSoundSettings.Muted);
                break;
            case KeyCode.F1:
                _help?.Toggle();
                break;
            case KeyCode.Escape:
                Escape(events);
                break;
            case KeyCode.Z when press.Control:
            case KeyCode.Backspace:
                Press(events, "UndoButton");
                break;
            case KeyCode.R when press.Modifiers == KeyModifiers.None:
                Press(events, "RestartButton");
                break;
            case KeyCode.H when press.Modifiers == KeyModifiers.None:
                Press(events, "HintButton");
                break;
        }
    }

    private void Escape(Engine.UI.EventSystem events)
    {
        if (_help is { IsShown: true })
        {
            _help.Hide();
        }
        else if (_settings is { IsOpen: true })
        {
            _settings.Back();
        }
        else if (Press(events, "RestartNoButton") || Press(events, "BackButton"))
        {
            // The restart question was cancelled, or the list of won levels left.
        }
        else if (GUIManager.Instance?.ActiveScreen?.ScreenType is ScreenTypes.Main or ScreenTypes.Game && Press(events, "SettingsButton"))
        {
            // The settings opened over the screen.
        }
    }

    /// <summary>Clicks the button of that name when a player could click it now; false when none can be.</summary>
    private static bool Press(Engine.UI.EventSystem events, string name)
    {
        foreach (var button in events.FocusableButtons())
        {
            if (button.Name == name && button.GetComponent<Button>() is { } b)
            {
                b.SimulateClick();
                return true;
            }
        }

        return false;
    }
}
