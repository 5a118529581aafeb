namespace Engine.Analytics;

/// <summary>
/// The engine's analytics service: custom events with parameters, recorded in
/// "analytics/events.jsonl" in the data folder (see <see cref="EventLog"/>), where the studio's
/// tools collect them.
/// </summary>
public static class AnalyticsService
{
    public const string FileName = "events.jsonl";

    public static EventLog Log { get; } = new(FileName);

    /// <summary>Records a custom event; the parameters keep the order in which they were added.</summary>
    public static void CustomEvent(string name, IDictionary<string, object>? parameters = null) =>
        Log.Append(name, parameters?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
}

/// <summary>
/// The in-app event service of the marketing side (installs and in-app events): every event with
/// its values as text, recorded in "analytics/inapp_events.jsonl" in the data folder.
/// </summary>
public static class InAppEvents
{
    public const string FileName = "inapp_events.jsonl";

    public static EventLog Log { get; } = new(FileName);

    /// <summary>Sends an in-app event with values as text, or with none.</summary>
    public static void SendEvent(string name, IDictionary<string, string?>? values = null) =>
        Log.Append(name, values?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
}
