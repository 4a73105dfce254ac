namespace TriFret.Game.Chart;

public sealed partial class Track
{
    /// <summary>
    /// Fills <see cref="MidiEvent.HoldTicks"/> and <see cref="MidiEvent.HoldTime"/> of every
    /// note-on with a velocity above 0: the distance to the first later event of the same note
    /// number (any channel) that is a note-off or a velocity-0 note-on. Without one both stay 0.
    /// Call after the events have their times.
    /// </summary>
    public void CalculateHoldTime()
    {
        // One backward pass: nextEnd[n] is the nearest note end of note n after the current
        // index, which is exactly the first match a forward search from a note-on would find.
        Span<int> nextEnd = stackalloc int[256];
        nextEnd.Fill(-1);
        var events = midiEvents;
        for (var i = events.Length - 1; i >= 0; i--)
        {
            ref var e = ref events[i];
            if (e.IsNoteEnd)
            {
                nextEnd[e.Data1] = i;
            }
            else if (e.IsSoundingNoteOn)
            {
                var j = nextEnd[e.Data1];
                if (j >= 0)
                {
                    ref readonly var end = ref events[j];
                    e.HoldTicks = unchecked(end.Ticks - e.Ticks);
                    e.HoldTime = end.Time - e.Time;
                }
            }
        }
    }

    /// <summary>Note-on events with a velocity above 0.</summary>
    public int CountNotes()
    {
        var count = 0;
        foreach (ref readonly var e in midiEvents)
        {
            if (e.IsChannelVoiceMessage && e.ChannelVoiceMessage == ChannelVoiceMessage.NoteOn && e.Data2 > 0)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The larger of <paramref name="ticks"/> and every event's absolute tick.</summary>
    public int GetMaxTicks(int ticks)
    {
        foreach (ref readonly var e in midiEvents)
        {
            if (e.Ticks > ticks)
            {
                ticks = e.Ticks;
            }
        }

        return ticks;
    }

    /// <summary>The larger of <paramref name="length"/> and every event's time in seconds.</summary>
    public float GetMaxLength(float length)
    {
        foreach (ref readonly var e in midiEvents)
        {
            if (e.Time > length)
            {
                length = e.Time;
            }
        }

        return length;
    }

    /// <summary>
    /// What loading needs of a track, in one backward pass instead of five: event times from the
    /// tempo map (as <see cref="RemapTicksToTime"/>), hold times (as
    /// <see cref="CalculateHoldTime"/>), the note count (returned, as <see cref="CountNotes"/>)
    /// and the maxima (as <see cref="GetMaxTicks"/> and <see cref="GetMaxLength"/>). Walking
    /// backwards works for holds because a note-on only needs the times of later events.
    /// </summary>
    internal int ApplyTempoMap(TempoTimeMap[] tempoTimeMap, int division, ref int maxTicks, ref float maxLength)
    {
        var map = tempoTimeMap.AsSpan();
        var sorted = IsSortedByTicks(map);
        Span<int> nextEnd = stackalloc int[256];
        nextEnd.Fill(-1);
        var events = midiEvents;
        var notes = 0;
        var k = map.Length - 1;
        int timedTicks = -1, timedEntry = -1;
        var timedTime = 0f;

        // Chunk by chunk from the end, each walked as a span; a hold's end is looked up by its index.
        for (var c = events.ChunkCount - 1; c >= 0; c--)
        {
            var chunk = events.Chunk(c);
            var first = c << MidiEventList.ChunkShift;
            for (var n = chunk.Length - 1; n >= 0; n--)
            {
                ref var e = ref chunk[n];
                var ticks = e.Ticks;
                k = EntryBelow(map, sorted, k, ticks);
                if (k >= 0)
                {
                    // Events of one tick (a note's end and the next note, a chord) share their time.
                    if (ticks != timedTicks || k != timedEntry)
                    {
                        (timedTicks, timedEntry, timedTime) = (ticks, k, TimeAt(map[k], ticks, division));
                    }

                    e.Time = timedTime;
                }

                if (e.IsNoteEnd)
                {
                    nextEnd[e.Data1] = first + n;
                }
                else if (e.IsSoundingNoteOn)
                {
                    notes++;
                    var j = nextEnd[e.Data1];
                    if (j >= 0)
                    {
                        ref readonly var end = ref events[j];
                        e.HoldTicks = unchecked(end.Ticks - ticks);
                        e.HoldTime = end.Time - e.Time;
                    }
                }

                if (ticks > maxTicks)
                {
                    maxTicks = ticks;
                }

                if (e.Time > maxLength)
                {
                    maxLength = e.Time;
                }
            }
        }

        return notes;
    }
}
