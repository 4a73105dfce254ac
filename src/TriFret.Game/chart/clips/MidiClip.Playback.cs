namespace TriFret.Game.Chart;

public sealed partial class MidiClip
{
    /// <summary>
    /// Raises every due event of the clip to the sequencer: track 0 first, then the last track
    /// down to track 1, each visited exactly once. Returns true while some track has events left;
    /// false for a clip without tracks (never loaded), which therefore ends at once.
    /// </summary>
    public bool UpdateEventIndices(SequencerInternal sequencerInternal, int noteOffset)
    {
        var all = tracks;
        if (all is null || all.Length == 0)
        {
            return false;
        }

        var messages = metaMessages ?? [];
        var left = all[0].Update(sequencerInternal, messages, noteOffset);
        for (var t = all.Length - 1; t >= 1; t--)
        {
            left |= all[t].Update(sequencerInternal, messages, noteOffset);
        }

        return left;
    }

    /// <summary>
    /// Moves every track's cursor past the events before <paramref name="time"/> (handing them to
    /// <paramref name="handler"/>), then sets the clock to <paramref name="time"/>. A clip without
    /// tracks leaves the clock at 0.
    /// </summary>
    public void Seek(SequencerInternal sequencerInternal, float time, MidiEventHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(sequencerInternal);

        var all = tracks;
        if (all is null || all.Length == 0)
        {
            return;
        }

        foreach (var track in all)
        {
            track.Seek(sequencerInternal, time, handler);
        }

        sequencerInternal.Time = time;
    }
}
