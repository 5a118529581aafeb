namespace Desktop.Hosting;

/// <summary>The data folder cannot hold the game's files; the message names the folder and the reason.</summary>
public sealed class DataFolderException(string folder, string reason)
    : Exception($"The data folder '{folder}' cannot be used: {reason}. Name another one with --data-dir or the DataDir setting.")
{
    /// <summary>The exit code of a start that found its data folder unusable (as for any other mistake in what the player named).</summary>
    public const int ExitCode = 2;

    public string Folder { get; } = folder;

    public string Reason { get; } = reason;
}
