using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;
using Velkor.Core;
using Velkor.Saves;

namespace Velkor.Remotes;

/// <summary>
/// Fetches the remote configuration once at start, places the user into at most one A/B test group
/// and publishes the resulting tuning values as <see cref="Configs"/>. The assignment lives in the
/// state file "remotes_data", so a user keeps the group across restarts, also offline.
/// </summary>
public class RemotesController : SingletonSaveStateComponent<RemotesController, StorageData>
{
    public const string APP_CONFIG_KEY = "AppConfig";
    public const string NEW_USERS_CONDITION = "new_users";
    public const string GROUP_ID_KEY = "GroupId_Key";

    /// <summary>Setting: the environment of the configuration service to read from; it wins over the scene's value.</summary>
    public const string ENVIRONMENT_SETTING = "RemoteConfig.Environment";

    /// <summary>The refused values named one by one in the log; the count gives the rest.</summary>
    private const int MaxRefusalsLogged = 10;

    private static readonly FieldInfo[] ConfigFields =
        [.. typeof(GameConfigs).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken)];

    // The configuration belongs to the engine that made it: a new engine (each test host) starts
    // with none, as a new process does.
    // The configuration and its draw belong to the runtime that fetched them.
    private static readonly PerRuntime<State> Held = new(() => new State());

    [SerializeField]
    private string _environmentId = string.Empty;

    [SerializeField]
    private int _timeout = 3;

    private Action<bool>? _onConfigured;
    private bool _subscribed;

    /// <summary>The current configuration; null until the first fetch has been reported.</summary>
    public static GameConfigs? Configs => ReferenceEquals(Held.Value.ConfigsRuntime, Runtime.Current) ? Held.Value.CurrentConfigs : null;

    /// <summary>
    /// The A/B group whose values are in use, or else the group identifier the configuration carries
    /// ("Group_id"), or an empty text. Never empty when a draw or a stored assignment placed the user
    /// in a group of a test the document still has.
    /// </summary>
    public static string GroupId
    {
        get
        {
            if (!ReferenceEquals(Held.Value.ConfigsRuntime, Runtime.Current))
            {
                return string.Empty;
            }

            if (!string.IsNullOrEmpty(Held.Value.CurrentGroup?.group_id))
            {
                return Held.Value.CurrentGroup.group_id;
            }

            return Held.Value.CurrentConfigs?.Group_id ?? string.Empty;
        }
    }

    public override string FileName => "remotes_data";

    /// <summary>
    /// The group identifier the start records on the first run: the asset is read from the server
    /// now (so its value is never the unset one), and the A/B group in use (<see cref="GroupId"/>)
    /// wins over it, so the identifier is never empty when a draw placed the user in a group.
    /// </summary>
    public static string ResolveGroupId(RemoteConfigString? asset)
    {
        asset?.Initialize(true);
        var group = GroupId;
        return group.Length > 0 ? group : asset?.Value ?? string.Empty;
    }

    /// <summary>The generator of the test draws; tests set a seeded one.</summary>
    internal static Random Random
    {
        get => Held.Value.Random;
        set => Held.Value.Random = value;
    }

    /// <summary>
    /// The environment to read from: the setting <see cref="ENVIRONMENT_SETTING"/> when it is set, else the
    /// scene's value; sent with each fetch (header "X-Remote-Config-Environment"). Empty: none is sent.
    /// </summary>
    public string EnvironmentId
    {
        get => Settings.GetString(ENVIRONMENT_SETTING) is { Length: > 0 } set ? set.Trim() : _environmentId;
        set => _environmentId = value ?? string.Empty;
    }

    /// <summary>Seconds handed to the service by <see cref="Test"/>.</summary>
    public int Timeout
    {
        get => _timeout;
        set => _timeout = value;
    }

    /// <summary>The JSON text the remote configuration holds under <paramref name="jsonName"/>, or "{}".</summary>
    public static string GetJson(string? jsonName) => RemoteConfigService.GetJson(jsonName, "{}");

    /// <summary>
    /// Asks for the remote configuration and returns at once; <paramref name="onConfigured"/> is told
    /// true after a successful fetch and false otherwise, on the game thread, once the values are set.
    /// </summary>
    public void Initialize(Action<bool>? onConfigured)
    {
        _onConfigured = onConfigured;
        Subscribe();
        RemoteConfigService.SetEnvironmentID(EnvironmentId);
        RemoteConfigService.FetchConfigs(new Dictionary<string, string>(), new Dictionary<string, string>());
    }

    /// <summary>Runs the configuration again from the start, with the stored record read afresh.</summary>
    public void Test()
    {
        Clear();
        SetConfigs(null);
        Unsubscribe();
        Subscribe();
        RemoteConfigService.SetEnvironmentID(EnvironmentId);
        RemoteConfigService.FetchConfigs(new Dictionary<string, string>(), new Dictionary<string, string>(), _timeout);
    }

    /// <summary>A new configuration in which each value set in <paramref name="config"/> wins over <paramref name="defaultConfigs"/>.</summary>
    public static GameConfigs ApplyConfig(GameConfigs? config, GameConfigs? defaultConfigs)
    {
        var result = new GameConfigs();
        foreach (var field in ConfigFields)
        {
            var value = config is null ? null : field.GetValue(config);
            field.SetValue(result, value ?? (defaultConfigs is null ? null : field.GetValue(defaultConfigs)));
        }

        return result;
    }

    /// <summary>Whether a test of these versions may take the user in the running version.</summary>
    public bool CheckVersion(string? availableVersions)
    {
        var current = Application.Version;
        Debug.Log(">>>>>>>>AvailableVersions" + availableVersions);
        Debug.Log(">>>>>>>>>CurrentVersion" + current);
        if (Data._testAppVersion == current)
        {
            // Assigned in this version already: no further test in it.
            return false;
        }

        if (string.IsNullOrEmpty(availableVersions))
        {
            return true;
        }

        return availableVersions.Split(',').Any(v => v == current);
    }

    /// <summary>Whether the user meets the test's conditions ("new_users": only during the very first start).</summary>
    public bool CheckConditions(string? conditions)
    {
        if (string.IsNullOrEmpty(conditions))
        {
            return true;
        }

        return !conditions.Split(',').Any(c => c == NEW_USERS_CONDITION && PlayerPrefs.HasKey(GROUP_ID_KEY));
    }

    /// <summary>Applies a finished fetch: the stored group, or a new draw after a successful fetch, or the defaults.</summary>
    public void SetValues(RemoteConfigResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var success = false;
        try
        {
            ApplyValues(response);
            success = response.Status == RemoteConfigStatus.Success;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the document holds, the start must hear back, or it waits for ever.
            Debug.LogError($"Remote configuration could not be applied ({e.GetType().Name}: {e.Message}); the defaults are used.");
            SetConfigs(new GameConfigs());
        }

        _onConfigured?.Invoke(success);
    }

    private void ApplyValues(RemoteConfigResponse response)
    {
        var json = GetJson(APP_CONFIG_KEY);
        Debug.Log(">>>>>" + json);
        var appConfig = Parse(json, response.Origin);
        var defaults = appConfig._defaultConfig ?? new GameConfigs();
        var current = Configs;
        var group = current is null ? null : Held.Value.CurrentGroup;
        var tests = appConfig._ABTests;

        if (tests is { Count: > 0 })
        {
            var data = Data;
            if (!string.IsNullOrEmpty(data._ABTestId) && !string.IsNullOrEmpty(data._ABTestGroupId))
            {
                Debug.Log(">>>>>Has GROUP");
                var test = tests.FirstOrDefault(t => t != null && t.test_id == data._ABTestId);
                if (test != null)
                {
                    group = test._groups?.FirstOrDefault(g => g != null && g.group_id == data._ABTestGroupId);
                    current = group != null ? ApplyConfig(group._config, defaults) : defaults;
                }
                else
                {
                    // The test was removed from the document: the user is free again.
                    data._ABTestId = string.Empty;
                    data._ABTestGroupId = string.Empty;
                    SaveData();
                }
            }

            if (response.Status == RemoteConfigStatus.Success && current is null)
            {
                (current, group) = Draw(tests, defaults);
            }
        }

        current ??= defaults;
        SetConfigs(current, group);
        foreach (var field in ConfigFields)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} = {1}", field.Name, Text(field.GetValue(current))));
        }
    }

    /// <summary>Sets the current configuration directly (tests of the services that read it).</summary>
    internal static void SetConfigs(GameConfigs? configs, ABTestGroupConfig? group = null)
    {
        Held.Value.ConfigsRuntime = Runtime.Current;
        Held.Value.CurrentConfigs = configs;
        Held.Value.CurrentGroup = configs is null ? null : group;
    }

    protected override void InitializeData()
    {
        Data._participatedABTests ??= new List<string>();
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// The document read value by value: a value of the wrong type or out of its range costs that value
    /// alone (one warning naming it, its default used), the rest is in use; the count closes the reading.
    /// </summary>
    private static AppConfig Parse(string json, RemoteConfigOrigin origin)
    {
        var from = origin switch
        {
            RemoteConfigOrigin.Remote => "the fetched document",
            RemoteConfigOrigin.Cached => "the cached document",
            _ => "no document",
        };
        try
        {
            var refused = new List<RemotesJsonReader.Refusal>();
            var config = RemotesJsonReader.Read<AppConfig>(json, refused) ?? new AppConfig();
            foreach (var refusal in refused.Take(MaxRefusalsLogged))
            {
                Debug.LogWarning($"Remote configuration \"{APP_CONFIG_KEY}\": {refusal}.");
            }

            if (refused.Count > 0)
            {
                var more = refused.Count > MaxRefusalsLogged ? $" ({refused.Count - MaxRefusalsLogged} not listed)" : string.Empty;
                Debug.LogWarning($"Remote configuration \"{APP_CONFIG_KEY}\" read from {from}: {refused.Count} value(s) refused{more}, their defaults used; the rest is in use.");
            }
            else
            {
                Debug.Log($"Remote configuration \"{APP_CONFIG_KEY}\" read from {from}: no value refused.");
            }

            return config;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogError($"Remote configuration \"{APP_CONFIG_KEY}\" could not be read ({e.Message}); it is treated as an empty document ({{}}).");
            return new AppConfig();
        }
    }

    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private (GameConfigs? Config, ABTestGroupConfig? Group) Draw(List<ABTestConfig?> tests, GameConfigs defaults)
    {
        var data = Data;
        var candidates = tests.Where(t =>
            t != null
            && t.pull_user
            && CheckConditions(t.conditions)
            && t._groups is { Count: > 0 }
            && t.users_percent > 0
            && !data._participatedABTests.Contains(t.test_id ?? string.Empty)
            && CheckVersion(t.app_versions)).ToList();
        Debug.Log(">>>>> Available Tests = " + candidates.Count);

        foreach (var test in candidates)
        {
            test!._groups!.RemoveAll(g => g is null || g.weight <= 0 || float.IsNaN(g.weight) || string.IsNullOrEmpty(g.group_id) || g._config is null);
            Debug.Log(">>>>> Available Groups = " + test._groups.Count);
            if (test._groups.Count == 0)
            {
                continue;
            }

            var r = ListExtentions.RandomInclusive(Random, 1f);
            Debug.Log(">>>>>>>>>> Random = " + r.ToString(CultureInfo.InvariantCulture));
            if (r > test.users_percent / 100f)
            {
                data._participatedABTests.Add(test.test_id ?? string.Empty);
                continue;
            }

            var group = test._groups.RandomObjectWithWeight(Random);
            if (group is null)
            {
                continue;
            }

            data._ABTestId = test.test_id;
            data._ABTestGroupId = group.group_id;
            data._testAppVersion = Application.Version;
            data._participatedABTests.Add(test.test_id ?? string.Empty);
            SaveData();
            return (ApplyConfig(group._config, defaults), group);
        }

        return (null, null);
    }

    private void Subscribe()
    {
        if (!_subscribed)
        {
            RemoteConfigService.FetchCompleted += SetValues;
            _subscribed = true;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            RemoteConfigService.FetchCompleted -= SetValues;
            _subscribed = false;
        }
    }

    private sealed class State
    {
        public Random Random { get; set; } = Random.Shared;

        public GameConfigs? CurrentConfigs { get; set; }

        public ABTestGroupConfig? CurrentGroup { get; set; }

        public Runtime? ConfigsRuntime { get; set; }
    }
}
