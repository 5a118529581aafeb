using System.Text;
using System.Text.Json;

/// <summary>
/// One value of a JSON document together with where it stands in the text (line and column, both
/// from 1) and its path from the root ("objects[2].at"), so that a level file's problems can be
/// reported at their place. Objects keep their members in file order.
/// </summary>
public sealed class JsonTree
{
    private readonly List<KeyValuePair<string, JsonTree>> _members = [];
    private readonly List<JsonTree> _items = [];

    private JsonTree(JsonTreeKind kind, int line, int column, string path)
    {
        Kind = kind;
        Line = line;
        Column = column;
        Path = path;
    }

    public JsonTreeKind Kind { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>The path from the root, "$" for the root itself.</summary>
    public string Path { get; }

    public string? Text { get; private set; }

    public double Number { get; private set; }

    public bool Boolean { get; private set; }

    public IReadOnlyList<KeyValuePair<string, JsonTree>> Members => _members;

    public IReadOnlyList<JsonTree> Items => _items;

    /// <summary>What a designer would call this kind of value in a message.</summary>
    public string KindName => Kind switch
    {
        JsonTreeKind.Object => "an object",
        JsonTreeKind.Array => "a list",
        JsonTreeKind.String => "a text",
        JsonTreeKind.Number => "a number",
        JsonTreeKind.Boolean => "true or false",
        _ => "null",
    };

    public JsonTree? this[string name]
    {
        get
        {
            foreach (var member in _members)
            {
                if (member.Key == name)
                {
                    return member.Value;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Reads a whole document. Comments and trailing commas are accepted, since people edit these
    /// files by hand; a member named twice in one object is refused.
    /// </summary>
    /// <exception cref="JsonTreeException">The text is not a JSON document.</exception>
    public static JsonTree Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var lines = new LineMap(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        try
        {
            if (!reader.Read())
            {
                throw new JsonTreeException("the file is empty", 1, 1);
            }

            var root = ReadValue(ref reader, lines, "$");
            if (reader.Read())
            {
                var (line, column) = lines.Locate(reader.TokenStartIndex);
                throw new JsonTreeException("there is more text after the end of the document", line, column);
            }

            return root;
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from 0.
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new JsonTreeException(DescribeReaderError(e.Message), line, column);
        }
    }

    private static JsonTree ReadValue(ref Utf8JsonReader reader, LineMap lines, string path)
    {
        var (line, column) = lines.Locate(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new JsonTree(JsonTreeKind.Object, line, column, path);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var (keyLine, keyColumn) = lines.Locate(reader.TokenStartIndex);
                        string name = ReadString(ref reader, keyLine, keyColumn);
                        if (node[name] is not null)
                        {
                            throw new JsonTreeException($"\"{name}\" is given twice", keyLine, keyColumn);
                        }

                        reader.Read();
                        node._members.Add(new(name, ReadValue(ref reader, lines, path == "$" ? name : $"{path}.{name}")));
                    }

                    return node;
                }

            case JsonTokenType.StartArray:
                {
                    var node = new JsonTree(JsonTreeKind.Array, line, column, path);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        node._items.Add(ReadValue(ref reader, lines, $"{(path == "$" ? string.Empty : path)}[{node._items.Count}]"));
                    }

                    return node;
                }

            case JsonTokenType.String:
                return new JsonTree(JsonTreeKind.String, line, column, path) { Text = ReadString(ref reader, line, column) };
            case JsonTokenType.Number:
                if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                {
                    throw new JsonTreeException("a number is too large", line, column);
                }

                return new JsonTree(JsonTreeKind.Number, line, column, path)
                {
                    Number = number,
                    Text = Encoding.UTF8.GetString(reader.ValueSpan),
                };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonTree(JsonTreeKind.Boolean, line, column, path) { Boolean = reader.GetBoolean() };
            default:
                return new JsonTree(JsonTreeKind.Null, line, column, path);
        }
    }

    private static string ReadString(ref Utf8JsonReader reader, int line, int column)
    {
        try
        {
            return reader.GetString() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            // A text that is not a character string, such as a lone surrogate escape.
            throw new JsonTreeException("the text is not valid JSON: a text holds an escape that is no character", line, column);
        }
    }

    private static string DescribeReaderError(string message)
    {
        // The reader's messages end with its own position; ours comes separately.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        string text = cut > 0 ? message[..cut] : message;
        return "the text is not valid JSON: " + text.TrimEnd('.', ' ');
    }

    /// <summary>Turns byte offsets into line and column numbers (columns count characters).</summary>
    private sealed class LineMap
    {
        private readonly byte[] _bytes;
        private readonly List<int> _lineStarts = [0];

        public LineMap(byte[] bytes)
        {
            _bytes = bytes;
            for (int i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    _lineStarts.Add(i + 1);
                }
            }
        }

        public (int Line, int Column) Locate(long offset)
        {
            int index = _lineStarts.BinarySearch((int)offset);
            if (index < 0)
            {
                index = ~index - 1;
            }

            int start = _lineStarts[index];
            int column = Encoding.UTF8.GetCharCount(_bytes, start, (int)offset - start) + 1;
            return (index + 1, column);
        }
    }
}
