using System.Globalization;

namespace Velkor.Saves;

/// <summary>
/// The stored text of a date: its 64-bit binary form (ticks in bits 0-61, kind in bits 62-63; a local
/// date is kept as its UTC instant with kind 2) written as plain decimal. Local dates, which all of
/// ours are, come out negative.
/// </summary>
public static class DateText
{
    public static string Format(DateTime date) => date.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Parses a date text; false for anything that is not a decimal 64-bit binary date.</summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            return false;
        }

        try
        {
            date = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            // Ticks beyond the last representable date.
            return false;
        }
    }
}
