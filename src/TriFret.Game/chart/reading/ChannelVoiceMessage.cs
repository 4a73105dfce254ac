namespace TriFret.Game.Chart;

/// <summary>High nibble of a channel voice status byte.</summary>
public enum ChannelVoiceMessage
{
    NoteOff = 128,
    NoteOn = 144,
    PolyphonicPressure = 160,
    ControlChange = 176,
    ProgramChange = 192,
    ChannelPressure = 208,
    PitchWheelChange = 224,
}
