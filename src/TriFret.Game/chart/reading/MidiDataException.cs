namespace TriFret.Game.Chart;

/// <summary>
/// A chart's bytes cannot be used. Carries the named case, the file (or resource) name and the
/// byte offset at which the problem was met, so the message can point an author at the spot.
/// </summary>
public sealed class MidiDataException : Exception
{
    public MidiDataException()
        : this(MidiDataError.EndOfData, null, 0, "the chart data is unusable")
    {
    }

    public MidiDataException(string message)
        : this(MidiDataError.EndOfData, null, 0, message)
    {
    }

    public MidiDataException(string message, Exception innerException)
        : base(message, innerException)
    {
        Detail = message;
    }

    public MidiDataException(MidiDataError error, string? fileName, long offset, string detail)
        : base(Compose(fileName, offset, detail))
    {
        Error = error;
        FileName = fileName;
        Offset = offset;
        Detail = detail;
    }

    /// <summary>Which case this is.</summary>
    public MidiDataError Error { get; }

    /// <summary>The path or resource name of the chart; null when the data came without a name.</summary>
    public string? FileName { get; }

    /// <summary>Byte offset from the start of the data where the problem was met.</summary>
    public long Offset { get; }

    /// <summary>The message without the file name and offset.</summary>
    public string Detail { get; }

    /// <summary>True for the cases that refuse a file outright (nothing is loaded, no error raised).</summary>
    public bool IsRefusal => Error is MidiDataError.VariableLengthQuantityTooLong
        or MidiDataError.UnsupportedDivision
        or MidiDataError.TooManyTracks
        or MidiDataError.FileTooLarge
        or MidiDataError.TooManyMetaMessages
        or MidiDataError.TickOverflow;

    /// <summary>The same error naming the chart it came from (errors met after reading carry no name).</summary>
    internal MidiDataException WithFileName(string? fileName) =>
        fileName == FileName ? this : new MidiDataException(Error, fileName, Offset, Detail);

    private static string Compose(string? fileName, long offset, string detail) =>
        $"{fileName ?? "MIDI data"}: {detail} (at byte {offset})";
}
