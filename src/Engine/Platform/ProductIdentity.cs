namespace Engine;

/// <summary>
/// How the product that runs on the engine is named where the engine needs a name: its reverse-domain
/// <see cref="Identifier"/>, the <see cref="FolderName"/> of its per-user data folder, and the
/// <see cref="EnvironmentPrefix"/> of the environment variables that override its settings. The game
/// tells the engine its identity before the host reads any setting; see <see cref="Application.Identity"/>.
/// </summary>
public sealed record ProductIdentity
{
    public ProductIdentity(string identifier, string folderName, string environmentPrefix)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        if (string.IsNullOrWhiteSpace(folderName) || folderName.IndexOfAny(['/', '\\', ':']) >= 0 || folderName is "." or "..")
        {
            throw new ArgumentException($"'{folderName}' is not a plain folder name.", nameof(folderName));
        }

        if (environmentPrefix.Any(c => !(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_')))
        {
            throw new ArgumentException($"'{environmentPrefix}' is not an environment variable prefix (capital letters, digits and underscores).", nameof(environmentPrefix));
        }

        Identifier = identifier;
        FolderName = folderName;
        EnvironmentPrefix = environmentPrefix;
    }

    /// <summary>
    /// The identity of a product that has not named itself (engine tests, tools): a folder of its own and
    /// no settings from the environment, so that it never reads another product's variables.
    /// </summary>
    public static ProductIdentity Unnamed { get; } = new("app.unnamed", "UnnamedProduct", string.Empty);

    public string Identifier { get; }

    public string FolderName { get; }

    /// <summary>Prefix of the environment variables that override settings; empty reads none.</summary>
    public string EnvironmentPrefix { get; }

    /// <summary>
    /// The environment variable that overrides a setting: the prefix and the setting's name in upper case
    /// with dots as underscores; null when the product reads no settings from the environment.
    /// </summary>
    public string? EnvironmentName(string setting) =>
        EnvironmentPrefix.Length > 0 ? EnvironmentPrefix + setting.Replace('.', '_').ToUpperInvariant() : null;
}
