using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window, on a manual clock that advances a fixed step per frame, and
/// takes scripted pointer input in screen pixels (origin lower left). Every gameplay test drives
/// the game through it. Creating a host makes its runtime current, gives it an empty scene and,
/// unless told otherwise, a fresh data folder of its own. Each host's runtime holds its own services
/// (preferences, settings, screen, log), so hosts in one process, one after another or side by side, share nothing.
/// <para>
/// The host is strict about errors: every error the engine logs (a <see cref="Debug.LogError"/>, or an
/// exception caught from a hook, a sequence, a delayed call or the update loop) fails the caller at the
/// end of the frame in which it was logged (or at the end of <see cref="Quit"/> or <see cref="Dispose"/>),
/// with a <see cref="LoggedErrorException"/> naming it, unless the caller declared it beforehand with
/// <see cref="ExpectError"/>. An error declared that way must then be logged before the host is disposed.
/// The window host logs and goes on instead.
/// </para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> _log = [];
    private readonly List<string> _unchecked = [];
    private readonly List<ExpectedError> _expected = [];
    private readonly List<Audio.SoundEvent> _sounds = [];
    private readonly Action<LogLevel, string> _sink;
    private readonly bool _ownsDataFolder;
    private bool _disposed;
    private bool _failed;

    public HeadlessHost(int width = 720, int height = 1280, double step = 1.0 / 60.0, string? dataFolder = null, bool echoLog = false)
    {
        // The runtime comes first: the screen, the settings, the log, the data folder and the preference store
        // set up below are its own, apart from those of any other host in the process.
        Step = step;
        Runtime = new Runtime();
        Screen.Width = width;
        Screen.Height = height;
        Screen.ResetSafeArea();
        Time.TimeScale = 1f;
        Application.TargetFrameRate = -1;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Debug.ConsoleEnabled = echoLog;
        Settings.Reset();
        _sink = (level, line) =>
        {
            lock (_log)
            {
                _log.Add(level == LogLevel.Info ? line : $"{level}: {line}");
                if (level == LogLevel.Error)
                {
                    _unchecked.Add(line);
                }
            }
        };
        Runtime.AddLogSink(_sink);

        if (dataFolder is null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "headless-host", Guid.NewGuid().ToString("N"));
            _ownsDataFolder = true;
        }

        Directory.CreateDirectory(dataFolder);
        DataFolder = dataFolder;
        Application.PersistentDataPath = dataFolder;
        PlayerPrefs.Open(dataFolder);
        Runtime.Audio.Sounded += e =>
        {
            lock (_sounds)
            {
                _sounds.Add(e);
            }
        };
        SceneManager.CreateScene("Untitled");
    }

    public Runtime Runtime { get; }

    /// <summary>Real seconds per frame.</summary>
    public double Step { get; set; }

    public string DataFolder { get; }

    public int FrameCount => Runtime.Clock.FrameCount;

    /// <summary>
    /// What would have been heard since the host started (or since <see cref="ClearSounds"/>), in order: each
    /// effect played, each loop started or stopped, with the frame it came in. The host has no sound card.
    /// </summary>
    public IReadOnlyList<Audio.SoundEvent> Sounds
    {
        get
        {
            lock (_sounds)
            {
                return _sounds.ToArray();
            }
        }
    }

    public void ClearSounds()
    {
        lock (_sounds)
        {
            _sounds.Clear();
        }
    }

    /// <summary>Every line logged since the host started (warnings and errors prefixed with their level).</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>Forgets the lines kept so far in <see cref="Log"/> (long runs read them as they come, then drop them).</summary>
    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }
    }

    public void RunFrame()
    {
        Runtime.RunFrame(Step);
        CheckErrors($"frame {FrameCount}");
    }

    /// <summary>
    /// Lets logged errors pass without failing the caller: for harnesses that feed damaged input on
    /// purpose and judge the log themselves. Tests declare the errors they expect instead.
    /// </summary>
    public bool ErrorsAllowed { get; set; }

    /// <summary>
    /// Declares an error the caller provokes on purpose: logged errors that contain
    /// <paramref name="text"/> (ordinal, case-sensitive) no longer fail the caller, however often they
    /// come. At least one must be logged before the host is disposed, or disposing fails.
    /// </summary>
    public void ExpectError(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (_log)
        {
            _expected.Add(new ExpectedError(text));
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling((seconds / Step) - 1e-9));

    /// <summary>Runs frames until the condition holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Runs frames until the condition holds, or fails the caller with <paramref name="what"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!RunUntil(condition, maxFrames))
        {
            throw new TimeoutException($"Still waiting after {maxFrames} frames for: {what}");
        }
    }

    /// <summary>Presses the pointer at a screen point and runs one frame.</summary>
    public void PointerDown(float x, float y)
    {
        Runtime.EventSystem.QueuePointerDown(new Vector2(x, y));
        RunFrame();
    }

    /// <summary>Moves the pointer (a drag while pressed) and runs one frame.</summary>
    public void PointerMove(float x, float y)
    {
        Runtime.EventSystem.QueuePointerMove(new Vector2(x, y));
        RunFrame();
    }

    /// <summary>Releases the pointer at a screen point and runs one frame.</summary>
    public void PointerUp(float x, float y)
    {
        Runtime.EventSystem.QueuePointerUp(new Vector2(x, y));
        RunFrame();
    }

    /// <summary>Presses a key and runs one frame, in which the game sees it.</summary>
    public void PressKey(KeyCode key)
    {
        Runtime.EventSystem.QueueKeyDown(key);
        RunFrame();
    }

    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    public void Tap(Vector2 point) => Tap(point.X, point.Y);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps (one frame each), and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        PointerDown(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            PointerMove(p.X, p.Y);
        }

        if (release)
        {
            PointerUp(to.X, to.Y);
        }
    }

    /// <summary>The screen point (pixels, origin lower left) where the main camera sees a world point.</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("There is no main camera.");
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs the quit hooks, as closing the window does.</summary>
    public void Quit()
    {
        Runtime.Quit();
        CheckErrors("the quit hooks");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            // Stopping the runtime closes what it held: the preference store, the analytics client.
            Runtime.Dispose();
        }
        finally
        {
            DeleteOwnDataFolder();
        }

        // After a failure the test has already been told what went wrong; what the teardown logs then,
        // or an expected error that never came, is a consequence, not news.
        if (_failed || ErrorsAllowed)
        {
            return;
        }

        CheckErrors("stopping the host");
        string[] missing;
        lock (_log)
        {
            missing = [.. _expected.Where(e => e.Seen == 0).Select(e => e.Text)];
        }

        if (missing.Length > 0)
        {
            throw new LoggedErrorException(
                "The test expected an error that was never logged: " + string.Join("; ", missing.Select(m => $"\"{m}\"")));
        }
    }

    /// <summary>Fails the caller with every error logged since the last check that was not expected.</summary>
    private void CheckErrors(string where)
    {
        List<string> unexpected = [];
        lock (_log)
        {
            foreach (var line in _unchecked)
            {
                var expected = _expected.FirstOrDefault(e => line.Contains(e.Text, StringComparison.Ordinal));
                if (expected is null)
                {
                    unexpected.Add(line);
                }
                else
                {
                    expected.Seen++;
                }
            }

            _unchecked.Clear();
        }

        if (unexpected.Count > 0 && !ErrorsAllowed)
        {
            _failed = true;
            throw new LoggedErrorException(
                $"{unexpected.Count} error(s) logged during {where} that the test did not expect (declare one with ExpectError):"
                + Environment.NewLine + string.Join(Environment.NewLine + "---" + Environment.NewLine, unexpected));
        }
    }

    private void DeleteOwnDataFolder()
    {
        if (!_ownsDataFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class ExpectedError(string text)
    {
        public string Text { get; } = text;

        public int Seen { get; set; }
    }
}
