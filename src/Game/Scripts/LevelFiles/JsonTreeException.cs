using System.Globalization;

/// <summary>A level file's text is not a JSON document; the place is the reader's.</summary>
public sealed class JsonTreeException(string message, int line, int column) : Exception(message)
{
    public int Line { get; } = line;

    public int Column { get; } = column;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"line {Line}, column {Column}: {Message}");
}
