using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.Remotes;

/// <summary>
/// Fills the records of the remote document from JSON text by field name, letter for letter, value by
/// value. Missing keys and nulls leave a field unset (0 and false for plain numbers and switches); keys
/// the records do not know are skipped. A value of another JSON type than its field's, or outside the
/// range its field allows (<see cref="RemoteRangeAttribute"/>), is refused alone: the field keeps its
/// default and the refusal is handed back (its place, the value, the default), while every other value
/// of the document is read. Numbers are accepted for float and integer fields (an integer field takes 5
/// and 5.0, not 5.5). The records' public fields are found by reflection once per type and set from the
/// parsed tree: the document is read once a start, so the serializer's generated readers would cost
/// more than they save.
/// </summary>
internal static class RemotesJsonReader
{
    private const int MaxDepth = 32;

    /// <summary>The longest value shown in a refusal.</summary>
    private const int ShownLength = 60;

    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    /// <summary>
    /// Reads the text, adding each value that could not be taken to <paramref name="refused"/>; throws
    /// <see cref="JsonException"/> only when the text is not JSON at all. A root of another type than the
    /// record is one refusal, and gives null.
    /// </summary>
    public static T? Read<T>(string json, List<Refusal> refused)
        where T : class
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        return (T?)new Reading(refused).Value(document.RootElement, typeof(T), "$", null);
    }

    /// <summary>Reads the text and gives the record and the values refused.</summary>
    public static (T? Record, IReadOnlyList<Refusal> Refused) Read<T>(string json)
        where T : class
    {
        var refused = new List<Refusal>();
        return (Read<T>(json, refused), refused);
    }

    /// <summary>A value that was not taken: where it stood, what it was, why, and the default kept instead.</summary>
    public sealed record Refusal(string Path, string Value, string Problem, string Default)
    {
        public override string ToString() => $"\"{Path}\" is {Value}, {Problem}; the default ({Default}) is used";
    }

    private readonly struct Reading(List<Refusal> refused)
    {
        public object? Value(JsonElement element, Type type, string path, RemoteRangeAttribute? range)
        {
            if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                if (element.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }

                // A nullable number or switch whose value is refused stays unset rather than taking 0 or false.
                var before = refused.Count;
                var set = Value(element, inner, path, range);
                if (refused.Count == before)
                {
                    return set;
                }

                refused[^1] = refused[^1] with { Default = "unset" };
                return null;
            }

            if (type == typeof(float))
            {
                if (element.ValueKind == JsonValueKind.Null)
                {
                    return 0f;
                }

                if (element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var value) && Math.Abs(value) <= float.MaxValue)
                {
                    return InRange(value, path, element, range, 0f) ? (float)value : 0f;
                }

                return Refuse(element, path, "not a number", 0f);
            }

            if (type == typeof(int))
            {
                if (element.ValueKind == JsonValueKind.Number)
                {
                    if (element.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    {
                        return InRange(d, path, element, range, 0) ? (int)d : 0;
                    }

                    return Refuse(element, path, "not a whole number", 0);
                }

                return Refuse(element, path, "not a whole number", 0);
            }

            if (type == typeof(bool))
            {
                return element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False or JsonValueKind.Null => false,
                    _ => Refuse(element, path, "not true or false", false),
                };
            }

            if (element.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (type == typeof(string))
            {
                return element.ValueKind == JsonValueKind.String ? element.GetString() : Refuse<object?>(element, path, "not a text", null);
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (element.ValueKind != JsonValueKind.Array)
                {
                    return Refuse<object?>(element, path, "not a list", null);
                }

                var list = (IList)Activator.CreateInstance(type)!;
                var itemType = type.GetGenericArguments()[0];
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(Value(item, itemType, $"{path}[{index++}]", null));
                }

                return list;
            }

            if (element.ValueKind != JsonValueKind.Object)
            {
                return Refuse<object?>(element, path, "not an object", null);
            }

            return Shapes.GetOrAdd(type, static t => new RecordShape(t)).Read(this, element, path);
        }

        private bool InRange(double value, string path, JsonElement element, RemoteRangeAttribute? range, object fallback)
        {
            if (range is null || (value >= range.Min && value <= range.Max))
            {
                return true;
            }

            Refuse<object?>(element, path, range.Problem, fallback);
            return false;
        }

        private T Refuse<T>(JsonElement element, string path, string problem, T fallback)
        {
            var raw = element.GetRawText();
            if (raw.Length > ShownLength)
            {
                raw = raw[..(ShownLength - 3)] + "...";
            }

            refused.Add(new Refusal(Shown(path), raw, problem, DefaultText(fallback)));
            return fallback;
        }

        private static string Shown(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

        private static string DefaultText(object? value) => value switch
        {
            null => "unset",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "unset",
        };
    }

    /// <summary>
    /// A record's public fields by name, and how it is made: by its parameterless constructor, or by the
    /// one marked for reading (a parameter takes the field of its name, whatever the letter case).
    /// </summary>
    private sealed class RecordShape
    {
        private readonly Dictionary<string, FieldInfo> _fields;
        private readonly Dictionary<FieldInfo, RemoteRangeAttribute?> _ranges;
        private readonly ConstructorInfo? _parameterless;
        private readonly ConstructorInfo? _withValues;
        private readonly FieldInfo?[] _parameterFields = [];
        private readonly Type[] _parameterTypes = [];

        public RecordShape(Type type)
        {
            _fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).ToDictionary(f => f.Name, StringComparer.Ordinal);
            _ranges = _fields.Values.ToDictionary(f => f, f => f.GetCustomAttribute<RemoteRangeAttribute>());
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

        public object Read(Reading reading, JsonElement element, string path)
        {
            var values = new Dictionary<FieldInfo, object?>();
            foreach (var property in element.EnumerateObject())
            {
                if (_fields.TryGetValue(property.Name, out var field))
                {
                    values[field] = reading.Value(property.Value, field.FieldType, $"{path}.{property.Name}", _ranges[field]);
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

/// <summary>The values a number of the remote document may take; one outside is refused and the field keeps its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class RemoteRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    public string Problem =>
        Max >= float.MaxValue
            ? $"less than {Min.ToString(CultureInfo.InvariantCulture)}"
            : $"not within {Min.ToString(CultureInfo.InvariantCulture)}…{Max.ToString(CultureInfo.InvariantCulture)}";
}
