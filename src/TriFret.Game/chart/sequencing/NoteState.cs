namespace TriFret.Game.Chart;

/// <summary>Per-note state of a sequencer, indexed like the note table.</summary>
internal record struct NoteState
{
    /// <summary>A note end arrived since the last frame.</summary>
    public bool NoteOff;

    /// <summary>Velocity last written.</summary>
    public float Velocity;
}
