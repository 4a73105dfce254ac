/*
 * Pins down how MidiClip turns the bytes of a MIDI file into tracks, events and meta messages, and
 * what it does with damaged input. Tests assemble a file with MidiFileBuilder or OneTrack, often
 * bending a length or cutting the end, then load it and compare the result. Read fills an existing
 * clip and throws on bad data, while Load wraps the same work in a result with an outcome, an
 * error and a clip. Ticks become seconds at 120 bpm unless the first track sets a tempo. Tests
 * that need a real path write a uniquely named temporary file and delete it in a finally block.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

public class ClipLoadingTests
{
    /// <summary>
    /// The chunk name MThd alone takes four bytes, so these inputs cannot be recognised as MIDI.
    /// Read returns quietly and leaves the clip empty, Load reports NotMidi and Validate answers
    /// false.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D })]
    [InlineData(new byte[] { 0x4D, 0x54, 0x68 })]
    public void Three_bytes_or_fewer_load_nothing_and_raise_nothing(byte[] bytes)
    {
        var clip = new MidiClip();
        clip.Read(bytes, "tiny.mid");
        Assert.Null(clip.tracks);
        Assert.Equal(0, clip.numTracks);
        Assert.Equal(0f, clip.length);
        Assert.Equal(0, clip.ticks);
        Assert.Equal(MidiLoadOutcome.NotMidi, MidiClip.Load(bytes, "tiny.mid").Outcome);

        var path = Path.Combine(Path.GetTempPath(), $"trifret-tiny-{Guid.NewGuid():N}.mid");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.False(MidiClip.Validate(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Read stores the header before it looks at the format, so format, declared track count and
    /// divisions are set although no track is loaded. The count of 7 differs from the one real
    /// track to show that it comes from the header.
    /// </summary>
    [Fact]
    public void Format_2_is_refused_silently_but_its_header_fields_are_kept()
    {
        var file = OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60));
        file.Format = 2;
        file.DeclaredTracks = 7;
        var clip = new MidiClip();
        clip.Read(file.ToBytes());
        Assert.Null(clip.tracks);
        Assert.Equal(2, clip.header.Format);
        Assert.Equal(7, clip.header.NumTracks);
        Assert.Equal(480, clip.divisions);
    }

    [Fact]
    public void A_first_chunk_other_than_MThd_loads_nothing()
    {
        var bytes = OneTrack(t => t.NoteOn(0, 60, 100)).ToBytes();
        // Turns the name MThd into MThx. The outcome is NotMidi rather than Failed: the data is
        // not a broken MIDI file but something else.
        bytes[3] = (byte)'x';
        var result = MidiClip.Load(bytes, "x.mid");
        Assert.Equal(MidiLoadOutcome.NotMidi, result.Outcome);
        Assert.Null(result.Clip);
    }

    /// <summary>
    /// Format, track count and division start at bytes 8, 10 and 12. The lengths cut before the
    /// first field and inside each of the three, and the reported offset must lie among those
    /// fields.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(13)]
    public void A_file_ending_inside_the_header_fields_raises_end_of_data(int length)
    {
        var bytes = OneTrack(t => t.NoteOn(0, 60, 100)).ToBytes()[..length];
        var clip = new MidiClip();
        var e = Assert.Throws<MidiDataException>(() => clip.Read(bytes, "cut.mid"));
        Assert.Equal(MidiDataError.EndOfData, e.Error);
        Assert.Equal("cut.mid", e.FileName);
        Assert.InRange(e.Offset, 8, 12);
        Assert.Null(clip.tracks);
    }

    /// <summary>
    /// A first track with neither notes nor a tempo is dropped, and the kept tracks are numbered
    /// from 0. The third chunk thus gets index 1 and the default name "Track 2", while the header
    /// still reports 3 tracks.
    /// </summary>
    [Fact]
    public void A_conductor_without_tempo_is_dropped_and_the_first_note_track_becomes_track_0()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().TrackName(0, "Conductor").TimeSignature(0, 4, 2).EndOfTrack();
        file.AddTrack().TrackName(0, "Guitar").NoteOn(0, 60, 100).NoteOff(480, 60).EndOfTrack();
        file.AddTrack().NoteOn(0, 62, 100).NoteOff(960, 62).EndOfTrack();
        var clip = Loaded(file);

        Assert.Equal(2, clip.numTracks);
        Assert.Equal(3, clip.header.NumTracks);
        Assert.Equal(("Guitar", (short)0), (clip.tracks![0].Name, clip.tracks[0].TrackIndex));
        Assert.Equal(("Track 2", (short)1), (clip.tracks![1].Name, clip.tracks[1].TrackIndex));
        // The dropped conductor's meta messages stay: name, time signature, end of track first.
        Assert.Equal(
            [MetaType.TrackName, MetaType.TimeSignature, MetaType.EndOfTrack, MetaType.TrackName, MetaType.EndOfTrack, MetaType.EndOfTrack],
            clip.metaMessages!.Select(m => m.MetaType));
        // The index points into the clip-wide list, not into the track's own events. The dropped
        // conductor holds entries 0 to 2, so the guitar's name is entry 3; removing the
        // conductor's messages would shift it.
        Assert.Equal(3, clip.tracks[0].midiEvents[0].MetaMessageIndex);
        // Default tempo throughout: 960 ticks at 480 per quarter and 120 bpm is one second.
        Assert.Equal(1f, clip.length);
        Assert.Equal(960, clip.ticks);
        Assert.Equal(2, clip.noteCount);
    }

    [Fact]
    public void A_dropped_track_gives_its_number_to_the_next_track()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().EndOfTrack();
        file.AddTrack().NoteOn(0, 60, 100).EndOfTrack();
        var clip = Loaded(file);
        Assert.Equal("Track 1", clip.tracks![0].Name);
    }

    /// <summary>
    /// 250000 microseconds per quarter and 480 ticks per quarter put the note-off at 0.25 s, which
    /// is also the note's hold time. The tempo keeps a track without notes alive, and it governs
    /// the times of the other track too.
    /// </summary>
    [Fact]
    public void A_conductor_with_a_tempo_event_stays_track_0_and_sets_the_times()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().TrackName(0, "Tempo").Tempo(0, 250000).EndOfTrack();
        file.AddTrack().NoteOn(0, 60, 100).NoteOff(480, 60).EndOfTrack();
        var clip = Loaded(file);
        Assert.Equal(["Tempo", "Track 2"], clip.tracks!.Select(t => t.Name));
        Assert.Equal(0.25f, clip.tracks![1].midiEvents[1].Time);
        Assert.Equal(0.25f, clip.tracks[1].midiEvents[0].HoldTime);
    }

    [Fact]
    public void Other_chunks_are_skipped_by_their_length_and_do_not_change_numbering()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().NoteOn(0, 60, 100).EndOfTrack();
        // The payload ends in FF 2F, which inside a track would start an end-of-track event.
        // Skipping by length means that these bytes are not interpreted.
        file.AddChunk("XFIH", [1, 2, 3, 0xFF, 0x2F]);
        // An MTrk chunk of length 0 holds no events and uses up no number, so the next real track
        // is still "Track 2".
        file.AddChunk("MTrk", [], 0);
        file.AddTrack().NoteOn(0, 61, 100).EndOfTrack();
        var clip = Loaded(file);
        Assert.Equal(["Track 1", "Track 2"], clip.tracks!.Select(t => t.Name));
        Assert.Equal([(short)0, (short)1], clip.tracks!.Select(t => t.TrackIndex));
    }

    [Fact]
    public void Header_bytes_beyond_six_are_read_as_the_next_chunk()
    {
        var file = OneTrack(t => t.NoteOn(0, 60, 100).EndOfTrack());
        // The header says 14 bytes; the 8 extra form a chunk "JUNK" of length 0.
        file.HeaderLength = 14;
        file.HeaderExtra = [(byte)'J', (byte)'U', (byte)'N', (byte)'K', 0, 0, 0, 0];
        Assert.Equal(1, Loaded(file).numTracks);

        // Two extra bytes shift every later chunk: the track is never found.
        file.HeaderLength = 8;
        // The loader takes the next chunk from byte 14 whatever the header length says. There it
        // now reads 00 00 'M' 'T' as the name and 'r' 'k' 00 00 as the length, about 1.9 billion
        // bytes, so the skip runs past the end of the data.
        file.HeaderExtra = [0, 0];
        Assert.Equal(MidiDataError.NoValidTrack, MidiClip.Load(file.ToBytes()).Error?.Error);
    }

    /// <summary>
    /// Kept are the first track for its tempo and the two with a note-on. The track with only a
    /// name and the one with only a control change are dropped, which leaves 3 of the 5.
    /// </summary>
    [Fact]
    public void Kept_tracks_are_counted_not_declared_ones()
    {
        var file = new MidiFileBuilder(1, 96) { DeclaredTracks = 5 };
        file.AddTrack().Tempo(0, 500000).EndOfTrack();
        file.AddTrack().TrackName(0, "empty").EndOfTrack();
        file.AddTrack().NoteOn(0, 60, 0).EndOfTrack();
        file.AddTrack().Channel(0, 0xB0, 7, 100).EndOfTrack();
        file.AddTrack().NoteOn(0, 64, 90).EndOfTrack();
        var clip = Loaded(file);
        Assert.Equal(3, clip.numTracks);
        Assert.Equal(5, clip.header.NumTracks);
        // The velocity-0 note-on makes its track valid but is not a note.
        Assert.Equal(1, clip.noteCount);
    }

    /// <summary>
    /// After 91 3C 64 and a delta of 0 comes 3C, which is below 0x80 and so no status: 91 is used
    /// again with data 60 and 0. The velocity-0 event stays a NoteOn and is not rewritten as a
    /// note-off.
    /// </summary>
    [Fact]
    public void Running_status_repeats_the_previous_channel_status()
    {
        var clip = Loaded(OneTrack(t => t.Raw(0x00, 0x91, 0x3C, 0x64, 0x00, 0x3C, 0x00)));
        var events = clip.tracks![0].midiEvents;
        Assert.Equal(["0:91 60 100", "0:91 60 0"], events.Select(Describe));
        Assert.Equal(1, events[1].Channel);
        Assert.Equal(ChannelVoiceMessage.NoteOn, events[1].ChannelVoiceMessage);
    }

    /// <summary>
    /// The byte 06 at tick 48 must still be read as a program change on channel 2, although FF and
    /// F0 came in between. If either of those replaced the remembered status, this event and all
    /// bytes after it would be misread.
    /// </summary>
    [Fact]
    public void Running_status_continues_across_meta_and_system_exclusive_events()
    {
        var clip = Loaded(OneTrack(t => t.Raw(
            0x00, 0xC2, 0x05, // program change, own status
            0x10, 0xFF, 0x01, 0x01, 0x41, // text meta
            0x10, 0xF0, 0x02, 0x7E, 0xF7, // system exclusive, not stored
            0x10, 0x06, // running status: another program change
            0x00, 0x90, 0x3C, 0x40)));
        var events = clip.tracks![0].midiEvents;
        Assert.Equal(["0:C2 5 0", "16:FF 0 0", "48:C2 6 0", "48:90 60 64"], events.Select(Describe));
        // Deltas count from the previous stored event. The system exclusive event at tick 32 is
        // not stored, so its 16 ticks are added to the 16 of the next event, giving 32.
        Assert.Equal([0, 16, 32, 0], events.Select(e => e.DeltaTicks));
    }

    /// <summary>
    /// The event with status 0 consumes no data bytes, which is why reading falls back into step at
    /// the 90.
    /// </summary>
    [Fact]
    public void A_data_byte_before_any_status_stores_a_status_0_event_and_is_read_again_as_a_delta()
    {
        // 00 3C: delta 0, then 3C where a status belongs. The 3C is then delta 60 of the note.
        var clip = Loaded(OneTrack(t => t.Raw(0x00, 0x3C, 0x90, 0x3C, 0x40)));
        var events = clip.tracks![0].midiEvents;
        Assert.Equal(["0:00 0 0", "60:90 60 64"], events.Select(Describe));
        Assert.True(events[0].IsRunningStatus);
    }

    /// <summary>
    /// The skipped event has a delta of 96 (0x60) and the following note one of 10, so the note
    /// must be stored with 106. Losing the 96 would move all later notes of the track forward.
    /// </summary>
    [Theory]
    [InlineData(0xF8)]
    [InlineData(0xFE)]
    [InlineData(0xF0)]
    [InlineData(0xF7)]
    public void Events_that_are_not_stored_pass_their_delta_to_the_next_stored_event(int status)
    {
        var clip = Loaded(OneTrack(t =>
        {
            t.NoteOn(0, 60, 100);
            if (status is 0xF0 or 0xF7)
            {
                t.Sysex(96, [0x7E, 0x7F, 0x09, 0x01, 0xF7], status);
            }
            else
            {
                t.Raw(0x60, (byte)status);
            }

            t.NoteOn(10, 62, 100);
        }));
        var events = clip.tracks![0].midiEvents;
        Assert.Equal(2, events.Length);
        Assert.Equal((106, 106), (events[1].DeltaTicks, events[1].Ticks));
    }

    /// <summary>
    /// Program change (C0) and channel pressure (D0) carry one data byte, the other kinds two; a
    /// missing second byte is stored as 0. Taking a wrong number would swallow the next delta or
    /// status, and the rest of the list would no longer match.
    /// </summary>
    [Fact]
    public void Data_bytes_follow_the_message_kind()
    {
        var clip = Loaded(OneTrack(t => t
            .Channel(0, 0x80, 1, 2).Channel(0, 0x95, 3, 4).Channel(0, 0xA0, 5, 6).Channel(0, 0xB0, 7, 8)
            .Channel(0, 0xC0, 9).Channel(0, 0xD0, 10).Channel(0, 0xE0, 11, 12)));
        Assert.Equal(
            ["0:80 1 2", "0:95 3 4", "0:A0 5 6", "0:B0 7 8", "0:C0 9 0", "0:D0 10 0", "0:E0 11 12"],
            clip.tracks![0].midiEvents.Select(Describe));
    }

    /// <summary>
    /// A meta event leaves a plain FF entry among the track's events, while its content goes to
    /// clip.metaMessages; MetaMessage on the entry itself stays null. The end of track lies 480
    /// ticks after the note-off, so the length is 960 ticks or 1 s, not the 0.5 s of the last note.
    /// </summary>
    [Fact]
    public void Meta_events_are_stored_in_file_order_and_the_end_of_track_sets_the_length()
    {
        var clip = Loaded(OneTrack(t => t.TrackName(0, "Lead").NoteOn(0, 60, 100).NoteOff(480, 60).Text(0, 5, "la").EndOfTrack(480)));
        var events = clip.tracks![0].midiEvents;
        Assert.Equal([0xFF, 0x90, 0x80, 0xFF, 0xFF], events.Select(e => (int)e.Status));
        Assert.All(events, e => Assert.Null(e.MetaMessage));
        Assert.Equal([MetaType.TrackName, MetaType.Lyrics, MetaType.EndOfTrack], clip.metaMessages!.Select(m => m.MetaType));
        Assert.Equal(1f, clip.length);
        Assert.Equal(960, clip.ticks);
    }

    /// <summary>
    /// Zero bytes and bytes outside ASCII are left out one by one: 'C' C3 A9 'l' 'o' becomes "Clo".
    /// If nothing remains, the default name "Track 1" stands.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'B', (byte)'a', (byte)'s', (byte)'s', 0 }, "Bass")]
    [InlineData(new byte[] { (byte)'C', 0xC3, 0xA9, (byte)'l', (byte)'o' }, "Clo")]
    [InlineData(new byte[] { 0xC3, 0xA9, 0x00 }, "Track 1")]
    [InlineData(new byte[0], "Track 1")]
    public void Track_names_are_filtered_and_an_empty_result_keeps_the_previous_name(byte[] payload, string expected)
    {
        var clip = Loaded(OneTrack(t => t.Meta(0, 3, payload).NoteOn(0, 60, 100)));
        Assert.Equal(expected, clip.tracks![0].Name);
    }

    [Fact]
    public void A_later_non_empty_track_name_replaces_the_earlier_one()
    {
        var clip = Loaded(OneTrack(t => t.TrackName(0, "One").NoteOn(0, 60, 100).TrackName(0, "").TrackName(0, "Two")));
        Assert.Equal("Two", clip.tracks![0].Name);
    }

    /// <summary>
    /// The file has its header in bytes 0 to 13, the chunk name in 14 to 17, the length in 18 to 21
    /// and events from 22. The cuts fall in the note-off (30), in the note-on (25), before the
    /// first event (22), in the length (19) and in the name (15).
    /// </summary>
    [Theory]
    [InlineData(30, MidiDataError.EndOfData)]
    [InlineData(25, MidiDataError.EndOfData)]
    [InlineData(22, MidiDataError.EndOfData)]
    [InlineData(19, MidiDataError.EndOfData)]
    [InlineData(15, MidiDataError.EndOfData)]
    public void Data_ending_inside_a_chunk_raises_end_of_data_and_keeps_the_previous_tracks(int length, MidiDataError error)
    {
        var good = OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60).EndOfTrack()).ToBytes();
        var clip = Loaded(good);
        var tracks = clip.tracks;
        var messages = clip.metaMessages;

        var e = Assert.Throws<MidiDataException>(() => clip.Read(good[..length], "cut.mid"));
        Assert.Equal(error, e.Error);
        Assert.Equal("cut.mid", e.FileName);
        Assert.InRange(e.Offset, 14, length);
        Assert.Contains($"at byte {e.Offset}", e.Message, StringComparison.Ordinal);
        // The clip was loaded well before, and a failed Read must leave those same arrays in
        // place: new tracks and messages are assigned only after the whole file has been read.
        Assert.Same(tracks, clip.tracks);
        Assert.Same(messages, clip.metaMessages);

        var result = MidiClip.Load(good[..length], "cut.mid");
        Assert.Equal(MidiLoadOutcome.Failed, result.Outcome);
        Assert.Null(result.Clip);
        Assert.Equal(e.Message, result.Message);
    }

    /// <summary>
    /// The chunk claims 100 bytes but holds 4. Track data is parsed event by event up to the
    /// claimed length, so the parser meets the end of the data and fails.
    /// </summary>
    [Fact]
    public void A_track_chunk_longer_than_the_data_runs_into_the_end()
    {
        var file = new MidiFileBuilder(0, 480);
        file.AddChunk("MTrk", [0x00, 0x90, 0x3C, 0x40], 100);
        Assert.Equal(MidiDataError.EndOfData, MidiClip.Load(file.ToBytes()).Error?.Error);
    }

    /// <summary>
    /// Unlike a track, an unknown chunk is only skipped. A length reaching past the end simply
    /// finishes loading, and the track read before it is kept.
    /// </summary>
    [Fact]
    public void Another_chunk_longer_than_the_data_ends_loading_after_it()
    {
        var file = OneTrack(t => t.NoteOn(0, 60, 100).EndOfTrack());
        file.AddChunk("XTRA", [1, 2], 0xFFFFFFF0);
        Assert.Equal(1, Loaded(file).numTracks);
    }

    /// <summary>
    /// The 14 header bytes are valid, so the fault is found only at offset 14, where the first
    /// track should begin. The divisions are already set by then, but tracks and messages stay
    /// null.
    /// </summary>
    [Fact]
    public void A_file_of_only_a_header_has_no_valid_track_and_loads_nothing()
    {
        var bytes = new MidiFileBuilder(0, 480).ToBytes();
        var clip = new MidiClip();
        var e = Assert.Throws<MidiDataException>(() => clip.Read(bytes, "header.mid"));
        Assert.Equal(MidiDataError.NoValidTrack, e.Error);
        Assert.Equal(14, e.Offset);
        Assert.Null(clip.tracks);
        Assert.Null(clip.metaMessages);
        Assert.Equal(480, clip.divisions);
    }

    /// <summary>
    /// A time signature needs four payload bytes and gets one. The offset 27 is the event's FF
    /// byte: events start at 22, the note-on takes four bytes and the delta is at 26.
    /// </summary>
    [Fact]
    public void A_short_time_signature_aborts_loading()
    {
        var result = MidiClip.Load(OneTrack(t => t.NoteOn(0, 60, 100).Meta(0, 0x58, 4)).ToBytes(), "ts.mid");
        Assert.Equal(MidiLoadOutcome.Failed, result.Outcome);
        Assert.Equal(MidiDataError.PayloadTooShort, result.Error!.Error);
        Assert.Equal(27, result.Error.Offset);
    }

    /// <summary>
    /// The first track's tempo is needed to compute times during loading, so two bytes instead of
    /// three abort it. On a later track the tempo is not evaluated then, and the same kind of fault
    /// goes through.
    /// </summary>
    [Fact]
    public void A_short_tempo_aborts_loading_only_on_the_first_track()
    {
        var first = new MidiFileBuilder(1, 480);
        first.AddTrack().NoteOn(0, 60, 100).Meta(0, 0x51, 0x07, 0xA1).EndOfTrack();
        var e = MidiClip.Load(first.ToBytes(), "t.mid").Error;
        Assert.Equal(MidiDataError.PayloadTooShort, e?.Error);
        Assert.Equal("t.mid", e?.FileName);
        Assert.Equal(27, e?.Offset);

        var second = new MidiFileBuilder(1, 480);
        second.AddTrack().NoteOn(0, 60, 100).NoteOff(480, 60).EndOfTrack();
        second.AddTrack().Meta(0, 0x51, 0x07).NoteOn(0, 62, 100).EndOfTrack();
        var clip = Loaded(second);
        Assert.Equal(2, clip.numTracks);

        // Raising the short tempo leaves the sequencer's tempo alone instead of failing every frame.
        var sequencer = new Sequencer(clip) { Loop = false };
        sequencer.Play();
        sequencer.Update(0.1f, 1, 0);
        // 2.0 is the default 120 bpm as quarters per second. Both tracks have a note at tick 0, so
        // a count of 2 shows that the update went on past the short tempo.
        Assert.Equal(2.0, sequencer.Tempo);
        Assert.Equal(2, sequencer.NoteCounter);
    }

    /// <summary>
    /// The clip read from a path is the reference, and the stream, Load and byte variants must
    /// match its header, track names and events. Only the path variant is checked for midiFile.
    /// </summary>
    [Fact]
    public void Reading_from_a_path_a_stream_and_bytes_gives_the_same_clip()
    {
        var bytes = new MidiFileBuilder(1, 96).Also(f =>
        {
            f.AddTrack().Tempo(0, 600000).TrackName(0, "Keys").NoteOn(0, 60, 100).NoteOff(96, 60).EndOfTrack();
            f.AddTrack().NoteOn(48, 64, 80).NoteOff(96, 64).EndOfTrack();
        }).ToBytes();
        var path = Path.Combine(Path.GetTempPath(), $"trifret-{Guid.NewGuid():N}.mid");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.True(MidiClip.Validate(path));
            var fromPath = new MidiClip();
            fromPath.Read(path);
            var fromStream = new MidiClip();
            using (var stream = new BufferedStream(new MemoryStream(bytes)))
            {
                fromStream.Read(stream, "stream");
            }

            var fromLoad = MidiClip.Load(path).Clip!;
            var fromBytes = Loaded(bytes);
            foreach (var clip in new[] { fromStream, fromLoad, fromBytes })
            {
                Assert.Equal(fromPath.header, clip.header);
                var expected = fromPath.tracks!;
                var actual = clip.tracks!;
                Assert.Equal(expected.Select(t => t.Name), actual.Select(t => t.Name));
                for (var t = 0; t < expected.Length; t++)
                {
                    Assert.Equal(expected[t].midiEvents, actual[t].midiEvents);
                }
            }

            Assert.Equal(path, fromPath.midiFile);
            // The second track decides the length: its note-off comes at tick 48 + 96 = 144, which
            // is 1.5 quarters of 0.6 s each.
            Assert.Equal(0.9f, fromPath.length, 6);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_stream_is_read_from_its_current_position()
    {
        var bytes = OneTrack(t => t.NoteOn(0, 60, 100)).ToBytes();
        // Two foreign bytes stand before the header and the position is set past them. The stream
        // also exposes its buffer, so a loader that took the whole array without regard to the
        // position would start at AA and not find MThd.
        var padded = new MemoryStream([0xAA, 0xBB, .. bytes], 0, bytes.Length + 2, false, true) { Position = 2 };
        Assert.Equal(1, MidiClip.Load(padded).Clip!.numTracks);
    }

    /// <summary>
    /// Read lets the file error through, whereas Load turns it into a Failed result whose message
    /// names the path. A folder and an empty path must end the same way in Load, without an
    /// exception.
    /// </summary>
    [Fact]
    public void A_missing_file_raises_the_file_error_from_read_and_fails_a_load()
    {
        var path = Path.Combine(Path.GetTempPath(), $"trifret-missing-{Guid.NewGuid():N}.mid");
        Assert.Throws<FileNotFoundException>(() => new MidiClip().Read(path));
        var result = MidiClip.Load(path);
        Assert.Equal(MidiLoadOutcome.Failed, result.Outcome);
        Assert.Contains(path, result.Message, StringComparison.Ordinal);
        Assert.False(MidiClip.Validate(path));
        Assert.False(MidiClip.Validate(Path.GetTempPath()));
        Assert.Equal(MidiLoadOutcome.Failed, MidiClip.Load(Path.GetTempPath()).Outcome);
        Assert.Equal(MidiLoadOutcome.Failed, MidiClip.Load("").Outcome);
    }

    [Fact]
    public void A_fifo_or_a_device_given_as_a_chart_is_refused_without_being_opened()
    {
        var folder = Directory.CreateTempSubdirectory("trifret-special-").FullName;
        try
        {
            var fifo = Path.Combine(folder, "pipe.mid");
            // Waiting for mkfifo to exit matters: the pipe must exist before the loop, or the load
            // would fail for a missing file instead of for its kind.
            System.Diagnostics.Process.Start("mkfifo", fifo).WaitForExit();
            var zero = Path.Combine(folder, "zero.mid");
            // The link gives the device an ordinary .mid name, so the check has to look at what
            // the path leads to. Reading /dev/zero would never reach an end.
            File.CreateSymbolicLink(zero, "/dev/zero");
            foreach (var path in new[] { fifo, zero })
            {
                // Opening the FIFO would wait for a writer forever; the test would hang, not fail.
                var result = MidiClip.Load(path, logProblems: false);
                Assert.Equal(MidiLoadOutcome.Failed, result.Outcome);
                Assert.Contains("not a regular file", result.Message, StringComparison.Ordinal);
                Assert.Throws<IOException>(() => new MidiClip().Read(path));
                Assert.False(MidiClip.Validate(path));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Only the name MThd and the format word decide. The word counts as signed, so -1 (FF FF)
    /// passes and 2 does not. These files have no track at all, so a true answer does not mean that
    /// Load will succeed.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(-1, 1, true)]
    [InlineData(0, 0, false)]
    public void Validate_checks_the_magic_and_the_format_word(short format, int magicOk, bool expected)
    {
        var bytes = new MidiFileBuilder(format, 480).ToBytes();
        if (magicOk == 0)
        {
            bytes[0] = (byte)'m';
        }

        var path = Path.Combine(Path.GetTempPath(), $"trifret-v-{Guid.NewGuid():N}.mid");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(expected, MidiClip.Validate(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>
/// Runs an action on a value and hands the same value back, so that a MidiFileBuilder can be given
/// several tracks within one expression; AddTrack returns the track, not the file, and cannot be
/// chained for that.
/// </summary>
internal static class BuilderExtensions
{
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
