using System.Runtime.InteropServices;
using Engine;

namespace Desktop.Hosting;

/// <summary>
/// Mesa's OpenGL drivers can take the game's graphics calls on a thread of their own and work through
/// them there, so that the game's thread only queues them and goes on (the buffer swap waits for the
/// rest). With the software renderer that work (setting up and sorting every triangle and outline)
/// is most of a frame's calls. It is asked for before the window opens, unless the setting
/// <see cref="Setting"/> is false or the player's environment already says either way; drivers other
/// than Mesa's never read it.
/// </summary>
public static class DriverThread
{
    public const string Setting = "Window.DriverThread";

    /// <summary>The environment variable Mesa reads when it makes a context.</summary>
    public const string Variable = "mesa_glthread";

    private const string MesaDebug = "MESA_DEBUG";

    /// <summary>Asks for the driver's thread; true when this call set it.</summary>
    public static bool Ask()
    {
        if (!OperatingSystem.IsLinux() || !Settings.GetBool(Setting, true) || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return false;
        }

        try
        {
            // The native environment, where the driver looks: the runtime's own copy is not it. Asked
            // before any thread of the game's talks to the display.
            if (SetEnv(Variable, "true", overwrite: 0) != 0)
            {
                return false;
            }

            // Mesa announces on the error output every option it finds in the environment, as if the
            // player had set it; the game set this one itself. A player's own MESA_DEBUG stays.
            if (Environment.GetEnvironmentVariable(MesaDebug) is null)
            {
                _ = SetEnv(MesaDebug, "silent", overwrite: 0);
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
