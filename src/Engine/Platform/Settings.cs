using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The game's settings: defaults given by the code that reads them, overridden by a JSON settings file
/// (an object of names to values, <c>--settings FILE</c>), then by environment variables named
/// <c>DOCKYARD_</c> + the setting's name in upper case with dots as underscores
/// (<c>Ads.SdkKey</c> → <c>DOCKYARD_ADS_SDKKEY</c>), then by values set in code (the command line, tests).
/// Secrets such as SDK and API keys come only from here; never log their values.
/// </summary>
public static class Settings
{
    private static readonly Dictionary<string, JsonNode?> FromFile = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads a settings file; a missing or broken file is logged and ignored (the defaults stay).</summary>
    public static bool LoadFile(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is not JsonObject root)
            {
                Debug.LogError($"Settings file '{path}' is not a JSON object; using the defaults.");
                return false;
            }

            Flatten(root, string.Empty);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"Settings file '{path}' could not be read ({e.Message}); using the defaults.");
            return false;
        }
    }

    public static void Set(string name, string? value)
    {
        if (value is null)
        {
            Overrides.Remove(name);
        }
        else
        {
            Overrides[name] = value;
        }
    }

    /// <summary>Forgets the file and the values set in code (tests start from the defaults).</summary>
    public static void Reset()
    {
        FromFile.Clear();
        Overrides.Clear();
    }

    public static string? GetString(string name, string? fallback = null)
    {
        if (Overrides.TryGetValue(name, out var set))
        {
            return set;
        }

        var env = Environment.GetEnvironmentVariable(EnvironmentName(name));
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }

        if (FromFile.TryGetValue(name, out var node) && node is not null)
        {
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
        }

        return fallback;
    }

    public static int GetInt(string name, int fallback) =>
        int.TryParse(GetString(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static float GetFloat(string name, float fallback) =>
        float.TryParse(GetString(name), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string name, bool fallback) =>
        bool.TryParse(GetString(name), out var v) ? v : fallback;

    public static string EnvironmentName(string name) => "DOCKYARD_" + name.Replace('.', '_').ToUpperInvariant();

    private static void Flatten(JsonObject obj, string prefix)
    {
        foreach (var (key, value) in obj)
        {
            var name = prefix.Length == 0 ? key : prefix + "." + key;
            if (value is JsonObject nested)
            {
                Flatten(nested, name);
            }
            else
            {
                FromFile[name] = value?.DeepClone();
            }
        }
    }
}
