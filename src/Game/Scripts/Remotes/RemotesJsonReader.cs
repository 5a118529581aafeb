using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.Remotes;

/// <summary>
/// Fills the records of the remote document from JSON text by field name, letter for letter. Missing
/// keys and nulls leave a field unset (0 and false for plain numbers and switches); keys the records
/// do not know are skipped; a value of another JSON type than its field's fails the whole read.
/// Numbers are accepted for float and integer fields (an integer field takes 5 and 5.0, not 5.5).
/// </summary>
internal static class RemotesJsonReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 32,
        Converters = { new FloatConverter(), new IntConverter(), new BoolConverter() },
    };

    /// <summary>Reads the text; throws <see cref="JsonException"/> when it is not JSON or has values of the wrong types.</summary>
    public static T? Read<T>(string json)
        where T : class => JsonSerializer.Deserialize<T>(json, Options);

    private sealed class FloatConverter : JsonConverter<float>
    {
        public override bool HandleNull => true;

        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return 0f;
            }

            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var value) || Math.Abs(value) > float.MaxValue)
            {
                throw new JsonException($"a number was expected, not {Describe(reader.TokenType)}");
            }

            return (float)value;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class IntConverter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                if (reader.TryGetInt32(out var i))
                {
                    return i;
                }

                if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    return (int)d;
                }
            }

            throw new JsonException($"a whole number was expected, not {Describe(reader.TokenType)}");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class BoolConverter : JsonConverter<bool>
    {
        public override bool HandleNull => true;

        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False or JsonTokenType.Null => false,
            _ => throw new JsonException($"true or false was expected, not {Describe(reader.TokenType)}"),
        };

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number with a fraction",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => token.ToString(),
    };
}
