using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's settings: defaults given by the code that reads them, overridden by a JSON settings file
/// (an object of names to values, <c>--settings FILE</c>), then by environment variables named
/// the product's prefix (<see cref="ProductIdentity.EnvironmentPrefix"/>) + the setting's name in upper
/// case with dots as underscores (with the prefix <c>GAME_</c>, <c>Ads.SdkKey</c> → <c>GAME_ADS_SDKKEY</c>;
/// a product without a prefix reads none), then by values set in code (the command line, tests).
/// Secrets such as SDK and API keys come only from here; never log their values.
/// </summary>
/// <remarks>
/// Every value is checked against its type (and range, where the reader gives one) when it is read:
/// a value that does not fit is logged once, with the setting's name, the value and the default used,
/// and the default is used. A value out of range is clamped into it, also with one line.
/// </remarks>
public static class Settings
{
    /// <summary>A settings file larger than this is refused (real ones are a few hundred bytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly object Gate = new();
    private static readonly PerRuntime<State> Held = new(() => new State());

    // Each runtime reads its own settings (tests side by side set different ones).
    private static Dictionary<string, JsonElement> FromFile => Held.Value.FromFile;

    private static Dictionary<string, string> Overrides => Held.Value.Overrides;

    private static HashSet<string> Reported => Held.Value.Reported;

    /// <summary>Reads a settings file; a missing or broken file is logged and ignored (the defaults stay).</summary>
    public static bool LoadFile(string path)
    {
        try
        {
            if (BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
            {
                Debug.LogError($"Settings file '{path}' {BoundedFile.Problem(path)}; using the defaults.");
                return false;
            }

            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                Debug.LogError($"Settings file '{path}' is {info.Length} bytes long, more than {MaxFileBytes}; using the defaults.");
                return false;
            }

            var text = BoundedFile.ReadAllText(path, MaxFileBytes);
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Settings file '{path}' is not a JSON object; using the defaults.");
                return false;
            }

            var values = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
            if (Flatten(document.RootElement, string.Empty, values) is { } twice)
            {
                Debug.LogError($"Settings file '{path}' names the setting \"{twice}\" more than once; using the defaults.");
                return false;
            }

            lock (Gate)
            {
                foreach (var (name, value) in values)
                {
                    FromFile[name] = value;
                }

                Reported.Clear();
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Settings file '{path}' could not be read ({e.Message}); using the defaults.");
            return false;
        }
    }

    public static void Set(string name, string? value)
    {
        lock (Gate)
        {
            if (value is null)
            {
                Overrides.Remove(name);
            }
            else
            {
                Overrides[name] = value;
            }

            Reported.Remove(name);
        }
    }

