namespace TriFret.Game.Chart;

/// <summary>
/// Meta event types. A meta message keeps the raw type byte, so values outside this list occur.
/// </summary>
public enum MetaType
{
    None = -1,
    SequenceNumber = 0,
    Text = 1,
    CopyrightNotice = 2,
    TrackName = 3,
    InstrumentName = 4,
    Lyrics = 5,
    Marker = 6,
    CuePoint = 7,
    ProgramName = 8,
    DeviceName = 9,
    ChannelPrefix = 32,
    MidiPort = 33,
    EndOfTrack = 47,
    Tempo = 81,
    SMPTEOffset = 84,
    TimeSignature = 88,
    KeySignature = 89,
    SequencerSpecific = 127,
}
