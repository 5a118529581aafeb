using System.Globalization;

/// <summary>What is wrong in a level file and where: the file, the line and column, and the path of the value.</summary>
public sealed record LevelProblem(string File, int Line, int Column, string Path, string Message)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{File} line {Line}, column {Column}{(Path.Length > 0 && Path != "$" ? $" ({Path})" : string.Empty)}: {Message}");
}
