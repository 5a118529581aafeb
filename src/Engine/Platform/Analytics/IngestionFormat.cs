using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Analytics;

/// <summary>
/// The records of the product-analytics upload, in the form of the ingestion service's public HTTP V2 API:
/// each one an event object with "device_id" (the installation's identifier: 32 characters, more than
/// the five the service asks for), "event_type", "time" (milliseconds since 1970, UTC), "insert_id" (by
/// which the service drops a repeat), "app_version", "platform" and "os_name", and then:
/// <list type="bullet">
/// <item>an event: its parameters as "event_properties";</item>
/// <item>a user property: the event type "$identify" with <c>"user_properties": {"$set": {NAME: VALUE}}</c>;</item>
/// <item>revenue: the event type "revenue_amount" with "productId", "quantity", "price" and "revenue"
/// (price times quantity).</item>
/// </list>
/// Older builds queued records of their own form ("type", "name", "time" as text); those are turned into
/// this form when they are sent.
/// </summary>
internal static class IngestionFormat
{
    public const string IdentifyEvent = "$identify";

    public const string RevenueEvent = "revenue_amount";

    public const string Platform = "Desktop";

    /// <summary>The lists of a 400 answer that name refused events by their index in the request.</summary>
    private static readonly string[] IndexMaps = ["events_with_invalid_fields", "events_with_missing_fields", "events_with_invalid_id_lengths"];

    public static void WriteEvent(Utf8JsonWriter json, string deviceId, string name, DateTime utc, IEnumerable<KeyValuePair<string, object>>? properties)
    {
        Begin(json, deviceId, name, utc, null);
        if (properties is not null)
        {
            json.WriteStartObject("event_properties");
            foreach (var (key, value) in properties)
            {
                json.WritePropertyName(key);
                JsonValues.Write(json, value);
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    public static void WriteUserProperty(Utf8JsonWriter json, string deviceId, string key, object? value, DateTime utc, string? insertId = null)
    {
        Begin(json, deviceId, IdentifyEvent, utc, insertId);
        json.WriteStartObject("user_properties");
        json.WriteStartObject("$set");
        json.WritePropertyName(key);
        JsonValues.Write(json, value);
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndObject();
    }

    public static void WriteRevenue(Utf8JsonWriter json, string deviceId, string productId, int quantity, double price, DateTime utc, string? insertId = null)
    {
        Begin(json, deviceId, RevenueEvent, utc, insertId);
        json.WriteString("productId", productId);
        json.WriteNumber("quantity", quantity);
        json.WritePropertyName("price");
        JsonValues.Write(json, price);
        json.WritePropertyName("revenue");
        JsonValues.Write(json, price * quantity);
        json.WriteEndObject();
    }

    /// <summary>Writes a queued record into the request: as it is, or turned from an older build's form.</summary>
    public static void WriteQueued(Utf8JsonWriter json, string record, string deviceId)
    {
        if (record.StartsWith("{\"device_id\":", StringComparison.Ordinal))
        {
            json.WriteRawValue(record, skipInputValidation: true);
            return;
        }

        try
        {
            using var old = JsonDocument.Parse(record);
            WriteOlder(json, old.RootElement, deviceId);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Unreadable: an event the service names as missing its fields, and so drops.
            json.WriteStartObject();
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// The indices a 400 answer names (events_with_invalid_fields, events_with_missing_fields,
    /// events_with_invalid_id_lengths, silenced_events) and a short text of what it says.
    /// </summary>
    public static (IReadOnlyList<int> Listed, string? Error) ReadRefusal(ReadOnlySpan<byte> answer)
    {
        try
        {
            var reader = new Utf8JsonReader(answer, new JsonReaderOptions { MaxDepth = 16 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return ([], null);
            }

            var listed = new List<int>();
            var fields = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var map in IndexMaps)
            {
                if (root.TryGetProperty(map, out var byField) && byField.ValueKind == JsonValueKind.Object)
                {
                    foreach (var field in byField.EnumerateObject())
                    {
                        if (Indices(field.Value, listed))
                        {
                            fields.Add(field.Name);
                        }
                    }
                }
            }

            if (root.TryGetProperty("silenced_events", out var silenced) && Indices(silenced, listed))
            {
                fields.Add("silenced");
            }

            var error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? Printable(e.GetString()!) : null;
            if (root.TryGetProperty("missing_field", out var missing) && missing.ValueKind == JsonValueKind.String)
            {
                error = (error is null ? string.Empty : error + ", ") + "missing " + Printable(missing.GetString()!);
            }

            if (fields.Count > 0)
            {
                error = (error is null ? string.Empty : error + "; ") + "fields " + string.Join(", ", fields.Select(Printable));
            }

            return (listed, error);
        }
        catch (JsonException)
        {
            return ([], null);
        }
    }

    private static bool Indices(JsonElement list, List<int> into)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var any = false;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var index))
            {
                into.Add(index);
                any = true;
            }
        }

        return any;
    }

    /// <summary>At most 120 characters of a text from the service, without control characters.</summary>
    private static string Printable(string text)
    {
        var clean = new StringBuilder(Math.Min(text.Length, 120));
        foreach (var c in text)
        {
            if (clean.Length == 120)
            {
                break;
            }

            clean.Append(char.IsControl(c) ? ' ' : c);
        }

        return clean.ToString();
    }

    private static void Begin(Utf8JsonWriter json, string deviceId, string eventType, DateTime utc, string? insertId)
    {
        json.WriteStartObject();
        json.WriteString("device_id", deviceId);
        json.WriteString("event_type", eventType);
        json.WriteNumber("time", Milliseconds(utc));
        json.WriteString("insert_id", insertId ?? Guid.NewGuid().ToString("N"));
        json.WriteString("app_version", Application.Version);
        json.WriteString("platform", Platform);
        json.WriteString("os_name", Application.Platform);
    }

    private static long Milliseconds(DateTime utc) =>
        new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private static void WriteOlder(Utf8JsonWriter json, JsonElement old, string deviceId)
    {
        var type = Text(old, "type");
        var name = Text(old, "name") ?? string.Empty;
        var insertId = Text(old, "insert_id");
        var time = DateTime.TryParse(Text(old, "time"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : SystemClock.UtcNow;
        switch (type)
        {
            case "user_property":
                WriteUserProperty(json, deviceId, name, old.TryGetProperty("value", out var value) ? Plain(value) : null, time, insertId);
                break;
            case "revenue":
                var quantity = old.TryGetProperty("quantity", out var q) && q.TryGetInt32(out var qi) ? qi : 1;
                var price = old.TryGetProperty("price", out var p) && p.TryGetDouble(out var pd) ? pd : 0;
                WriteRevenue(json, deviceId, name, quantity, price, time, insertId);
                break;
            default:
                Begin(json, deviceId, name, time, insertId);
                if (old.TryGetProperty("properties", out var properties) && properties.ValueKind == JsonValueKind.Object)
                {
                    json.WritePropertyName("event_properties");
                    properties.WriteTo(json);
                }

                json.WriteEndObject();
                break;
        }
    }

    private static string? Text(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static object? Plain(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when value.TryGetInt64(out var l) => l,
        JsonValueKind.Number => value.GetDouble(),
        JsonValueKind.String => value.GetString(),
        _ => null,
    };
}
