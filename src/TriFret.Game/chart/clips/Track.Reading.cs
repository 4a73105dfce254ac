using System.Runtime.CompilerServices;

namespace TriFret.Game.Chart;

public sealed partial class Track
{
    /// <summary>
    /// Parses events until the reader reaches <paramref name="trackEndPos"/>. Meta messages are
    /// appended to the clip-wide <paramref name="metaMessageList"/> and
    /// <paramref name="metaMessageIndex"/> advances with each. Raises
    /// <see cref="MidiDataException"/> when the data ends inside an event.
    /// </summary>
    public void Read(MidiReader reader, List<MetaMessage> metaMessageList, ref ushort metaMessageIndex, long trackEndPos)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(metaMessageList);

        orphanDataAt = -1;
        try
        {
            var chunks = new List<MidiEvent[]>();
            if (reader.TryGetBuffer(out var buffer, out var origin))
            {
                // Counting first lets the events go straight into chunks of the right size: at
                // 40 bytes an event, copying them out of growing storage costs more than parsing twice.
                var expected = CountStoredEvents(buffer.AsSpan(origin, (int)reader.Length), reader.Position, trackEndPos);
                for (var at = 0; at < expected; at += MidiEventList.ChunkLength)
                {
                    chunks.Add(new MidiEvent[Math.Min(MidiEventList.ChunkLength, expected - at)]);
                }

                var cursor = new BufferCursor(reader, buffer, origin);
                midiEvents = ReadEvents(ref cursor, reader, metaMessageList, ref metaMessageIndex, trackEndPos, chunks);
                reader.Position = cursor.Position;
            }
            else
            {
                var cursor = new ReaderCursor(reader);
                midiEvents = ReadEvents(ref cursor, reader, metaMessageList, ref metaMessageIndex, trackEndPos, chunks);
            }
        }
        catch (MidiDataException e) when (e.Error == MidiDataError.EndOfData && orphanDataAt >= 0)
        {
            throw NoRunningStatus(reader, orphanDataAt);
        }
        finally
        {
            midiEventList = [];
        }
    }

    // One pass: events are stored with their absolute ticks (the running sum of the stored
    // deltas) and a hold of 0, so no second walk is needed. Returns the number stored. The
    // event being read lives in locals (status, data bytes, meta index) so they stay in
    // registers; midiEvent and midiEventPrev are brought up to date at the end.
    private MidiEventList ReadEvents<TCursor>(ref TCursor cursor, MidiReader reader, List<MetaMessage> metaMessageList, ref ushort metaMessageIndex, long trackEndPos, List<MidiEvent[]> chunks)
        where TCursor : struct, IMidiCursor
    {
        var prevStatus = midiEventPrev.Status;
        MidiEvent[]? prevChunk = null;
        var prevAt = 0;
        var prevPending = false;
        var metaIndex = midiEvent.MetaMessageIndex;
        byte status = midiEvent.Status, data1 = 0, data2 = 0;
        var notes = false;

        // Events go into the chunks in turn; slots is the chunk being filled.
        var chunkIndex = -1;
        MidiEvent[] slots = [];
        var inChunk = 0;
        var count = 0;
        var ticks = 0;

        // Deltas of events that are not stored (system exclusive, real-time bytes) carry over to
        // the next stored event, so absolute ticks stay those of the file.
        var carriedDelta = 0;

        // A local copy keeps the position in a register; it is written back at the end (after a
        // failure the position no longer matters).
        var c = cursor;
        while (c.Position < trackEndPos)
        {
            data1 = 0;
            data2 = 0;
            var delta = c.ReadVariableLengthQuantity();
            status = c.ReadByte();
            if (status < 0x80)
            {
                // Running status: the byte was the first data byte.
                c.Position -= 1;
                status = prevStatus;
                if (status == 0 && orphanDataAt < 0)
                {
                    orphanDataAt = c.Position;
                }

                ReadChannelData(ref c, status, ref data1, ref data2);
                notes |= (status & 0xF0) == 0x90;
            }
            else if (status <= 0xEF)
            {
                ReadChannelData(ref c, status, ref data1, ref data2);
                notes |= (status & 0xF0) == 0x90;
                prevStatus = status;
                prevPending = true;
            }
            else if (status == 0xFF)
            {
                reader.Position = c.Position;
                ReadMeta(reader, metaMessageList);
                c.Position = reader.Position;
                if (metaMessageList.Count > ushort.MaxValue + 1)
                {
                    throw TooManyMetaMessages(reader, c.Position);
                }

                metaIndex = metaMessageIndex;
                metaMessageIndex++;
            }
            else
            {
                if (status <= 0xF7)
                {
                    var at = c.Position - 1;
                    var skip = c.ReadVariableLengthQuantity();
                    if (c.Position + skip > trackEndPos)
                    {
                        throw SystemEventPastTrackEnd(reader, at, skip, trackEndPos);
                    }

                    c.Position += skip;
                }

                carriedDelta = unchecked(carriedDelta + delta);
                continue;
            }

            delta = unchecked(delta + carriedDelta);
            ticks = unchecked(ticks + delta);
            if ((carriedDelta | delta | ticks) < 0)
            {
                throw TickOverflow(reader, c.Position);
            }

            carriedDelta = 0;
            if (inChunk == slots.Length)
            {
                slots = NextChunk(chunks, ++chunkIndex);
                midiEventList = slots;
                inChunk = 0;
            }

            if (prevPending)
            {
                prevChunk = slots;
                prevAt = inChunk;
                prevPending = false;
            }

            // Field by field: the reference field stays null here, and copying whole records
            // (with their reference) into the array costs several times more.
            count++;
            ref var slot = ref slots[inChunk++];
            slot.DeltaTicks = delta;
            slot.Ticks = ticks;
            slot.MetaMessageIndex = metaIndex;
            slot.Status = status;
            slot.Data1 = data1;
            slot.Data2 = data2;
        }

        cursor = c;
        containsNotes |= notes;
        midiEvent.MetaMessageIndex = metaIndex;
        midiEvent.Status = status;
        midiEvent.Data1 = data1;
        midiEvent.Data2 = data2;
        if (count > 0)
        {
            midiEvent.DeltaTicks = slots[inChunk - 1].DeltaTicks;
        }

        if (prevChunk is not null)
        {
            midiEventPrev = prevChunk[prevAt];
        }

        if (count == 0)
        {
            return MidiEventList.Empty;
        }

        // Only the chunks filled are kept, the last cut to what it holds.
        if (inChunk < slots.Length)
        {
            chunks[chunkIndex] = slots[..inChunk];
        }

        var kept = chunks.Count == chunkIndex + 1 ? chunks.ToArray() : chunks.GetRange(0, chunkIndex + 1).ToArray();
        for (var k = 0; k < kept.Length - 1; k++)
        {
            if (kept[k].Length != MidiEventList.ChunkLength)
            {
                // The count ahead fell short and a chunk was added after a short one: lay them out afresh.
                return MidiEventList.Create([.. kept.SelectMany(chunk => chunk)]);
            }
        }

        return new MidiEventList(kept, count);
    }

    private static MidiEvent[] NextChunk(List<MidiEvent[]> chunks, int index)
    {
        if (index == chunks.Count)
        {
            chunks.Add(new MidiEvent[MidiEventList.ChunkLength]);
        }

        return chunks[index];
    }

    // Running status with no status before it reads every later byte out of place; the end of
    // data it then meets is only the symptom.
    private static MidiDataException NoRunningStatus(MidiReader reader, long at) => new(
        MidiDataError.NoRunningStatus,
        reader.SourceName,
        at,
        "a data byte comes before any status byte (running status with no status yet), so the bytes after it are not events");

    private static MidiDataException TooManyMetaMessages(MidiReader reader, long at) => new(
        MidiDataError.TooManyMetaMessages,
        reader.SourceName,
        at,
        $"more than {ushort.MaxValue + 1} meta messages, more than a 16-bit meta index can number");

    private static MidiDataException TickOverflow(MidiReader reader, long at) => new(
        MidiDataError.TickOverflow,
        reader.SourceName,
        at,
        $"the delta times of the track add up past {int.MaxValue} ticks");

    private static MidiDataException SystemEventPastTrackEnd(MidiReader reader, long at, int length, long trackEndPos) => new(
        MidiDataError.EndOfData,
        reader.SourceName,
        at,
        $"a system exclusive or common event declares {length} bytes, running past the end of its track at byte {trackEndPos}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ReadChannelData<TCursor>(ref TCursor cursor, byte status, ref byte data1, ref byte data2)
        where TCursor : struct, IMidiCursor
    {
        switch (status & 0xF0)
        {
            case 0x80:
            case 0x90:
            case 0xA0:
            case 0xB0:
            case 0xE0:
                data1 = cursor.ReadByte();
                data2 = cursor.ReadByte();
                break;
            case 0xC0:
            case 0xD0:
                data1 = cursor.ReadByte();
                break;
            default:
                // Status 0: running status before any channel voice event; no data bytes.
                break;
        }
    }

    private void ReadMeta(MidiReader reader, List<MetaMessage> metaMessageList)
    {
        var message = new MetaMessage();
        message.Read(reader);
        metaMessageList.Add(message);
        if (message.metaType == MetaType.TrackName)
        {
            var text = message.TrackName;
            if (text.Length > 0)
            {
                name = text;
            }
        }
        else if (message.metaType == MetaType.Tempo)
        {
            containsTempo = true;
        }
    }

    /// <summary>
    /// The number of events <see cref="ReadEvents"/> will store from <paramref name="position"/>
    /// to <paramref name="trackEndPos"/>, by the same steps without storing anything. Never
    /// throws: where the real pass would fail it stops and returns the count so far.
    /// </summary>
    internal int CountStoredEvents(ReadOnlySpan<byte> data, long position, long trackEndPos) =>
        CountStoredEvents(data, position, trackEndPos, midiEventPrev.Status);

    private static int CountStoredEvents(ReadOnlySpan<byte> data, long position, long trackEndPos, int prevStatus)
    {
        var p = position;
        var count = 0;
        while (p < trackEndPos)
        {
            if (!SkipQuantity(data, ref p, out _) || p >= data.Length)
            {
                return count;
            }

            int status = data[(int)p++];
            if (status < 0x80)
            {
                p--;
                status = prevStatus;
            }
            else if (status <= 0xEF)
            {
                prevStatus = status;
            }
            else if (status == 0xFF)
            {
                // Type byte, payload length, payload.
                p++;
                if (!SkipQuantity(data, ref p, out var length))
                {
                    return count;
                }

                p += length;
                count++;
                continue;
            }
            else
            {
                if (status <= 0xF7)
                {
                    if (!SkipQuantity(data, ref p, out var length))
                    {
                        return count;
                    }

                    p += length;
                }

                continue;
            }

            p += (status & 0xF0) switch
            {
                0x80 or 0x90 or 0xA0 or 0xB0 or 0xE0 => 2,
                0xC0 or 0xD0 => 1,
                _ => 0,
            };
            if (p > data.Length)
            {
                return count;
            }

            count++;
        }

        return count;
    }

    // Reads a variable-length quantity of at most four bytes; false where reading would fail.
    private static bool SkipQuantity(ReadOnlySpan<byte> data, ref long p, out int value)
    {
        value = 0;
        for (var bytes = 1; bytes <= 4; bytes++)
        {
            if (p >= data.Length)
            {
                return false;
            }

            int b = data[(int)p++];
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }
}
