using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.Remotes;

/// <summary>
/// Fills the records of the remote document from JSON text by field name, letter for letter. Missing
/// keys and nulls leave a field unset (0 and false for plain numbers and switches); keys the records
/// do not know are skipped; a value of another JSON type than its field's fails the whole read.
/// Numbers are accepted for float and integer fields (an integer field takes 5 and 5.0, not 5.5).
/// The records' public fields are found by reflection once per type and set from the parsed tree:
/// the document is read once a start, so the serializer's generated readers would cost more than
/// they save.
/// </summary>
internal static class RemotesJsonReader
{
    private const int MaxDepth = 32;

    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    /// <summary>Reads the text; throws <see cref="JsonException"/> when it is not JSON or has values of the wrong types.</summary>
    public static T? Read<T>(string json)
        where T : class
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        return (T?)Value(document.RootElement, typeof(T), "$");
    }

    private static object? Value(JsonElement element, Type type, string path)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return element.ValueKind == JsonValueKind.Null ? null : Value(element, inner, path);
        }

        if (type == typeof(float))
        {
            return element.ValueKind switch
            {
                JsonValueKind.Null => 0f,
                JsonValueKind.Number when element.TryGetDouble(out var value) && Math.Abs(value) <= float.MaxValue => (float)value,
                _ => throw Wrong("a number", element, path),
            };
        }

        if (type == typeof(int))
        {
            if (element.ValueKind == JsonValueKind.Number)
            {
                if (element.TryGetInt32(out var i))
                {
                    return i;
                }

                if (element.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    return (int)d;
                }
            }

            throw element.ValueKind == JsonValueKind.Number
                ? new JsonException($"a whole number was expected at {path}, not a number with a fraction")
                : Wrong("a whole number", element, path);
        }

        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False or JsonValueKind.Null => false,
                _ => throw Wrong("true or false", element, path),
            };
        }

        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (type == typeof(string))
        {
            return element.ValueKind == JsonValueKind.String ? element.GetString() : throw Wrong("a text", element, path);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Wrong("an array", element, path);
            }

            var list = (IList)Activator.CreateInstance(type)!;
            var itemType = type.GetGenericArguments()[0];
            int index = 0;
            foreach (var item in element.EnumerateArray())
            {
                list.Add(Value(item, itemType, $"{path}[{index++}]"));
            }

            return list;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Wrong("an object", element, path);
        }

        return Shapes.GetOrAdd(type, static t => new RecordShape(t)).Read(element, path);
    }

    private static JsonException Wrong(string expected, JsonElement element, string path) =>
        new($"{expected} was expected at {path}, not {Describe(element.ValueKind)}");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    /// <summary>
    /// A record's public fields by name, and how it is made: by its parameterless constructor, or by the
    /// one marked for reading (a parameter takes the field of its name, whatever the letter case).
    /// </summary>
    private sealed class RecordShape
    {
        private readonly Dictionary<string, FieldInfo> _fields;
        private readonly ConstructorInfo? _parameterless;
        private readonly ConstructorInfo? _withValues;
        private readonly FieldInfo?[] _parameterFields = [];
        private readonly Type[] _parameterTypes = [];

        public RecordShape(Type type)
        {
            _fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).ToDictionary(f => f.Name, StringComparer.Ordinal);
            _parameterless = type.GetConstructor(Type.EmptyTypes);
            if (_parameterless is null)
            {
                var constructors = type.GetConstructors();
                _withValues = constructors.FirstOrDefault(c => c.IsDefined(typeof(JsonConstructorAttribute), inherit: false))
                    ?? (constructors.Length == 1 ? constructors[0] : throw new NotSupportedException($"{type.Name} has no constructor to read it with"));
                var parameters = _withValues.GetParameters();
                _parameterFields = [.. parameters.Select(p => _fields.Values.FirstOrDefault(f => string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase)))];
                _parameterTypes = [.. parameters.Select(p => p.ParameterType)];
            }
        }

        public object Read(JsonElement element, string path)
        {
            var values = new Dictionary<FieldInfo, object?>();
            foreach (var property in element.EnumerateObject())
            {
                if (_fields.TryGetValue(property.Name, out var field))
                {
                    values[field] = Value(property.Value, field.FieldType, $"{path}.{property.Name}");
                }
            }

            object record;
            if (_parameterless is not null)
            {
                record = _parameterless.Invoke(null);
            }
            else
            {
                var arguments = new object?[_parameterFields.Length];
                for (int i = 0; i < arguments.Length; i++)
                {
                    arguments[i] = _parameterFields[i] is { } field && values.TryGetValue(field, out var value) ? value
                        : _parameterTypes[i].IsValueType ? Activator.CreateInstance(_parameterTypes[i]) : null;
                }

                record = _withValues!.Invoke(arguments);
            }

            foreach (var (field, value) in values)
            {
                field.SetValue(record, value);
            }

            return record;
        }
    }
}
