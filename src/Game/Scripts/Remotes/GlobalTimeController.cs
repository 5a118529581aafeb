using System.Collections;
using System.Globalization;
using Engine;
using Velkor.Remotes;
using Velkor.UI;

namespace Velkor.Core;

/// <summary>
/// A clock the player cannot move by changing the device's time: the Date header of a web server's
/// answer, plus the real time elapsed since it was read. Used only when the remote switch
/// "GlobalTimeSync" is on and local mode is not forced; otherwise the device's local time. Each time
/// the main screen is shown unsynchronised, one more attempt is made; the first one also initialises
/// the controller, which nothing else does.
/// </summary>
public class GlobalTimeController : SingletonComponent<GlobalTimeController>
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    /// <summary>Kept with the controller's data; nothing reads it.</summary>
    public const double APPROXIMETTLY_DELTA_MINUTES = 60.0;

    /// <summary>The time source, unless the setting <see cref="URL_SETTING"/> names another.</summary>
    public const string DEFAULT_TIME_URL = "https://www.google.com/";

    public const string URL_SETTING = "Time.Url";

    /// <summary>The Date header's format (the HTTP date).</summary>
    public const string DATE_FORMAT = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    /// <summary>Real seconds between two attempts of the looped synchronisation.</summary>
    public const float RETRY_SECONDS = 10f;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A Date header outside these years is nonsense (a broken or hostile source), treated as no
    /// answer: the synchronised date stays far from the ends of the calendar, so adding the elapsed
    /// time to it can never fail.
    /// </summary>
    private static readonly DateTime EarliestAnswer = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>More real time than this since a synchronisation (a century) is not believed.</summary>
    private const float MaxElapsedSeconds = 100f * 366f * 86400f;

    private static readonly DateTime LatestAnswer = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [SerializeField]
    private bool _useSync = true;

    [SerializeField]
    private bool _forceMode;

    private TimeInfo? _info;
    private bool _isInitialized;
    private bool _failureLogged;

    /// <summary>Raised after each successful synchronisation.</summary>
    public static event Action? OnSynchronized
    {
        add => Events.Value.OnSynchronized += value;
        remove => Events.Value.OnSynchronized -= value;
    }

    /// <summary>The synchronised date if there is one, else the device's local date and time.</summary>
    public DateTime AnyDate => SyncDate ?? SystemClock.Now;

    /// <summary>The server's time now in the device's zone; the local time without the network clock; no value while unsynchronised.</summary>
    public DateTime? SyncDate => Synchronised(i => i._lastSyncDate);

    /// <summary>As <see cref="SyncDate"/>, read as the server's own clock (GMT, no zone attached).</summary>
    public DateTime? SyncDateServer => Synchronised(i => i._lastSyncDateServer);

    public TimeInfo? TimeInfo => _info;

    public bool IsInitialized => _isInitialized;

    /// <summary>Whether the network clock is in use (as last read from the remote switch).</summary>
    public bool UsesSync => _useSync;

    private static bool GlobalTimeSync => RemotesController.Configs?.GlobalTimeSync ?? false;

    private static string Url => Settings.GetString(URL_SETTING, DEFAULT_TIME_URL) ?? DEFAULT_TIME_URL;

    /// <summary>"h : mm : ss" from an hour on (all the hours), else "m : ss"; the fraction of a second is dropped.</summary>
    public static string GetTimer(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Truncate((double)seconds));
        return t >= TimeSpan.FromHours(1)
            ? string.Format(CultureInfo.InvariantCulture, "{0} : {1:D2} : {2:D2}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0} : {1:D2}", t.Minutes, t.Seconds);
    }

    /// <summary>"DDD HHH MMM SSS" with seconds; else "HHH MMM" under a day (at least one minute shown), or "DDD HHH".</summary>
    public static string GetTimer(TimeSpan timeSpan, bool showSeconds)
    {
        if (showSeconds)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}D {1:00}H {2:00}M {3:00}S", timeSpan.Days, timeSpan.Hours, timeSpan.Minutes, timeSpan.Seconds);
        }

        if (timeSpan.Days <= 0)
        {
            int minutes = timeSpan < TimeSpan.FromMinutes(1) ? 1 : timeSpan.Minutes;
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}H {1:00}M", timeSpan.Hours, minutes);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:D2}D {1:D2}H", timeSpan.Days, timeSpan.Hours);
    }

    /// <summary>Creates the record and, with the network clock on, starts the looped synchronisation. Runs once.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _info = new TimeInfo { _realtimeSinceStartup = Time.RealtimeSinceStartup };
        _useSync = GlobalTimeSync;
        if (_forceMode)
        {
            _useSync = false;
        }
        else if (_useSync)
        {
            Begin(GetDateLooped());
        }

        _isInitialized = true;
    }

    /// <summary>Attempts until one succeeds, <see cref="RETRY_SECONDS"/> of real time after each failure.</summary>
    public IEnumerator GetDateLooped()
    {
        while (SyncDate is null)
        {
            yield return GetDate();
            if (SyncDate is not null)
            {
                yield break;
            }

            yield return new WaitForSecondsRealtime(RETRY_SECONDS);
        }
    }

    /// <summary>One attempt: asks the time source and reads the Date header of its answer (also of an error answer).</summary>
    public IEnumerator GetDate()
    {
        var request = WebRequest.Get(Url, RequestTimeout);
        yield return request;
        var info = _info ??= new TimeInfo();
        var response = request.Response!;
        if (response.StatusCode == 0)
        {
            // Retries come every few seconds while offline: the first failure of a row is enough in the log.
            if (!_failureLogged)
            {
                _failureLogged = true;
                Debug.Log($"Network time: no answer from the time source ({response.Error}); the device's clock is used meanwhile.");
            }

            info._lastSyncDate = null;
            yield break;
        }

        if (!response.Headers.TryGetValue("date", out var header) || !TryParse(header, out var universal, out var plain))
        {
            Debug.LogWarning(header is null
                ? "Network time: the time source's answer has no Date header."
                : $"Network time: the time source's Date header '{AnswerText.ForLog(header)}' cannot be read or lies outside the years {EarliestAnswer.Year}-{LatestAnswer.Year - 1}.");
            info._lastSyncDate = null;
            yield break;
        }

        _failureLogged = false;
        info._lastSyncDateServer = plain;
        info._lastSyncDate = universal.ToLocalTime();
        info._realtimeSinceStartup = Time.RealtimeSinceStartup;
        Events.Value.OnSynchronized?.Invoke();
    }

    /// <summary>Sets local mode, as the editor does.</summary>
    internal void SetForceMode(bool forceMode) => _forceMode = forceMode;

    protected override void OnEnable() => GUIManager.OnCurrentChanged += GUIManager_OnCurrentChanged;

    protected override void OnDisable() => GUIManager.OnCurrentChanged -= GUIManager_OnCurrentChanged;

    private static bool TryParse(string header, out DateTime universal, out DateTime plain)
    {
        plain = default;
        return DateTime.TryParseExact(header.Trim(), DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out universal)
            && universal >= EarliestAnswer
            && universal < LatestAnswer
            && DateTime.TryParseExact(header.Trim(), DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out plain);
    }

    private DateTime? Synchronised(Func<TimeInfo, DateTime?> read)
    {
        _useSync = GlobalTimeSync;
        if (_forceMode)
        {
            _useSync = false;
            if (_info is null)
            {
                Initialize();
            }

            return SystemClock.Now;
        }

        if (_useSync)
        {
            if (_info is not null && read(_info) is { } synced)
            {
                float elapsed = Time.RealtimeSinceStartup - _info._realtimeSinceStartup;
                elapsed = float.IsFinite(elapsed) ? Math.Clamp(elapsed, 0f, MaxElapsedSeconds) : 0f;
                int days = (int)(elapsed / 86400f);
                float rest = elapsed - (days * 86400f);
                int hours = (int)(rest / 3600f);
                rest -= hours * 3600f;
                int minutes = (int)(rest / 60f);
                rest -= minutes * 60f;
                int seconds = (int)rest;
                return Plus(synced, new TimeSpan(days, hours, minutes, seconds));
            }

            return null;
        }

        if (_info is null)
        {
            Initialize();
        }

        return SystemClock.Now;
    }

    /// <summary><paramref name="date"/> plus <paramref name="span"/>, held at the ends of the calendar instead of failing.</summary>
    internal static DateTime Plus(DateTime date, TimeSpan span)
    {
        long ticks = date.Ticks;
        long room = span >= TimeSpan.Zero ? DateTime.MaxValue.Ticks - ticks : -ticks;
        long add = span >= TimeSpan.Zero ? Math.Min(span.Ticks, room) : Math.Max(span.Ticks, room);
        return new DateTime(ticks + add, date.Kind);
    }

    private void Begin(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning("Cant get time");
            return;
        }

        StartCoroutine(routine);
    }

    // The trigger may come before anything initialised the controller: it initialises first, and a
    // first synchronisation started by that is not doubled here.
    private void GUIManager_OnCurrentChanged(ScreenTypes screen)
    {
        bool wasInitialized = _isInitialized;
        bool looping = false;
        if (!wasInitialized)
        {
            Initialize();
            looping = _useSync;
        }

        _useSync = GlobalTimeSync;
        if (screen == ScreenTypes.Main && _useSync && !looping && SyncDate is null)
        {
            Begin(GetDate());
        }
    }

    private sealed class EventsHeld
    {
        public Action? OnSynchronized { get; set; }
    }
}

/// <summary>The record of the last synchronisation of the network clock.</summary>
[Serializable]
public class TimeInfo
{
    /// <summary>The server's time at the last synchronisation, in the device's zone; unset when never synchronised or after a failed attempt.</summary>
    public DateTime? _lastSyncDate;

    /// <summary>The same instant as the server's clock reading (GMT wall-clock time, no zone attached).</summary>
    public DateTime? _lastSyncDateServer;

    /// <summary>The real-time clock at that moment, in seconds.</summary>
    public float _realtimeSinceStartup;

    /// <summary>Kept with the record; nothing reads or writes it.</summary>
    public bool _isSyncronized;
}
