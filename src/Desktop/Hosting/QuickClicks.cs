using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Hosting;

/// <summary>
/// Tells whether the left button was let go since the last look, even when it was pressed and let go
/// between two reads of the window's input (a quick click, which the window library's own button state
/// never shows). The window library keeps such a release as "sticky" in its window record when asked
/// to; it offers no call for that, so the record is found in memory by a signature of values the game
/// set itself (its minimum size, no maximum, no aspect ratio, the normal cursor). When the signature is
/// not found (another build of the library), nothing is touched and quick clicks stay undetected.
/// </summary>
public sealed class QuickClicks
{
    private const int StickyRelease = 3;
    private const int NormalCursor = 0x00034001;
    private const int DontCare = -1;
    private const int SearchBytes = 256;

    private readonly nint _buttons;

    private QuickClicks(nint buttons) => _buttons = buttons;

    /// <summary>Found on the open window whose minimum size was set to <paramref name="minWidth"/> by <paramref name="minHeight"/>, or null.</summary>
    public static unsafe QuickClicks? Find(int minWidth, int minHeight)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return null;
        }

        for (int offset = 0; offset <= SearchBytes; offset += sizeof(int))
        {
            var at = window + offset;
            int Int(int index) => Marshal.ReadInt32(at, index * sizeof(int));

            // Minimum and maximum size, aspect ratio, sticky keys, sticky buttons, key modifiers, then the cursor
            // mode; newer builds of the library have a button limit switch before the cursor mode.
            bool matches = Int(0) == minWidth && Int(1) == minHeight
                && Int(2) == DontCare && Int(3) == DontCare && Int(4) == DontCare && Int(5) == DontCare
                && Int(6) is 0 or 1 && Int(7) == 0 && Int(8) is 0 or 1;
            int cursor = !matches ? -1 : Int(9) == NormalCursor ? 9 : Int(9) is 0 or 1 && Int(10) == NormalCursor ? 10 : -1;
            if (cursor > 0)
            {
                Marshal.WriteInt32(at, 7 * sizeof(int), 1);
                return new QuickClicks(at + ((cursor + 1) * sizeof(int)));
            }
        }

        return null;
    }

    /// <summary>True once after the left button was let go, however briefly it was held.</summary>
    public bool TakeRelease()
    {
        if (Marshal.ReadByte(_buttons) != StickyRelease)
        {
            return false;
        }

        Marshal.WriteByte(_buttons, 0);
        return true;
    }
}
