using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TriFret.Game.Chart;

public sealed partial class Track
{
    // Sounding note-ons still waiting for their note end are chained through HoldTicks (the
    // index of the previous waiting note-on of the same number, or NoPending) until the end
    // arrives and HoldTicks gets its real value.
    private const int NoPending = -1;

    // A track's first chunks go where every object starts, the young generation; the rest of a
    // long track (past 16,384 events) goes to the pinned-object heap, which is collected only
    // with the oldest generation and never moved. All of a clip's chunks outlive the load, so
    // from the young heap they would be copied twice (to generation 1, then 2): at 5 MB of
    // chart that copying cost more than the parsing. A short track stays young because the
    // pinned heap's allowance is small and every collection it causes is a full one.
    private const int YoungChunks = 16;

    // The fewest bytes a stored event usually takes (a note with running status: delta and two
    // data bytes), so the bytes left over this are about the most events left.
    private const int BytesPerEvent = 3;

    /// <summary>
    /// Reads the chunk up to <paramref name="trackEndPos"/> from the reader's array, as
    /// <see cref="Read"/> does, and while reading gives each event its time from
    /// <paramref name="timing"/> (a chunk at a time, as each fills) and each sounding note-on
    /// its hold, so no walk over the track follows. Returns the note count; <paramref name="maxTicks"/> and
    /// <paramref name="maxLength"/> come back as this track's largest tick and time.
    /// </summary>
    internal int ReadTimed(MidiReader reader, List<MetaMessage> metaMessageList, ref ushort metaMessageIndex, long trackEndPos, LoadTiming timing, out int maxTicks, out float maxLength)
    {
        if (!reader.TryGetBuffer(out var buffer, out var origin))
        {
            throw new InvalidOperationException("The reader does not read from memory.");
        }

        orphanDataAt = -1;
        try
        {
            return ReadTimedEvents(reader, new ReadOnlySpan<byte>(buffer, origin, (int)reader.Length), metaMessageList, ref metaMessageIndex, trackEndPos, timing, out maxTicks, out maxLength);
        }
        catch (MidiDataException e) when (e.Error == MidiDataError.EndOfData && orphanDataAt >= 0)
        {
            throw NoRunningStatus(reader, orphanDataAt);
        }
    }

