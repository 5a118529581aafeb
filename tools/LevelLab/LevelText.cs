using System.Text;
using System.Text.Json;

namespace LevelLab;

/// <summary>Edits of a level file's text that keep its comments, order and layout.</summary>
internal static class LevelText
{
    /// <summary>
    /// The text with the top-level member's value replaced by <paramref name="value"/> (JSON text), or the
    /// member added before "solution" (or at the end) when there is none.
    /// </summary>
    public static string SetMember(string text, string name, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int valueStart = -1;
        int valueEnd = -1;
        int solutionName = -1;
        while (reader.Read())
        {
            if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isName = reader.ValueTextEquals(name);
                if (reader.ValueTextEquals("solution"))
                {
                    solutionName = (int)reader.TokenStartIndex;
                }

                reader.Read();
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (isName)
                {
                    valueStart = start;
                    valueEnd = (int)reader.BytesConsumed;
                }
            }
        }

        if (valueStart >= 0)
        {
            return Encoding.UTF8.GetString(bytes, 0, valueStart) + value + Encoding.UTF8.GetString(bytes, valueEnd, bytes.Length - valueEnd);
        }

        if (solutionName >= 0)
        {
            string head = Encoding.UTF8.GetString(bytes, 0, solutionName);
            string tail = Encoding.UTF8.GetString(bytes, solutionName, bytes.Length - solutionName);
            int lineStart = head.LastIndexOf('\n') + 1;
            string indent = head[lineStart..];
            string newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
            return head + $"\"{name}\": {value}," + newline + indent + tail;
        }

        return SolutionText.AddMember(text, name, value);
    }
}
