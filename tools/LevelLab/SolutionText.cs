/*
 * Prints moves as JSON objects and splices them into a level's text without serialising it anew.
 * Replace and AddMember scan the text with Utf8JsonReader only to find byte offsets, then join the
 * untouched bytes around the new piece. Replace swaps the value when a top-level "solution" exists
 * and otherwise hands the list to AddMember, which LevelText.SetMember also falls back on.
 */
using System.Text;
using System.Text.Json;

namespace LevelLab;

/// <summary>Moves in the level file's notation, and a level file's text with its solution replaced and everything else left as it was.</summary>
internal static class SolutionText
{
    /// <summary>
    /// A drag from 1,2 to 1,4 gives { "drag": [1, 2], "to": [1, 4] }; any other kind is written as
    /// a touch, without To.
    /// </summary>
    public static string Move(LevelMove move) => move.Kind == LevelMoveKind.Drag
        ? $"{{ \"drag\": [{move.From.X}, {move.From.Z}], \"to\": [{move.To.X}, {move.To.Z}] }}"
        : $"{{ \"touch\": [{move.From.X}, {move.From.Z}] }}";

    /// <summary>
    /// The file's text with the value of its top-level "solution" replaced by the moves (or the member
    /// added at the end of the object when there is none); comments, order and layout elsewhere stay.
    /// </summary>
    public static string Replace(string text, IReadOnlyList<LevelMove> moves)
    {
        // The reader reports offsets in UTF-8 bytes, which drift from string indexes after a
        // non-ASCII character, so the cuts are made in this array.
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int valueStart = -1;
        int valueEnd = -1;
        int rootEnd = -1;
        int lastValueEnd = -1;
        while (reader.Read())
        {
            // Depth 1 keeps out a "solution" nested inside another member.
            if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isSolution = reader.ValueTextEquals("solution");
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                // Skip moves to the closing bracket of an array or object and stays put on a
                // simple value, so BytesConsumed is the end of the value either way.
                reader.Skip();
                int end = (int)reader.BytesConsumed;
                lastValueEnd = end;
                // When the name occurs twice, the later range overwrites the earlier one, so only
                // the last value is replaced.
                if (isSolution)
                {
                    valueStart = start;
                    valueEnd = end;
                }
            }
            else if (reader.CurrentDepth == 0 && reader.TokenType == JsonTokenType.EndObject)
            {
                rootEnd = (int)reader.TokenStartIndex;
            }
        }

        string newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        if (valueStart >= 0)
        {
            string indent = IndentOfLine(bytes, valueStart);
            var sb = new StringBuilder();
            sb.Append(Encoding.UTF8.GetString(bytes, 0, valueStart));
            sb.Append(List(moves, indent, newline));
            sb.Append(Encoding.UTF8.GetString(bytes, valueEnd, bytes.Length - valueEnd));
            return sb.ToString();
        }

        // No solution yet: add it after the last member.
        return AddMember(text, "solution", List(moves, "  ", newline));
    }

    /// <summary>The text with a top-level member added after the last one.</summary>
    public static string AddMember(string text, string name, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int rootEnd = -1;
        int lastValueEnd = -1;
        while (reader.Read())
        {
            if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
            {
                reader.Read();
                reader.Skip();
                lastValueEnd = (int)reader.BytesConsumed;
            }
            else if (reader.CurrentDepth == 0 && reader.TokenType == JsonTokenType.EndObject)
            {
                rootEnd = (int)reader.TokenStartIndex;
            }
        }

        string newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        string memberIndent = "  ";
        // With no members the cut falls just before the closing brace, so {} gets its first member
        // without a comma.
        string head = Encoding.UTF8.GetString(bytes, 0, lastValueEnd >= 0 ? lastValueEnd : rootEnd);
        string tail = Encoding.UTF8.GetString(bytes, lastValueEnd >= 0 ? lastValueEnd : rootEnd, bytes.Length - (lastValueEnd >= 0 ? lastValueEnd : rootEnd));
        string comma = lastValueEnd >= 0 ? "," : string.Empty;
        if (lastValueEnd >= 0 && tail.TrimStart().StartsWith(','))
        {
            // A trailing comma is already there; put the new member after it.
            int at = tail.IndexOf(',', StringComparison.Ordinal) + 1;
            // For { "a": 1, } the head becomes { "a": 1, and the new member follows it without a
            // second comma.
            head += tail[..at];
            tail = tail[at..];
            comma = string.Empty;
        }

        // Name and value go in verbatim: value must already be JSON text, and name must need no
        // escaping.
        return head + comma + newline + memberIndent + $"\"{name}\": " + value + tail;
    }

    private static string List(IReadOnlyList<LevelMove> moves, string indent, string newline)
    {
        if (moves.Count == 0)
        {
            return "[]";
        }

        var sb = new StringBuilder("[");
        for (int i = 0; i < moves.Count; i++)
        {
            // With a two-space indent the moves stand at four spaces and the closing bracket at
            // two.
            sb.Append(newline).Append(indent).Append("  ").Append(Move(moves[i]));
            if (i < moves.Count - 1)
            {
                sb.Append(',');
            }
        }

        return sb.Append(newline).Append(indent).Append(']').ToString();
    }

    private static string IndentOfLine(byte[] bytes, int at)
    {
        int lineStart = at;
        while (lineStart > 0 && bytes[lineStart - 1] != '\n')
        {
            lineStart--;
        }

        int end = lineStart;
        // Stopping at the value bounds the scan; a line that opens with a brace, as in a one-line
        // file, gives an empty indent.
        while (end < at && (bytes[end] == ' ' || bytes[end] == '\t'))
        {
            end++;
        }

        return Encoding.UTF8.GetString(bytes, lineStart, end - lineStart);
    }
}
