namespace TriFret.Platform.Json;

/// <summary>
/// JSON text that does not parse. Carries where the fault is: <see cref="Position"/> counts UTF-16
/// characters from 0, <see cref="Line"/> and <see cref="Column"/> count from 1.
/// </summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string reason, int position, int line, int column, string? sourceName = null)
        : base(Describe(reason, position, line, column, sourceName))
    {
        Reason = reason;
        Position = position;
        Line = line;
        Column = column;
        SourceName = sourceName;
    }

    /// <summary>What was wrong, without the location.</summary>
    public string Reason { get; }

    /// <summary>Offset of the fault in the text, in UTF-16 characters from 0.</summary>
    public int Position { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>The file or resource the text came from, when the caller named it.</summary>
    public string? SourceName { get; }

    private static string Describe(string reason, int position, int line, int column, string? sourceName) =>
        (sourceName is null ? "" : sourceName + ": ") + $"{reason} at line {line}, column {column} (character {position})";
}
