using System.Text.Json;

namespace Engine;

/// <summary>
/// Single typed values by key, read from the top level of the remote configuration document
/// (<see cref="RemoteConfigService"/>). A key that is missing, null, or holds a value of another
/// JSON type gives the caller's default.
/// </summary>
public static class RemoteSettings
{
    public static bool HasKey(string key) => RemoteConfigService.HasKey(key);

    public static bool GetBool(string key, bool defaultValue = false) =>
        RemoteConfigService.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : defaultValue;

    /// <summary>Any JSON number within the range of a 32-bit float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        RemoteConfigService.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)
            && Math.Abs(d) <= float.MaxValue
            ? (float)d
            : defaultValue;

    /// <summary>A JSON number with no fractional part within the range of a 32-bit integer (5 and 5.0 both count).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!RemoteConfigService.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Number)
        {
            return defaultValue;
        }

        if (v.TryGetInt32(out var i))
        {
            return i;
        }

        return v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "") =>
        RemoteConfigService.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
}
