namespace Engine;

/// <summary>
/// What could not be written to the disk yet (a full disk, a store deleted under the game, a folder in
/// the place of a file) and the one sentence the window shows for it while it lasts. Whoever failed to
/// write leaves a way to try again under a name of its own (the latest for that name replaces an
/// older one); the frames try them every few seconds of real time, and once they have all succeeded
/// the sentence goes.
/// </summary>
public static class SaveProblems
{
    /// <summary>The sentence for the player while something waits to be written.</summary>
    public const string Notice = "Progress could not be saved; the game keeps trying.";

    private const long RetryMilliseconds = 2000;

    // What waits to be written belongs to the runtime whose game wrote it.
    private static readonly PerRuntime<State> Held = new(() => new State());

    private static object Gate => Held.Value;

    private static Dictionary<string, Func<bool>> Waiting => Held.Value.Waiting;

    private static long _lastTry
    {
        get => Held.Value.LastTry;
        set => Held.Value.LastTry = value;
    }

    /// <summary>The sentence to show, or null when everything reached the disk.</summary>
    public static string? Current
    {
        get
        {
            lock (Gate)
            {
                return Waiting.Count > 0 ? Notice : null;
            }
        }
    }

    /// <summary>Names of what waits to be written.</summary>
    public static IReadOnlyList<string> Pending
    {
        get
        {
            lock (Gate)
            {
                return [.. Waiting.Keys];
            }
        }
    }

    /// <summary>
    /// Something named <paramref name="name"/> could not be written: <paramref name="retry"/> writes it
    /// again and says whether that worked. The first failure of a name is logged with <paramref name="why"/>.
    /// </summary>
    public static void Failed(string name, string why, Func<bool> retry)
    {
        bool first;
        lock (Gate)
        {
            first = !Waiting.ContainsKey(name);
            Waiting[name] = retry;
        }

        if (first)
        {
            Debug.LogWarning($"Saving: {name} could not be written ({why}); it is kept in memory and written as soon as the disk takes it.");
        }
    }

    /// <summary>What waited under <paramref name="name"/> has been written by other means (a later save succeeded).</summary>
    public static void Written(string name)
    {
        bool was;
        lock (Gate)
        {
            was = Waiting.Remove(name);
        }

        if (was)
        {
            Debug.Log($"Saving: {name} has been written.");
        }
    }

    /// <summary>Tries again what waits, at most every couple of seconds of real time; the frames call it.</summary>
    public static void Tick()
    {
        long now = Environment.TickCount64;
        lock (Gate)
        {
            if (Waiting.Count == 0 || now - _lastTry < RetryMilliseconds)
            {
                return;
            }

            _lastTry = now;
        }

        RetryNow();
    }

    /// <summary>Tries again, at once, everything that waits (also when the game quits).</summary>
    public static void RetryNow()
    {
        KeyValuePair<string, Func<bool>>[] waiting;
        lock (Gate)
        {
            waiting = [.. Waiting];
        }

        foreach (var (name, retry) in waiting)
        {
            bool done;
            try
            {
                done = retry();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                done = false;
            }

            if (done)
            {
                lock (Gate)
                {
                    // A newer failure under the same name stays.
                    if (Waiting.TryGetValue(name, out var current) && current == retry)
                    {
                        Waiting.Remove(name);
                    }
                }

                Debug.Log($"Saving: {name} has been written.");
            }
        }
    }

    /// <summary>Forgets everything that waits (a new data folder is put in use).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Waiting.Clear();
            _lastTry = 0;
        }
    }

    private sealed class State
    {
        public Dictionary<string, Func<bool>> Waiting { get; } = new(StringComparer.Ordinal);

        public long LastTry { get; set; }
    }
}
