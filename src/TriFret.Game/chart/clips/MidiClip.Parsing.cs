/*
 * Turns the bytes of a MIDI file into the clip's tracks, meta messages and totals. The byte
 * overload of ReadCore wraps the data in a reader; the other checks the header, walks the chunks
 * and collects what it finds in locals, which it stores into the clip only at the end. Event times
 * are worked out while reading when the reader can expose its buffer, and otherwise by
 * CalculateTime once every chunk has been read. Either way the first kept track supplies the tempo
 * map.
 */
using System.Globalization;

namespace TriFret.Game.Chart;

public sealed partial class MidiClip
{
    // True when the chart loaded, false when the header was refused (nothing loaded).
    // Raises MidiDataException for refusals and broken data; the clip's tracks, meta messages
    // and totals change only on success.
    private bool ReadCore(byte[] data, int offset, int count, string? name)
    {
        // Drain hands over a memory stream's own buffer without measuring it, and byte arrays
        // arrive directly, so the limit has to be tested here too.
        if (count > MaxChartBytes)
        {
            throw TooLarge(name);
        }

        // Wraps the slice without copying it. A MemoryStream refuses TryGetBuffer unless
        // publiclyVisible is true, and the choice of timing path below depends on getting the
        // buffer.
        using var reader = new MidiReader(new MemoryStream(data, offset, count, writable: false, publiclyVisible: true), false)
        {
            SourceName = name,
        };

        return ReadCore(reader, name);
    }

    internal bool ReadCore(MidiReader reader, string? name)
    {
        if (!ReadHeader(reader))
        {
            return false;
        }

        // The division is read as a signed word, so frames-per-second values, which have the top
        // bit set, come out negative. The reported offset 12 is where it lies: 4 bytes id, 4
        // length, 2 format, 2 track count.
        if (header.Division <= 0)
        {
            throw new MidiDataException(
                MidiDataError.UnsupportedDivision,
                name,
                12,
                header.Division == 0
                    ? "the division is 0 ticks per quarter note"
                    : "the division is in frames per second, not ticks per quarter note");
        }

        var metaMessageList = new List<MetaMessage>();
        ushort metaMessageIndex = 0;
        var trackList = new List<Track>();
        short trackNumber = 1;

        // Data in memory is timed as it is read (Track.ReadTimed); other data is read, then timed.
        var timing = reader.TryGetBuffer(out _, out _) ? new LoadTiming(header.Division, defaultTempo) : null;
        var totals = header;
        (totals.Ticks, totals.Length, totals.NoteCount) = (0, 0f, 0);
        while (reader.Position < reader.Length)
        {
            var id = reader.ReadUInt32();
            var chunkLength = reader.ReadUInt32();
            var chunkStart = reader.Position;
            if (id != TrackChunkId)
            {
                reader.Position = chunkStart + chunkLength;
                continue;
            }

            // The number advances only for kept tracks, so a dropped chunk's number is used again:
            // kept, dropped, kept gives "Track 1", "Track 2", "Track 2".
            var track = new Track((short)(trackNumber - 1), "Track " + trackNumber.ToString(CultureInfo.InvariantCulture));
            int trackTicks = 0, trackNotes = 0;
            var trackLength = 0f;
            if (timing is null)
            {
                track.Read(reader, metaMessageList, ref metaMessageIndex, chunkStart + chunkLength);
            }
            else
            {
                trackNotes = track.ReadTimed(reader, metaMessageList, ref metaMessageIndex, chunkStart + chunkLength, timing, out trackTicks, out trackLength);
            }

            // A dropped track leaves its meta messages in the list, because the indices stored in
            // later events count them.
            if (!track.IsValid)
            {
                continue;
            }

            if (timing is not null)
            {
                timing.IsFixed = true;
                // Tracks play side by side, so the longest sets the length while notes add up: 960
                // and 1920 ticks with 10 and 5 notes give 1920 ticks and 15 notes.
                totals.Ticks = Math.Max(totals.Ticks, trackTicks);
                totals.Length = Math.Max(totals.Length, trackLength);
                totals.NoteCount += trackNotes;
            }

            // Track numbers are shorts, and the last one allowed is 32767. The reported offset
            // steps back over the 8 bytes of id and length to the chunk's start.
            if (trackList.Count == short.MaxValue)
            {
                throw new MidiDataException(
                    MidiDataError.TooManyTracks,
                    name,
                    chunkStart - 8,
                    $"more than {short.MaxValue} tracks hold notes or tempo events");
            }

            trackList.Add(track);
            trackNumber++;
        }

        if (trackList.Count == 0)
        {
            throw new MidiDataException(
                MidiDataError.NoValidTrack,
                name,
                reader.Position,
                "no track holds a note-on or a tempo event");
        }

        var loadedTracks = trackList.ToArray();
        var loadedMessages = metaMessageList.ToArray();
        try
        {
            if (timing is null)
            {
                CalculateTime(loadedTracks, loadedMessages, ref totals, defaultTempo);
            }
            else if (timing.Problem is not null)
            {
                // Held back until all chunks are read, so broken data or a missing valid track is
                // reported first, as on the untimed path.
                throw timing.Problem;
            }
        }
        catch (MidiDataException e)
        {
            throw e.WithFileName(name);
        }

        // Nothing after this point throws, so a failed load cannot leave the clip half replaced.
        tracks = loadedTracks;
        metaMessages = loadedMessages;
        header = totals;
        midiFile = name;
        return true;
    }

    // Accepts formats 0 and 1 (a signed comparison). The three fields are stored even when the
    // file is refused; the header chunk is assumed to hold exactly 6 bytes.
    private bool ReadHeader(MidiReader reader)
    {
        if (reader.Length < 4 || reader.ReadUInt32() != HeaderChunkId)
        {
            return false;
        }

        reader.Position += 4;
        header.Format = reader.ReadInt16();
        header.NumTracks = reader.ReadInt16();
        header.Division = reader.ReadInt16();
        return header.Format < 2;
    }

    // Event times come from the first track's tempo map only. Each track then gets its times,
    // hold times, maxima and note count in one pass (see Track.ApplyTempoMap).
    private static void CalculateTime(Track[] tracks, MetaMessage[] messages, ref Header header, int defaultTempo)
    {
        // Needs at least one track; ReadCore has already raised an error for an empty list.
        var tempoTimeMap = tracks[0].CreateTempoTimeMaps(messages, header, defaultTempo);
        var length = 0f;
        var ticks = 0;
        var notes = 0;
        foreach (var track in tracks)
        {
            notes += track.ApplyTempoMap(tempoTimeMap, header.Division, ref ticks, ref length);
        }

        header.Length = length;
        header.Ticks = ticks;
        header.NoteCount = notes;
    }
}
