/*
 * Runs the same bytes through different ways of loading and requires equal events, names, headers
 * and errors. The private Load helper picks the way by the kind of MemoryStream it gives the
 * reader, and hands back the clip along with any data error. Other tests redo the timing, hold and
 * counting steps by hand on a loaded clip, or compare the counted events with those a track then
 * stores. Random charts use fixed seeds, so a failing round can be repeated.
 */
using TriFret.Game.Chart;
using TriFret.Testing;

namespace TriFret.Game.Tests.Chart;

/// <summary>
/// Loading takes shortcuts (for data in memory: times, holds, counts and maxima while the
/// events are read, chunks sized from the bytes left; for the track reader on its own: events counted
/// before they are stored; for other streams: one timing pass after reading); these check them against the plain steps on random
/// and mutated charts.
/// </summary>
public class LoadingPathTests
{
    [Fact]
    public void Data_in_memory_and_data_read_through_a_stream_load_alike_or_fail_alike()
    {
        var random = new Random(21);
        for (var i = 0; i < 400; i++)
        {
            var bytes = RandomCharts.Chart(random).ToBytes();
            // Odd rounds overwrite one byte and then cut the file at a random point. Both start at
            // 14, so the file header stays whole and the damage lands in the tracks.
            if (i % 2 == 1)
            {
                bytes[random.Next(14, bytes.Length)] = (byte)random.Next(256);
                bytes = bytes[..random.Next(14, bytes.Length + 1)];
            }

            var (memory, memoryError) = Load(bytes, inMemory: true);
            var (stream, streamError) = Load(bytes, inMemory: false);
            // The messages must match too, and both are null when both loads succeed. After a
            // failure the comparison goes on with whatever each clip holds by then.
            Assert.Equal(memoryError?.Message, streamError?.Message);
            Assert.Equal(memory.header, stream.header);
            Assert.Equal(memory.numTracks, stream.numTracks);
            for (var t = 0; t < memory.numTracks; t++)
            {
                Assert.Equal(memory.tracks![t].midiEvents, stream.tracks![t].midiEvents);
                Assert.Equal(memory.tracks[t].Name, stream.tracks[t].Name);
            }
        }
    }

    [Fact]
    public void The_single_loading_pass_equals_the_separate_steps()
    {
        var random = new Random(22);
        for (var i = 0; i < 200; i++)
        {
            var clip = ChartFixtures.Loaded(RandomCharts.Chart(random));
            // The tempo map comes from the first track and is then used to time the others as
            // well.
            var map = clip.tracks![0].CreateTempoTimeMaps(clip.metaMessages!, clip.header, clip.defaultTempo);
            var (ticks, length, notes) = (0, 0f, 0);
            for (var t = 0; t < clip.numTracks; t++)
            {
                var track = clip.tracks[t];
                // Taken before the loop below clears the fields in place, because this is the
                // expected result.
                var loaded = track.midiEvents.ToArray();
                // Cleared so that a step which did nothing could not pass on the values left by
                // loading.
                foreach (ref var e in track.midiEvents)
                {
                    (e.Time, e.HoldTime, e.HoldTicks) = (0, 0, 0);
                }

                // Times must be set before holds, since a hold time is the difference of two event
                // times.
                track.RemapTicksToTime(map, clip.divisions, t);
                track.CalculateHoldTime();
                Assert.Equal(loaded, track.midiEvents);
                // The maxima so far are passed in and handed back, so after the last track they
                // cover the whole clip.
                ticks = track.GetMaxTicks(ticks);
                length = track.GetMaxLength(length);
                notes += track.CountNotes();
            }

            Assert.Equal((ticks, length, notes), (clip.ticks, clip.length, clip.noteCount));
        }
    }

