namespace Engine.Tests.Prefs;

/// <summary>A fresh folder under the system's temp folder, deleted with everything in it at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Collects the debug log's lines while it lives: those logged by the test that made it and by the tasks and
/// threads it started, not those of the tests running beside it.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Owner = new();

    private readonly List<string> _lines = [];
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        Owner.Value = this;
        _sink = (_, line) =>
        {
            if (!ReferenceEquals(Owner.Value, this))
            {
                return;
            }

            lock (_lines)
            {
                _lines.Add(line);
            }
        };
        Debug.AddSink(_sink);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => Debug.RemoveSink(_sink);
}
