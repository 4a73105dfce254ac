namespace TriFret.Game.Chart;

/// <summary>The named ways in which the bytes of a chart can be unusable.</summary>
public enum MidiDataError
{
    /// <summary>The data ends inside the header fields, a chunk header, an event or a payload.</summary>
    EndOfData,

    /// <summary>A variable-length quantity runs past four bytes (refusal).</summary>
    VariableLengthQuantityTooLong,

    /// <summary>The header's division is 0 or a frames-per-second code (refusal).</summary>
    UnsupportedDivision,

    /// <summary>More kept tracks than a 16-bit track index can number (refusal).</summary>
    TooManyTracks,

    /// <summary>The data is larger than <see cref="MidiClip.MaxChartBytes"/> (refusal).</summary>
    FileTooLarge,

    /// <summary>No track chunk holds a note-on or a tempo event.</summary>
    NoValidTrack,

    /// <summary>A time-signature or first-track tempo payload is shorter than its fields.</summary>
    PayloadTooShort,

    /// <summary>More meta messages than a 16-bit meta index can number (refusal).</summary>
    TooManyMetaMessages,

    /// <summary>A track's delta times add up past the range of a tick count (refusal).</summary>
    TickOverflow,

    /// <summary>A data byte comes before any status byte, so the bytes after it cannot be read as events.</summary>
    NoRunningStatus,
}
