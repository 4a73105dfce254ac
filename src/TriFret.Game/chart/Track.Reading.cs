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

        midiEventList = scratchEvents ?? new List<MidiEvent>(256);
        scratchEvents = null;
        try
        {
            ReadEvents(reader, metaMessageList, ref metaMessageIndex, trackEndPos);
            midiEvents = [.. midiEventList];
        }
        finally
        {
            midiEventList.Clear();
            if (midiEventList.Capacity <= ScratchCapacityKept)
            {
                scratchEvents = midiEventList;
            }

            midiEventList = NoEvents;
        }

        var ticks = 0;
        for (var i = 0; i < midiEvents.Length; i++)
        {
            ref var e = ref midiEvents[i];
            ticks = unchecked(ticks + e.DeltaTicks);
            e.Ticks = ticks;
            e.HoldTicks = 0;
        }
    }

    private void ReadEvents(MidiReader reader, List<MetaMessage> metaMessageList, ref ushort metaMessageIndex, long trackEndPos)
    {
        midiEvent.DeltaTicks = 0;
        midiEvent.Ticks = 0;

        // Deltas of events that are not stored (system exclusive, real-time bytes) carry over to
        // the next stored event, so absolute ticks stay those of the file.
        var carriedDelta = 0;
        while (reader.Position < trackEndPos)
        {
            midiEvent.ClearData();
            var delta = reader.ReadVariableLengthQuantity();
            midiEvent.Status = reader.ReadByte();

            if (midiEvent.Status < 0x80)
            {
                // Running status: the byte was the first data byte.
                reader.Position -= 1;
                midiEvent.Status = midiEventPrev.Status;
                ReadChannelData(reader);
            }
            else if (midiEvent.Status == 0xFF)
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

                midiEvent.MetaMessageIndex = metaMessageIndex;
                metaMessageIndex++;
            }
            else if (midiEvent.Status <= 0xEF)
            {
                ReadChannelData(reader);
                midiEventPrev = midiEvent;
            }
            else
            {
                if (midiEvent.Status <= 0xF7)
                {
                    var skip = reader.ReadVariableLengthQuantity();
                    reader.Position += skip;
                }

                carriedDelta = unchecked(carriedDelta + delta);
                continue;
            }

            midiEvent.DeltaTicks = unchecked(delta + carriedDelta);
            carriedDelta = 0;
            midiEventList.Add(midiEvent);
        }
    }

    private void ReadChannelData(MidiReader reader)
    {
        switch (midiEvent.Status & 0xF0)
        {
            case 0x90:
                containsNotes = true;
                midiEvent.Data1 = reader.ReadByte();
                midiEvent.Data2 = reader.ReadByte();
                break;
            case 0x80:
            case 0xA0:
            case 0xB0:
            case 0xE0:
                midiEvent.Data1 = reader.ReadByte();
                midiEvent.Data2 = reader.ReadByte();
                break;
            case 0xC0:
            case 0xD0:
                midiEvent.Data1 = reader.ReadByte();
                break;
            default:
                // Status 0: running status before any channel voice event; no data bytes.
                break;
        }
    }
}
