namespace TriFret.Game.Chart;

/// <summary>
/// One stored chart event. Every chart listener receives a copy, so a handler cannot change the
/// clip's own record.
/// </summary>
public record struct MidiEvent
{
    /// <summary>Ticks since the previous stored event of the same track (skipped events' deltas included).</summary>
    public int DeltaTicks;

    /// <summary>Absolute tick from the start of the track.</summary>
    public int Ticks;

    /// <summary>Sounding note-on: ticks until the matching note end; otherwise 0.</summary>
    public int HoldTicks;

    /// <summary>Absolute time in seconds, from the tempo map.</summary>
    public float Time;

    /// <summary>Sounding note-on: seconds until the matching note end; otherwise 0.</summary>
    public float HoldTime;

    /// <summary>Meta events: index into the clip's meta messages; meaningless otherwise.</summary>
    public ushort MetaMessageIndex;

    /// <summary>Meta events: filled in when the sequencer raises the event; null otherwise.</summary>
    public MetaMessage? MetaMessage;

    /// <summary>Status byte: 0x80–0xEF channel voice, 0xFF meta.</summary>
    public byte Status;

    /// <summary>First data byte (note number for note messages).</summary>
    public byte Data1;

    /// <summary>Second data byte (velocity for note messages); 0 for one-data-byte messages.</summary>
    public byte Data2;

    /// <summary>Every field 0 and no meta message; passed with play-state notifications.</summary>
    public static readonly MidiEvent Empty;

    public readonly ChannelVoiceMessage ChannelVoiceMessage => (ChannelVoiceMessage)(Status & 0xF0);

    public readonly int Channel => Status & 0x0F;

    public readonly bool IsRunningStatus => Status < 0x80;

    public readonly bool IsChannelVoiceMessage => Status is >= 0x80 and <= 0xEF;

    public readonly bool IsSystemExclusiveMessage => (Status & 0xF8) == 0xF0;

    public readonly bool IsMetaMessage => Status == 0xFF;

    public readonly byte Note => Data1;

    public readonly byte ProgramNumber => Data1;

    public readonly byte ChannelPressure => Data1;

    public readonly byte Velocity => Data2;

    public readonly byte PolyphonicPressure => Data2;

    /// <summary>Clears <see cref="DeltaTicks"/>, <see cref="Data1"/> and <see cref="Data2"/>; the rest stays.</summary>
    public void ClearData()
    {
        DeltaTicks = 0;
        Data1 = 0;
        Data2 = 0;
    }

    /// <summary>A note-on whose velocity is above 0.</summary>
    internal readonly bool IsSoundingNoteOn => (Status & 0xF0) == 0x90 && Data2 > 0;

    /// <summary>A note-off, or a note-on of velocity 0.</summary>
    internal readonly bool IsNoteEnd => (Status & 0xF0) == 0x80 || ((Status & 0xF0) == 0x90 && Data2 == 0);
}
