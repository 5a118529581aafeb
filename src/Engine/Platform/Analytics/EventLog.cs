using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Analytics;

/// <summary>
/// A file of analytics records, one JSON object a line:
/// <c>{"time":"2026-12-23T10:15:00.000Z","install_id":"…","name":"level_start","params":{"level_num":5}}</c>.
/// Each record is appended and handed to the operating system before the call returns, so a crash
/// of the game loses no record that was logged. A file that cannot be written costs one warning
/// until writing works again; the game goes on.
/// </summary>
public sealed class EventLog
{
    private readonly object _gate = new();
    private readonly string _fileName;
    private bool _failing;

    public EventLog(string fileName) => _fileName = fileName;

    /// <summary>The file in the data folder in use.</summary>
    public string FilePath => System.IO.Path.Combine(AnalyticsFolder.Path, _fileName);

    /// <summary>Appends one record; parameter values that are numbers stay numbers, the rest become text.</summary>
    public void Append(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var line = Format(SystemClock.UtcNow, InstallId.Current, name, parameters);
        var path = FilePath;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                if (BoundedFile.Kind(path) is FileKind.Folder or FileKind.Other)
                {
                    // Opening a named pipe to write would wait for a reader for ever.
                    Debug.LogWarning($"Analytics: \"{path}\" {BoundedFile.Problem(path)}; it was kept as \"{BrokenFiles.MoveAside(path)}\" and a new file is started.");
                }

                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                {
                    _failing = true;
                    Debug.LogWarning($"Analytics: could not write to \"{path}\" ({e.Message}); records are dropped until it works again.");
                }
            }
        }
    }

    internal static byte[] Format(DateTime utc, string installId, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("install_id", installId);
            json.WriteString("name", name);
            if (parameters is not null)
            {
                json.WriteStartObject("params");
                foreach (var (key, value) in parameters)
                {
                    json.WritePropertyName(key);
                    JsonValues.Write(json, value);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}

/// <summary>How analytics values are written to JSON.</summary>
internal static class JsonValues
{
    public static void Write(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }

    public static string ToText(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            write(json);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