    [Fact]
    public void Counting_ahead_finds_exactly_the_events_that_are_stored()
    {
        var random = new Random(23);
        for (var i = 0; i < 300; i++)
        {
            var bytes = RandomCharts.Chart(random).ToBytes();
            using var reader = new MidiReader(new MemoryStream(bytes), false);
            // Skips the 14-byte file header to stand at the first track chunk.
            reader.Position = 14;
            var messages = new List<MetaMessage>();
            // Passed by reference to each Read, so the numbering of meta messages runs on from one
            // track to the next.
            ushort index = 0;
            while (reader.Position < reader.Length)
            {
                // Skips the four-byte chunk name.
                reader.ReadUInt32();
                // The order of the operands matters: reading the length moves the reader to the
                // start of the track's data, and only then is Position taken. With the operands
                // swapped, the end would come out 4 bytes short.
                var end = reader.ReadUInt32() + reader.Position;
                var track = new Track(0, "counted");
                // Counts from the raw bytes, before Read moves the reader on. The outer loop
                // relies on Read leaving the position at the next chunk.
                var expected = track.CountStoredEvents(bytes, reader.Position, end);
                track.Read(reader, messages, ref index, end);
                Assert.Equal(expected, track.midiEvents.Length);
            }
        }
    }

    /// <summary>
    /// The counts lie just below, at and just above 1,024, with one several times larger, so the
    /// track ends on either side of that boundary.
    /// </summary>
    [Theory]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(5000)]
    public void A_long_track_is_kept_in_chunks_below_the_large_object_threshold(int notes)
    {
        var file = new MidiFileBuilder(0, 480);
        var track = file.AddTrack();
        for (var n = 0; n < notes; n++)
        {
            // Note n falls on tick 10 × n with note number 60 + n % 6, so an event's index tells
            // what it should hold. With 1,025 notes the last is on tick 10,240 with note 64.
            track.NoteOn(n == 0 ? 0 : 10, 60 + (n % 6), 100);
        }

        var bytes = file.ToBytes();
        var (memory, _) = Load(bytes, inMemory: true);
        var (stream, _) = Load(bytes, inMemory: false);
        foreach (var events in new[] { memory.tracks![0].midiEvents, stream.tracks![0].midiEvents })
        {
            Assert.Equal(notes, events.Length);
            Assert.Equal(Enumerable.Range(0, notes).Select(n => n * 10), events.ToArray().Select(e => e.Ticks));
            Assert.Equal(60 + ((notes - 1) % 6), events[^1].Data1);
            var enumerated = 0;
            foreach (ref readonly var e in events)
            {
                Assert.Equal(enumerated++ * 10, e.Ticks);
            }

            Assert.Equal(notes, enumerated);
            for (var c = 0; c < events.ChunkCount; c++)
            {
                // .NET puts arrays of 85,000 bytes or more on the large object heap.
                Assert.True(events.Chunk(c).Length * System.Runtime.CompilerServices.Unsafe.SizeOf<MidiEvent>() < 85_000);
            }
        }

        // One past the last event must throw, whatever room its chunk has left.
        Assert.Throws<ArgumentOutOfRangeException>(() => memory.tracks[0].midiEvents[notes]);
    }

    // Data in memory is timed a chunk at a time, and a hold ends in a later chunk than it
    // started: long tracks with tempo changes among the notes (the map grows while the
    // first track is read; with many, past one piece of the map), holds across chunk ends,
    // chords and skipped system events.
    [Theory]
    [InlineData(0, 31, 2)]
    [InlineData(1, 32, 2)]
    [InlineData(0, 33, 12)]
    public void Long_tracks_with_holds_and_tempo_changes_across_chunks_load_as_read_step_by_step(short format, int seed, int tempoTwentieths)
    {
        var random = new Random(seed);
        var file = new MidiFileBuilder(format, 480);
        for (var t = format == 0 ? 1 : 3; t > 0; t--)
        {
            var track = file.AddTrack();
            track.RunningStatus = true;
            for (var n = random.Next(2500, 6000); n > 0; n--)
            {
                var delta = random.Next(3) == 0 ? 0 : random.Next(1, 20000);
                // The parameter is the share of tempo events in twentieths: 2 makes about a tenth
                // of the events tempos, 12 about three fifths.
                if (random.Next(20) < tempoTwentieths)
                {
                    // One tempo in ten is 0, so both ways must also agree on how that value is
                    // timed.
                    track.Tempo(delta, random.Next(10) == 0 ? 0 : random.Next(200_000, 1_200_000));
                    continue;
                }

                // Of 18 draws, 9 give note-ons (one in eight with velocity 0), 8 give note-offs
                // and 1 gives a sysex, which is skipped but whose delta still counts.
                switch (random.Next(18))
                {
                    case < 9:
                        track.NoteOn(delta, random.Next(58, 66), random.Next(8) == 0 ? 0 : 100);
                        break;
                    case < 17:
                        track.NoteOff(delta, random.Next(58, 66));
                        break;
                    default:
                        track.Sysex(delta, [1, 2, 3, 0xF7]);
                        break;
                }
            }

            track.EndOfTrack();
        }

        var bytes = file.ToBytes();
        var (memory, memoryError) = Load(bytes, inMemory: true);
        var (stream, streamError) = Load(bytes, inMemory: false);
        // Without these two checks, a pair of loads that failed alike could pass the comparisons
        // below.
        Assert.Null(memoryError);
        Assert.Null(streamError);
        Assert.Equal(stream.header, memory.header);
        for (var t = 0; t < stream.numTracks; t++)
        {
            // Makes sure the track really spans at least three chunks, without which the test
            // would prove nothing about chunk ends.
            Assert.True(memory.tracks![t].midiEvents.ChunkCount > 2);
            Assert.Equal(stream.tracks![t].midiEvents, memory.tracks[t].midiEvents);
        }
    }

    // A track's last chunk is made for the events its bytes seem to hold: two-byte program
    // changes are more events than that (the chunk grows), long texts far fewer (spare room).
    [Theory]
    [InlineData(3000, 0)]
    [InlineData(700, 0)]
    [InlineData(1200, 40)]
    [InlineData(300, 200)]
    public void Tracks_whose_bytes_hold_more_or_fewer_events_than_guessed_load_as_read_step_by_step(int programChanges, int textLength)
    {
        var file = new MidiFileBuilder(0, 480);
        var track = file.AddTrack();
        // Leaves out repeated status bytes, so a program change in a row takes only its one-byte
        // delta and one data byte.
        track.RunningStatus = true;
        track.NoteOn(0, 60, 100);
        for (var n = 0; n < programChanges; n++)
        {
            track.Channel(1, 0xC0, (byte)(n % 128));
            if (textLength > 0 && n % 3 == 0)
            {
                track.Text(0, 0x01, new string('a', textLength));
            }
        }

        track.NoteOn(5, 60, 0).EndOfTrack();
        var bytes = file.ToBytes();
        var (memory, memoryError) = Load(bytes, inMemory: true);
        var (stream, streamError) = Load(bytes, inMemory: false);
        Assert.Null(memoryError);
        Assert.Null(streamError);
        Assert.Equal(stream.tracks![0].midiEvents, memory.tracks![0].midiEvents);
        Assert.Equal(stream.header, memory.header);
        // A text follows each n divisible by 3, which is the number of program changes divided by
        // 3 and rounded up: 400 for 1,200.
        var texts = textLength > 0 ? (programChanges + 2) / 3 : 0;
        // The 3 are the opening note-on, the closing note-on with velocity 0 and the end of track.
        // 1,200 program changes with 400 texts make 1,603 events.
        Assert.Equal(programChanges + texts + 3, memory.tracks[0].midiEvents.Length);
    }

    private static (MidiClip Clip, MidiDataException? Error) Load(byte[] bytes, bool inMemory)
    {
        var clip = new MidiClip();
        // The last argument of the first constructor lets the stream's buffer be fetched; the
        // short constructor keeps it hidden. That is the only difference between the two ways, so
        // the reader can use the bytes directly in one case and not in the other.
        var stream = inMemory ? new MemoryStream(bytes, 0, bytes.Length, false, true) : new MemoryStream(bytes);
        using var reader = new MidiReader(stream, false) { SourceName = "chart" };
        try
        {
            clip.ReadCore(reader, "chart");
            return (clip, null);
        }
        catch (MidiDataException e)
        {
            // The clip is returned as it stood when reading failed, so callers can compare partial
            // results. Exceptions of other types pass through and fail the test.
            return (clip, e);
        }
    }
}
