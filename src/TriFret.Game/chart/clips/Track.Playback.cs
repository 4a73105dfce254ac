namespace TriFret.Game.Chart;

public sealed partial class Track
{
    /// <summary>
    /// Raises this track's due events: from the sequencer's cursor, every group (an event and the
    /// following events with delta 0) whose first event's time is not later than the clock.
    /// Returns true while the track has events left. Allocates nothing.
    /// </summary>
    public bool Update(SequencerInternal sequencerInternal, MetaMessage[] metaMessages, int noteOffset)
    {
        ArgumentNullException.ThrowIfNull(sequencerInternal);

        var events = midiEvents;
        var i = sequencerInternal.GetEventIndex(trackIndex);
        while (i < events.Length)
        {
            if (events[i].Time > sequencerInternal.Time)
            {
                return true;
            }

            do
            {
                RaiseEvent(sequencerInternal, metaMessages, noteOffset, ref events[i]);
                i++;
            }
            while (i < events.Length && events[i].DeltaTicks == 0);

            sequencerInternal.SetEventIndex(trackIndex, i);
        }

        return false;
    }

    /// <summary>
    /// Skips every group whose first event's time is strictly below <paramref name="time"/>:
    /// sounding note-ons count in the note counter and <paramref name="handler"/> (if given)
    /// receives each skipped event. A negative time skips nothing.
    /// </summary>
    public void Seek(SequencerInternal sequencerInternal, float time, MidiEventHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(sequencerInternal);

        if (time < 0)
        {
            return;
        }

        var events = midiEvents;
        var i = 0;
        while (i < events.Length && events[i].Time < time)
        {
            do
            {
                var e = events[i];
                if (e.ChannelVoiceMessage == ChannelVoiceMessage.NoteOn && e.Data2 > 0)
                {
                    sequencerInternal.NoteCounter++;
                }

                handler?.Invoke(sequencerInternal.Sequencer, e);
                i++;
            }
            while (i < events.Length && events[i].DeltaTicks == 0);

            sequencerInternal.SetEventIndex(trackIndex, i);
        }
    }

    private void RaiseEvent(SequencerInternal sequencerInternal, MetaMessage[] metaMessages, int noteOffset, ref MidiEvent e)
    {
        MetaMessage? message = null;
        if (e.IsMetaMessage)
        {
            message = metaMessages[e.MetaMessageIndex];
            // A tempo of 0 microseconds, or a payload too short to hold one, leaves the tempo as it was.
            if (message.metaType == MetaType.Tempo && message.PayloadLength >= 3)
            {
                var microseconds = message.Tempo;
                if (microseconds != 0)
                {
                    sequencerInternal.Tempo = 1_000_000.0 / microseconds;
                }
            }
        }
        else
        {
            var kind = e.ChannelVoiceMessage;
            if (kind == ChannelVoiceMessage.NoteOn || kind == ChannelVoiceMessage.NoteOff)
            {
                var n = unchecked((short)(e.Data1 + noteOffset));
                if (n is >= 0 and <= 127)
                {
                    if (kind == ChannelVoiceMessage.NoteOn)
                    {
                        sequencerInternal.SetMidiNoteData(trackIndex, n, e.Data2 / 127f, e.HoldTime / sequencerInternal.PlaybackSpeed);
                    }
                    else
                    {
                        sequencerInternal.SetMidiNoteData(trackIndex, n, 0, 0);
                    }
                }
            }
        }

        e.MetaMessage = message;
        sequencerInternal.RaiseMidiEvent(e);
    }
}
