using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Text from another machine (a header, a line of an answer) as it may appear in a log line.</summary>
public static class AnswerText
{
    /// <summary>The longest piece of an answer a log line shows.</summary>
    public const int MaxShown = 80;

    /// <summary>
    /// <paramref name="text"/> on one line: control characters written as \uXXXX, and cut after
    /// <see cref="MaxShown"/> characters with an ellipsis, so that an answer cannot forge or flood the log.
    /// </summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var shown = new StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (count++ == MaxShown)
            {
                shown.Append('\u2026');
                break;
            }

            if (Rune.IsControl(rune))
            {
                shown.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
            }
            else
            {
                shown.Append(rune.ToString());
            }
        }

        return shown.ToString();
    }
}