    private int ReadTimedEvents(MidiReader reader, ReadOnlySpan<byte> data, List<MetaMessage> metaMessageList, ref ushort metaMessageIndex, long trackEndPos, LoadTiming timing, out int maxTicks, out float maxLength)
    {
        var p = (int)reader.Position;
        var end = (int)Math.Min(trackEndPos, int.MaxValue);
        ref var bytes = ref MemoryMarshal.GetReference(data);

        // Below this position the five bytes of the usual event (a delta of up to two bytes, a
        // status and two data bytes) all lie in the data, so it is read with no check per byte.
        var inView = data.Length - 4;
        int prevStatus = midiEventPrev.Status;
        var metaIndex = midiEvent.MetaMessageIndex;
        var notes = 0;
        var noteOns = false;
        var ticks = 0;

        // The clip's one table (every entry NoPending between tracks), on the heap: a method
        // with stackalloc is compiled once, without the profile the runtime gathers first, and
        // ran markedly slower.
        var pending = timing.WaitingNoteOns;

        // The table has an entry for every byte value, so a data byte never falls outside it.
        ref var pendingTable = ref MemoryMarshal.GetArrayDataReference(pending);

        // Times are given a chunk at a time once it is full (LoadTiming.TimeChunk), not event
        // by event: the two dependent divisions per tick stalled the read loop. The chunk's note
        // ends are noted with the note-ons they ended, whose hold times then follow.
        timing.StartTrack();
        var ends = timing.HoldEnds;
        var endCount = 0;

        var chunks = new MidiEvent[((Math.Min(end, data.Length) - Math.Min(p, data.Length)) / 3 >> MidiEventList.ChunkShift) + 1][];
        var chunkIndex = -1;
        var chunkBase = 0;
        MidiEvent[] slots = [];
        var inChunk = 0;

        while (p < end)
        {
            int delta, status;
            byte data1 = 0, data2 = 0;
            if (p < inView)
            {
                // The usual event: a channel message, its own status or running status, after a
                // delta below 16,384 ticks. Anything else is read again below, step by step.
                var q = p;
                int b = Unsafe.Add(ref bytes, q);
                delta = b;
                if (b >= 0x80)
                {
                    b = Unsafe.Add(ref bytes, ++q);
                    delta = ((delta & 0x7F) << 7) | b;
                }

                if (b < 0x80)
                {
                    status = Unsafe.Add(ref bytes, ++q);
                    if (status < 0x80)
                    {
                        status = prevStatus;
                    }
                    else
                    {
                        q++;
                    }

                    if (status is >= 0x80 and <= 0xEF)
                    {
                        prevStatus = status;
                        data1 = Unsafe.Add(ref bytes, q);
                        if ((status & 0xE0) == 0xC0)
                        {
                            p = q + 1;
                        }
                        else
                        {
                            data2 = Unsafe.Add(ref bytes, q + 1);
                            p = q + 2;
                        }

                        // The delta is positive and nothing was skipped before it.
                        ticks = unchecked(ticks + delta);
                        if (ticks < 0)
                        {
                            throw TickOverflow(reader, p);
                        }

                        goto Store;
                    }
                }
            }

            // Deltas of events that are not stored (system exclusive, real-time bytes) carry over
            // to the next stored event, so absolute ticks stay those of the file.
            var carriedDelta = 0;
            while (true)
            {
                delta = ReadQuantity(data, ref p, reader);
                status = ReadByte(data, ref p, reader);
                if (status < 0xF0 || status == 0xFF)
                {
                    break;
                }

                if (status <= 0xF7)
                {
                    var at = p - 1;
                    var skip = ReadQuantity(data, ref p, reader);
                    if ((long)p + skip > trackEndPos)
                    {
                        throw SystemEventPastTrackEnd(reader, at, skip, trackEndPos);
                    }

                    p += skip;
                }

                carriedDelta = unchecked(carriedDelta + delta);
                if (p >= end)
                {
                    goto Done;
                }
            }

            var tempo = false;
            if (status < 0x80)
            {
                // Running status: the byte was the first data byte.
                p--;
                status = prevStatus;
                if (status == 0 && orphanDataAt < 0)
                {
                    orphanDataAt = p;
                }

                ReadChannelData(data, ref p, reader, status, ref data1, ref data2);
            }
            else if (status <= 0xEF)
            {
                ReadChannelData(data, ref p, reader, status, ref data1, ref data2);
                prevStatus = status;
            }
            else
            {
                reader.Position = p;
                ReadMeta(reader, metaMessageList);
                p = (int)reader.Position;
                if (metaMessageList.Count > ushort.MaxValue + 1)
                {
                    throw TooManyMetaMessages(reader, p);
                }

                tempo = metaMessageList[^1].metaType == MetaType.Tempo;
                metaIndex = metaMessageIndex;
                metaMessageIndex++;
            }

            delta = unchecked(delta + carriedDelta);
            var eventTicks = unchecked(ticks + delta);
            if ((carriedDelta | delta | eventTicks) < 0)
            {
                throw TickOverflow(reader, p);
            }

            ticks = eventTicks;
            if (tempo && !timing.IsFixed)
            {
                timing.AddTempo(metaMessageList[^1], ticks);
            }

        Store:
            if (inChunk == slots.Length)
            {
                if (inChunk == MidiEventList.ChunkLength)
                {
                    TimeChunk(timing, chunks, slots, chunkBase, inChunk, endCount);
                    endCount = 0;
                    inChunk = 0;
                }

                slots = NextTimedChunk(Math.Min(end, data.Length) - p, ref chunks, ref chunkIndex, slots, inChunk);
                chunkBase = chunkIndex << MidiEventList.ChunkShift;
            }

            ref var slot = ref slots[inChunk];
            slot.DeltaTicks = delta;
            slot.Ticks = ticks;
            slot.MetaMessageIndex = metaIndex;
            slot.Status = (byte)status;
            slot.Data1 = data1;
            slot.Data2 = data2;
            if ((status & 0xF0) == 0x90 && data2 > 0)
            {
                notes++;
                ref var waiting = ref Unsafe.Add(ref pendingTable, data1);
                slot.HoldTicks = waiting;
                waiting = chunkBase + inChunk;
            }
            else if ((status & 0xE0) == 0x80)
            {
                noteOns |= status >= 0x90;
                ref var waiting = ref Unsafe.Add(ref pendingTable, data1);
                var j = waiting;
                if (j != NoPending)
                {
                    // Usually one note-on, in this chunk.
                    waiting = NoPending;
                    ref var on = ref j >= chunkBase ? ref slots[j - chunkBase] : ref chunks[j >> MidiEventList.ChunkShift][j & (MidiEventList.ChunkLength - 1)];
                    var next = on.HoldTicks;
                    on.HoldTicks = unchecked(ticks - on.Ticks);
                    Unsafe.As<float, int>(ref on.HoldTime) = next;
                    if (next != NoPending)
                    {
                        EndHolds(chunks, next, ticks);
                    }

                    ends[endCount] = inChunk;
                    ends[endCount + 1] = j;
                    endCount += 2;
                }
            }

            inChunk++;
        }

    Done:
        reader.Position = p;
        containsNotes |= notes > 0 || noteOns;
        midiEventPrev.Status = (byte)prevStatus;
        midiEvent.MetaMessageIndex = metaIndex;

        // Note-ons that no note end follows hold for 0. Most of the table is empty: a vector
        // search finds the rest.
        for (var n = pending.AsSpan().IndexOfAnyExcept(NoPending); n >= 0; n = pending.AsSpan().IndexOfAnyExcept(NoPending))
        {
            var j = pending[n];
            pending[n] = NoPending;
            for (var k = j; k != NoPending;)
            {
                ref var on = ref chunks[k >> MidiEventList.ChunkShift][k & (MidiEventList.ChunkLength - 1)];
                k = on.HoldTicks;
                on.HoldTicks = 0;
            }
        }

        var count = chunkIndex < 0 ? 0 : chunkBase + inChunk;
        maxTicks = ticks;
        if (count == 0)
        {
            maxLength = 0f;
            midiEvents = MidiEventList.Empty;
            return 0;
        }

        TimeChunk(timing, chunks, slots, chunkBase, inChunk, endCount);
        maxLength = slots[inChunk - 1].Time;
        if (chunks.Length != chunkIndex + 1)
        {
            Array.Resize(ref chunks, chunkIndex + 1);
        }

        midiEvents = new MidiEventList(chunks, count);
        return notes;
    }