    /// <summary>Forgets the file and the values set in code (tests start from the defaults).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            FromFile.Clear();
            Overrides.Clear();
            Reported.Clear();
        }
    }

    /// <summary>A text setting; a value of another JSON type in the settings file is refused (logged once, <paramref name="fallback"/> used).</summary>
    public static string? GetString(string name, string? fallback = null)
    {
        var raw = Find(name);
        if (raw is null)
        {
            return fallback;
        }

        if (raw.Value.Json is JsonElement json && json.ValueKind != JsonValueKind.String)
        {
            Refuse(name, json.GetRawText(), "is not a text", fallback is null ? "none" : Quote(fallback));
            return fallback;
        }

        return raw.Value.Text;
    }

    public static int GetInt(string name, int fallback) => GetInt(name, fallback, int.MinValue, int.MaxValue);

    /// <summary>A whole number; one outside [<paramref name="min"/>, <paramref name="max"/>] is clamped into it.</summary>
    public static int GetInt(string name, int fallback, int min, int max)
    {
        var raw = Find(name);
        if (raw is null)
        {
            return fallback;
        }

        if (!Number(raw.Value, out var d) || d != Math.Floor(d))
        {
            Refuse(name, raw.Value.Shown, "is not a whole number", fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        if (d < min || d > max)
        {
            var clamped = d < min ? min : max;
            Refuse(name, raw.Value.Shown, $"lies outside {min}…{max}", null, clamped.ToString(CultureInfo.InvariantCulture));
            return clamped;
        }

        return (int)d;
    }

    public static float GetFloat(string name, float fallback) => GetFloat(name, fallback, float.MinValue, float.MaxValue);

    /// <summary>A finite number; one outside [<paramref name="min"/>, <paramref name="max"/>] is clamped into it.</summary>
    public static float GetFloat(string name, float fallback, float min, float max)
    {
        var raw = Find(name);
        if (raw is null)
        {
            return fallback;
        }

        if (!Number(raw.Value, out var d) || Math.Abs(d) > float.MaxValue)
        {
            Refuse(name, raw.Value.Shown, "is not a number", fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        if (d < min || d > max)
        {
            var clamped = d < min ? min : max;
            Refuse(name, raw.Value.Shown, $"lies outside {min.ToString(CultureInfo.InvariantCulture)}…{max.ToString(CultureInfo.InvariantCulture)}", null, clamped.ToString(CultureInfo.InvariantCulture));
            return clamped;
        }

        return (float)d;
    }

    public static bool GetBool(string name, bool fallback)
    {
        var raw = Find(name);
        if (raw is null)
        {
            return fallback;
        }

        if (raw.Value.Json is JsonElement json && json.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return json.GetBoolean();
        }

        if ((raw.Value.Json is null || raw.Value.Json.Value.ValueKind == JsonValueKind.String) && bool.TryParse(raw.Value.Text.Trim(), out var b))
        {
            return b;
        }

        Refuse(name, raw.Value.Shown, "is not true or false", fallback ? "true" : "false");
        return fallback;
    }

    /// <summary>The environment variable that overrides a setting; null when the product reads none.</summary>
    public static string? EnvironmentName(string name) => Application.Identity.EnvironmentName(name);

    private static (string Text, JsonElement? Json, string Shown)? Find(string name)
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(name, out var set))
            {
                return (set, null, Quote(set));
            }
        }

        var env = EnvironmentName(name) is { } variable ? Environment.GetEnvironmentVariable(variable) : null;
        if (!string.IsNullOrEmpty(env))
        {
            return (env, null, Quote(env));
        }

        lock (Gate)
        {
            if (FromFile.TryGetValue(name, out var node) && node.ValueKind != JsonValueKind.Null)
            {
                var text = node.ValueKind == JsonValueKind.String ? node.GetString()! : node.GetRawText();
                return (text, node, node.GetRawText());
            }
        }

        return null;
    }

    private static bool Number((string Text, JsonElement? Json, string Shown) raw, out double value)
    {
        value = 0;
        if (raw.Json is JsonElement json && json.ValueKind == JsonValueKind.Number)
        {
            return json.TryGetDouble(out value) && double.IsFinite(value);
        }

        if (raw.Json is JsonElement other && other.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        return double.TryParse(raw.Text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    // One line per setting and value: settings are read again and again (each ad load, each fetch).
    private static void Refuse(string name, string shown, string problem, string? fallback, string? used = null)
    {
        if (IsSecret(name))
        {
            shown = "(a secret, not shown)";
            fallback = fallback is null or "none" ? fallback : "(not shown)";
        }
        else if (shown.Length > 80)
        {
            shown = shown[..77] + "...";
        }

        lock (Gate)
        {
            if (!Reported.Add(name + "\n" + shown))
            {
                return;
            }
        }

        Debug.LogWarning(used is null
            ? $"Setting \"{name}\": the value {shown} {problem}; the default {fallback} is used."
            : $"Setting \"{name}\": the value {shown} {problem}; {used} is used.");
    }

    private static string Quote(string text) => "\"" + text + "\"";

    // Keys, tokens and passwords never reach the log, not even when they are of the wrong type.
    private static bool IsSecret(string name) =>
        name.Contains("Key", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Secret", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Token", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Password", StringComparison.OrdinalIgnoreCase);

    /// <summary>Collects the settings of the file by dotted name; returns a name that occurs twice, or null.</summary>
    private static string? Flatten(JsonElement obj, string prefix, Dictionary<string, JsonElement> into)
    {
        foreach (var property in obj.EnumerateObject())
        {
            var name = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            if (property.Value.ValueKind == JsonValueKind.Object)
            {
                if (Flatten(property.Value, name, into) is { } twice)
                {
                    return twice;
                }
            }
            else if (!into.TryAdd(name, property.Value.Clone()))
            {
                return name;
            }
        }

        return null;
    }

    private sealed class State
    {
        public Dictionary<string, JsonElement> FromFile { get; } = new(StringComparer.OrdinalIgnoreCase);

        public Dictionary<string, string> Overrides { get; } = new(StringComparer.OrdinalIgnoreCase);

        public HashSet<string> Reported { get; } = new(StringComparer.OrdinalIgnoreCase);
    }
}
