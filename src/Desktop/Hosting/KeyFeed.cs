using Engine;
using Raylib_cs;

namespace Desktop.Hosting;

/// <summary>
/// The keyboard's presses for the game, gathered at every read of the window's input (the window library forgets
/// them at the next read) and handed to the engine once a frame, with the modifiers held and, for the arrow keys
/// held down, the key's repeats.
/// </summary>
internal sealed class KeyFeed
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys =
    [
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.H, KeyCode.H),
        (KeyboardKey.M, KeyCode.M),
        (KeyboardKey.R, KeyCode.R),
        (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.F1, KeyCode.F1),
        (KeyboardKey.F11, KeyCode.F11),
    ];

    private readonly List<KeyPress> _pending = [];

    /// <summary>Reads what the window's last input read saw.</summary>
    public void Read()
    {
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if (Map((KeyboardKey)key) is { } code)
            {
                _pending.Add(new KeyPress(code, Modifiers()));
            }
        }

        // A held key repeats at the system's rate; only the keys that drive and choose repeat here.
        foreach (var arrow in (ReadOnlySpan<KeyboardKey>)[KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Tab])
        {
            if (Raylib.IsKeyPressedRepeat(arrow) && Map(arrow) is { } code)
            {
                _pending.Add(new KeyPress(code, Modifiers(), Repeat: true));
            }
        }
    }

    /// <summary>Hands the presses gathered since the last frame to the engine.</summary>
    public void Feed(Engine.UI.EventSystem events)
    {
        foreach (var press in _pending)
        {
            events.QueueKeyDown(press);
        }

        _pending.Clear();
    }

    /// <summary>Drops what was gathered (the window lost the focus, or a replay keeps the keyboard out).</summary>
    public void Clear() => _pending.Clear();

    private static KeyCode? Map(KeyboardKey key)
    {
        foreach (var (raylib, engine) in Keys)
        {
            if (raylib == key)
            {
                return engine;
            }
        }

        return null;
    }

    private static KeyModifiers Modifiers() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : KeyModifiers.None)
        | (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? KeyModifiers.Control : KeyModifiers.None)
        | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : KeyModifiers.None);
}
