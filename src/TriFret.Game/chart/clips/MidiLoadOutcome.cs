namespace TriFret.Game.Chart;

/// <summary>How a load through <see cref="MidiClip.Load(string, bool)"/> ended.</summary>
public enum MidiLoadOutcome
{
    /// <summary>The clip holds the chart.</summary>
    Loaded,

    /// <summary>Not a MIDI file of format 0 or 1: nothing loaded, not an error.</summary>
    NotMidi,

    /// <summary>
    /// Refused: a variable-length quantity past four bytes, a division of 0 or in frames per
    /// second, more tracks than can be numbered, or more data than any chart holds. Nothing
    /// loaded; the reason was logged.
    /// </summary>
    Refused,

    /// <summary>
    /// Broken or unreadable: the data ends early, no track is valid, a payload is too short,
    /// or the file cannot be read. Nothing loaded; the reason was logged.
    /// </summary>
    Failed,
}
