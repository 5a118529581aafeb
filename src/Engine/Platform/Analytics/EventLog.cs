using System.Buffers;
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
/// <para>
/// The file is bounded: once a record would take it past <see cref="MaxBytesSetting"/> bytes it is
/// rotated ("events.jsonl" becomes "events.1.jsonl", "events.1.jsonl" becomes "events.2.jsonl", ...),
/// and the oldest file past <see cref="KeptFilesSetting"/> is removed, with a warning that counts the
/// records it held. The folder never holds more than (kept files + 1) × the cap for one log.
/// </para>
/// </summary>
public sealed class EventLog
{
    /// <summary>Setting: the most bytes one file of records grows to before it is rotated.</summary>
    public const string MaxBytesSetting = "Analytics.EventLogMaxBytes";

    /// <summary>Setting: how many rotated files are kept beside the one being written.</summary>
    public const string KeptFilesSetting = "Analytics.EventLogKeptFiles";

    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    public const int DefaultKeptFiles = 2;

    private readonly object _gate = new();
    private readonly string _fileName;
    private readonly long? _maxBytes;
    private readonly int? _keptFiles;
    private bool _failing;

    public EventLog(string fileName) => _fileName = fileName;

    /// <summary>A log with its own bounds instead of the settings' (tests).</summary>
    internal EventLog(string fileName, long maxBytes, int keptFiles)
    {
        _fileName = fileName;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
    }

    /// <summary>The file in the data folder in use.</summary>
    public string FilePath => System.IO.Path.Combine(AnalyticsFolder.Path, _fileName);

    /// <summary>The <paramref name="age"/>th rotated file (1: the newest).</summary>
    public string RotatedPath(int age) => RotatedPath(FilePath, age);

    /// <summary>Appends one record; parameter values that are numbers stay numbers, the rest become text.</summary>
    public void Append(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var line = Format(SystemClock.UtcNow, InstallId.Current, name, parameters);
        var path = FilePath;
        var maxBytes = _maxBytes ?? Settings.GetInt(MaxBytesSetting, (int)DefaultMaxBytes, 4096, int.MaxValue);
        var kept = _keptFiles ?? Settings.GetInt(KeptFilesSetting, DefaultKeptFiles, 0, 100);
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

                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                try
                {
                    if (stream.Length > 0 && stream.Length + line.Length > maxBytes)
                    {
                        stream.Dispose();
                        Rotate(path, kept, maxBytes);
                        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                    }

                    stream.Write(line);
                }
                finally
                {
                    stream.Dispose();
                }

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

    private static string RotatedPath(string path, int age) =>
        System.IO.Path.ChangeExtension(path, null) + "." + age.ToString(CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(path);

    /// <summary>Moves each file one age up, the current one to age 1, and removes what passes <paramref name="kept"/>, counting its records.</summary>
    private static void Rotate(string path, int kept, long maxBytes)
    {
        var oldest = kept == 0 ? path : RotatedPath(path, kept);
        var dropped = File.Exists(oldest) ? CountRecords(oldest) : 0;
        File.Delete(oldest);
        for (var age = kept - 1; age >= 1; age--)
        {
            var from = RotatedPath(path, age);
            if (File.Exists(from))
            {
                File.Move(from, RotatedPath(path, age + 1), overwrite: true);
            }
        }

        if (kept > 0)
        {
            File.Move(path, RotatedPath(path, 1), overwrite: true);
        }

        var name = System.IO.Path.GetFileName(path);
        if (dropped > 0)
        {
            Debug.LogWarning($"Analytics: \"{name}\" reached its cap of {maxBytes} bytes (setting \"{MaxBytesSetting}\", {kept} older file(s) kept, setting \"{KeptFilesSetting}\"); the oldest {dropped} record(s) were dropped.");
        }
        else
        {
            Debug.Log($"Analytics: \"{name}\" reached its cap of {maxBytes} bytes; it goes on in a new file.");
        }
    }

    private static long CountRecords(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> buffer = stackalloc byte[16 * 1024];
        long lines = 0;
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            lines += buffer[..read].Count((byte)'\n');
        }

        return lines;
    }

    internal static byte[] Format(DateTime utc, string installId, string name, IEnumerable<KeyValuePair<string, object?>>? parameters) =>
        JsonValues.ToLine(json =>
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
        });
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

    /// <summary>The JSON that <paramref name="write"/> writes, as text.</summary>
    public static string ToText(Action<Utf8JsonWriter> write) => Encoding.UTF8.GetString(Render(write));

    /// <summary>The JSON that <paramref name="write"/> writes, as UTF-8 bytes ending in a line break.</summary>
    public static byte[] ToLine(Action<Utf8JsonWriter> write)
    {
        var json = Render(write);
        var line = new byte[json.Length + 1];
        json.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    // One buffer and one writer per thread, used again for every record: a new writer asks for a
    // 4 KB buffer at its first value, which was most of what a record cost.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    private static ReadOnlySpan<byte> Render(Action<Utf8JsonWriter> write)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var json = _writer ??= new Utf8JsonWriter(buffer);
        json.Reset(buffer);
        write(json);
        json.Flush();
        return buffer.WrittenSpan;
    }
}
