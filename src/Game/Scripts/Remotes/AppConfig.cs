using System.Text.Json.Serialization;
using Velkor.Core;

#pragma warning disable CA1707, CA2227 // The field names are the keys of the remote document, letter for letter.

namespace Velkor.Remotes;

/// <summary>The remote configuration document under the key "AppConfig".</summary>
[Serializable]
public class AppConfig
{
    /// <summary>The configuration of users in no test group.</summary>
    public GameConfigs? _defaultConfig;

    /// <summary>The A/B tests, in priority order.</summary>
    public List<ABTestConfig?>? _ABTests;
}

/// <summary>One A/B test of the remote configuration.</summary>
[Serializable]
public class ABTestConfig
{
    public string? test_id;

    /// <summary>Comma-separated application versions in which the test takes users; empty: any version.</summary>
    public string? app_versions;

    /// <summary>Comma-separated conditions; the only one known is "new_users".</summary>
    public string? conditions;

    public List<ABTestGroupConfig?>? _groups;

    /// <summary>Share of eligible users drawn into the test, in percent.</summary>
    [RemoteRange(0, 100)]
    public float users_percent;

    /// <summary>Whether the test takes new users.</summary>
    public bool pull_user;
}

/// <summary>One group of an A/B test: its weight within the test and the values it changes.</summary>
[Serializable]
public class ABTestGroupConfig : IWeightRandomInfo
{
    public string? group_id;

    [RemoteRange(0, float.MaxValue)]
    public float weight;

    /// <summary>The values this group changes; unset ones fall back to the default configuration.</summary>
    public GameConfigs? _config;

    public float Weight => weight;
}

/// <summary>
/// The tuning values of the game. Every value may be unset; each reader treats an unset value as its
/// own default.
/// </summary>
[Serializable]
public class GameConfigs
{
    /// <summary>A reference to another key of the remote document.</summary>
    public RemotesJson? param_1;

    /// <summary>Seconds without interstitials after a rewarded video that earned its reward.</summary>
    [RemoteRange(0, MaxCooldownSeconds)]
    public float? After_video_cooldown;

    /// <summary>Seconds without interstitials after an interstitial.</summary>
    [RemoteRange(0, MaxCooldownSeconds)]
    public float? After_interstitial_cooldown;

    /// <summary>Amplitude for a user whose first evaluation finds it true.</summary>
    public bool? Amplitude_availability;

    /// <summary>The master switch of Amplitude.</summary>
    public bool? Amplitude_availability_master;

    /// <summary>Amplitude for users who made a purchase.</summary>
    public bool? Amplitude_purchasers_availability;

    public bool? BannerAvailability;

    /// <summary>Network time synchronisation.</summary>
    public bool? GlobalTimeSync;

    /// <summary>A group identifier carried by the configuration.</summary>
    public string? Group_id;

    /// <summary>The first level at which interstitials are allowed.</summary>
    [RemoteRange(0, float.MaxValue)]
    public int? InterstitialStartLevel;

    /// <summary>The longest cooldown the document may set: a week.</summary>
    internal const float MaxCooldownSeconds = 7 * 24 * 3600;
}

/// <summary>A reference to another key of the remote document; its text is the JSON stored there.</summary>
[Serializable]
public class RemotesJson
{
    public string? JsonName;

    [JsonConstructor]
    public RemotesJson(string? jsonName) => JsonName = jsonName;

    /// <summary>The JSON text under <see cref="JsonName"/>, or "{}" when there is none.</summary>
    public string Value => RemotesController.GetJson(JsonName);

    public override string ToString() => Value;
}
