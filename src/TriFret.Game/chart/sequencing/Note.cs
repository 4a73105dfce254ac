namespace TriFret.Game.Chart;

/// <summary>One entry of a sequencer's 128-entry note table.</summary>
public record struct Note
{
    /// <summary>Track of the last note event written to this entry.</summary>
    public short TrackIndex;

    /// <summary>Note number of the entry, shifted by the note offset (0–127).</summary>
    public short NoteIndex;

    /// <summary>0 when silent, else the note-on velocity / 127.</summary>
    public float Velocity;

    /// <summary>Seconds the note sounds: the event's hold time divided by the speed when it was raised.</summary>
    public float HoldTime;

    /// <summary>Every field 0.</summary>
    public static readonly Note Empty;

    public Note(short trackIndex, short noteIndex, float velocity, float holdTime)
    {
        TrackIndex = trackIndex;
        NoteIndex = noteIndex;
        Velocity = velocity;
        HoldTime = holdTime;
    }
}
