using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// Does what a window manager does when the player clicks a window's close button: sends the window a
/// WM_PROTOCOLS client message carrying WM_DELETE_WINDOW (Xvfb has no window manager of its own).
/// </summary>
internal static partial class WindowManager
{
    private const int ClientMessage = 33;
    private const int XEventBytes = 192;

    public static void RequestClose(string display, string window)
    {
        nint x = OpenDisplay(display);
        if (x == 0)
        {
            throw new InvalidOperationException($"Cannot open the X display {display}.");
        }

        try
        {
            nint protocols = InternAtom(x, "WM_PROTOCOLS", 0);
            nint delete = InternAtom(x, "WM_DELETE_WINDOW", 0);
            nint id = (nint)ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);

            // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window,
            // message_type, format, then data.l[0] (the protocol) and data.l[1] (the time).
            var e = new byte[XEventBytes];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)x);
            BitConverter.TryWriteBytes(e.AsSpan(32), (long)id);
            BitConverter.TryWriteBytes(e.AsSpan(40), (long)protocols);
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), (long)delete);
            if (SendEvent(x, id, 0, 0, e) == 0)
            {
                throw new InvalidOperationException("The X server refused the close request.");
            }

            _ = Flush(x);
        }
        finally
        {
            _ = CloseDisplay(x);
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint InternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6", EntryPoint = "XSendEvent")]
    private static partial int SendEvent(nint display, nint window, int propagate, nint eventMask, byte[] e);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int Flush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);
}
