#pragma warning disable CA2227 // Stored field names: the state file keeps them as they are.

namespace Velkor.Remotes;

/// <summary>The A/B test assignment of this installation, kept in the state file "remotes_data".</summary>
[Serializable]
public class StorageData
{
    /// <summary>The test the user belongs to.</summary>
    public string? _ABTestId;

    /// <summary>The group within that test.</summary>
    public string? _ABTestGroupId;

    /// <summary>The application version in which the user was assigned.</summary>
    public string? _testAppVersion;

    /// <summary>The tests for which the user has been drawn, taken into them or not. Only grows.</summary>
    public List<string> _participatedABTests = new();
}
