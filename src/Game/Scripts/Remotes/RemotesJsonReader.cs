using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.Remotes;

/// <summary>
/// Fills the records of the remote document from JSON text by field name, letter for letter. Missing
/// keys and nulls leave a field unset (0 and false for plain numbers and switches); keys the records
/// do not know are skipped; a value of another JSON type than its field's fails the whole read.
/// Numbers are accepted for float and integer fields (an integer field takes 5 and 5.0, not 5.5).
/// The reading code is written when the game is compiled (<see cref="RemotesJsonContext"/>), so that
/// nothing is generated and compiled while the game starts.
/// </summary>
internal static class RemotesJsonReader
{
    /// <summary>Reads the text; throws <see cref="JsonException"/> when it is not JSON or has values of the wrong types.</summary>
    public static AppConfig? Read(string json) => JsonSerializer.Deserialize(json, RemotesJsonContext.Default.AppConfig);

    internal sealed class FloatConverter : JsonConverter<float>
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

    internal sealed class IntConverter : JsonConverter<int>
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

    internal sealed class BoolConverter : JsonConverter<bool>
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

/// <summary>The remote document's reading code, written at compile time with the reader's rules.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 32,
    GenerationMode = JsonSourceGenerationMode.Metadata,
    Converters = [typeof(RemotesJsonReader.FloatConverter), typeof(RemotesJsonReader.IntConverter), typeof(RemotesJsonReader.BoolConverter)])]
[JsonSerializable(typeof(AppConfig))]
internal sealed partial class RemotesJsonContext : JsonSerializerContext;