    // Gives the first count events of the chunk being filled their times, then the note-ons
    // its note ends ended their hold times. Every earlier chunk is timed already, and a
    // note-on comes before its end, so every time read here is set.
    private static void TimeChunk(LoadTiming timing, MidiEvent[][] chunks, MidiEvent[] slots, int chunkBase, int count, int endCount)
    {
        var events = slots.AsSpan(0, count);
        timing.TimeChunk(events);
        var ends = timing.HoldEnds.AsSpan(0, endCount);
        for (var e = 0; e < ends.Length; e += 2)
        {
            var time = events[ends[e]].Time;
            for (var k = ends[e + 1]; k != NoPending;)
            {
                ref var on = ref k >= chunkBase ? ref events[k - chunkBase] : ref chunks[k >> MidiEventList.ChunkShift][k & (MidiEventList.ChunkLength - 1)];
                k = Unsafe.As<float, int>(ref on.HoldTime);
                on.HoldTime = time - on.Time;
            }
        }
    }

    // The chunk the next event goes into, with bytesLeft the track's bytes after that event.
    // Every chunk but the last is full: the last is made for about the events the bytes left
    // can hold (the list ignores its spare room), grows if they were more, and only a full
    // chunk is followed by a new one.
    private static MidiEvent[] NextTimedChunk(int bytesLeft, ref MidiEvent[][] chunks, ref int chunkIndex, MidiEvent[] slots, int inChunk)
    {
        var size = Math.Clamp((bytesLeft / BytesPerEvent) + 1, 1, MidiEventList.ChunkLength);
        if (inChunk > 0 && inChunk < MidiEventList.ChunkLength)
        {
            var grown = slots;
            Array.Resize(ref grown, Math.Min(MidiEventList.ChunkLength, inChunk + Math.Max(size, inChunk / 2)));
            chunks[chunkIndex] = grown;
            return grown;
        }

        if (++chunkIndex == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }

        return chunks[chunkIndex] = chunkIndex >= YoungChunks && size == MidiEventList.ChunkLength
            ? GC.AllocateArray<MidiEvent>(size, pinned: true)
            : new MidiEvent[size];
    }

    // Each waiting note-on gets its hold in ticks now; until its hold time is set (when the
    // chunk of the end is timed) its HoldTime field holds the next link of the chain instead.
    private static void EndHolds(MidiEvent[][] chunks, int waiting, int ticks)
    {
        for (var k = waiting; k != NoPending;)
        {
            ref var on = ref chunks[k >> MidiEventList.ChunkShift][k & (MidiEventList.ChunkLength - 1)];
            var next = on.HoldTicks;
            on.HoldTicks = unchecked(ticks - on.Ticks);
            Unsafe.As<float, int>(ref on.HoldTime) = next;
            k = next;
        }
    }
}
