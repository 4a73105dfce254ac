/*
 * Checks how ticks in a MIDI file turn into seconds. Most tests build a small file in memory, load
 * it into a clip and compare the times the loader put on the events; some also ask a track for its
 * tempo map, a list of segments that each hold a start tick, the ticks since the entry before, a
 * tempo in quarter notes per second and a start time. An event's time is the start time of its
 * segment plus the ticks since then, divided by tempo and by the file's ticks per quarter note.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

public class TempoMapTests
{
    [Fact]
    public void Without_tempo_events_the_default_tempo_times_every_event()
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOn(480, 61, 100).NoteOn(480, 62, 100)));
        Assert.Equal([0f, 0.5f, 1f], clip.tracks![0].midiEvents.Select(e => e.Time));
    }

    [Fact]
    public void Tempo_events_build_segments_and_a_tempo_at_tick_0_duplicates_the_first_entry()
    {
        var file = new MidiFileBuilder(1, 480);
        var track = file.AddTrack().Tempo(0, 500000).Tempo(1920, 400000).NoteOn(0, 60, 100);
        file.AddTrack().NoteOn(960, 61, 100).NoteOn(1440, 62, 100);
        var clip = Loaded(file);

        // The first entry comes from the default tempo and the second from the event at tick 0. A
        // tempo of 400000 microseconds per quarter note is 2.5 per second, and its segment starts
        // at 1920 / 480 / 2.0 = 2 s.
        var map = clip.tracks![0].CreateTempoTimeMaps(clip.metaMessages!, clip.header, clip.defaultTempo);
        Assert.Equal(
            [new TempoTimeMap(0, 0, 2.0, 0), new TempoTimeMap(0, 0, 2.0, 0), new TempoTimeMap(1920, 1920, 2.5, 2.0)],
            map);
        // The second track has no tempo events, so the first track's map times it: tick 2400 lies
        // 480 ticks into the last segment, and 2.0 + 480 / 480 / 2.5 = 2.4 s.
        Assert.Equal([1f, 2.4f], clip.tracks[1].midiEvents.Select(e => e.Time));
        // The event on the tempo change is timed from the segment before it.
        Assert.Equal(2f, clip.tracks[0].midiEvents[1].Time);

        var listing = new StringWriter();
        Track.WriteDebugTempoTimeMap(map, listing);
        Assert.Equal(
            "     Ticks DeltaTicks      Tempo       Time\n" +
            "         0          0       2.00       0.00\n" +
            "         0          0       2.00       0.00\n" +
            "Duplicate\n" +
            "      1920       1920       2.50       2.00\n",
            listing.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_default_tempo_of_90_makes_quarter_notes_two_thirds_of_a_second()
    {
        // 90 quarter notes a minute are 1.5 a second, so 96 ticks at 96 per quarter note last 1 /
        // 1.5 s. The tempo has to be set before Read, since the times are checked with no further
        // call.
        var clip = new MidiClip { defaultTempo = 90 };
        clip.Read(OneTrack(t => t.NoteOn(0, 60, 100).NoteOn(96, 61, 100), division: 96).ToBytes());
        Assert.Equal(0.6666667f, clip.tracks![0].midiEvents[1].Time);
    }

    [Fact]
    public void Tempo_events_on_a_later_track_change_no_times()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().NoteOn(0, 60, 100).NoteOn(960, 61, 100);
        // Had this tempo counted, 960 ticks would last 0.5 s; both tracks keep the 1 s of the
        // default.
        file.AddTrack().Tempo(0, 250000).NoteOn(960, 62, 100);
        var clip = Loaded(file);
        Assert.Equal(1f, clip.tracks![0].midiEvents[1].Time);
        Assert.Equal(1f, clip.tracks[1].midiEvents[1].Time);
    }

    [Fact]
    public void A_tempo_of_zero_microseconds_is_ignored()
    {
        var clip = Loaded(OneTrack(t => t.Tempo(0, 250000).NoteOn(480, 60, 100).Tempo(0, 0).NoteOn(480, 61, 100)));
        var map = clip.tracks![0].CreateTempoTimeMaps(clip.metaMessages!, clip.header, 120);
        // One entry for the default and one for the 250000 event; the zero at tick 480 adds none,
        // so the last note still runs at 4 quarter notes a second.
        Assert.Equal(2, map.Length);
        Assert.Equal([0f, 0.25f, 0.25f, 0.5f], clip.tracks[0].midiEvents.Select(e => e.Time));
        Assert.True(float.IsFinite(clip.length));
    }

    [Fact]
    public void Later_of_two_entries_at_one_tick_governs_the_events_after_it()
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).Tempo(480, 1000000).Tempo(0, 250000).NoteOn(480, 61, 100)));
        // 480 ticks at 120 bpm, then 480 at 240 bpm.
        Assert.Equal(0.75f, clip.tracks![0].midiEvents[^1].Time);
    }

    [Fact]
    public void Map_entries_compare_all_four_fields_and_hash_alike_when_equal()
    {
        var a = new TempoTimeMap(960, 480, 2.5, 1.25);
        Assert.True(a == new TempoTimeMap(960, 480, 2.5, 1.25));
        Assert.Equal(a.GetHashCode(), new TempoTimeMap(960, 480, 2.5, 1.25).GetHashCode());
        Assert.True(a != new TempoTimeMap(961, 480, 2.5, 1.25));
        Assert.True(a != new TempoTimeMap(960, 481, 2.5, 1.25));
        Assert.True(a != new TempoTimeMap(960, 480, 2.4, 1.25));
        Assert.True(a != new TempoTimeMap(960, 480, 2.5, 1.5));
        Assert.False(a.Equals("not a map entry"));
        Assert.True(a.Equals((object)new TempoTimeMap(960, 480, 2.5, 1.25)));
        // Pins the exact formula, an exclusive or of the four fields, and not just that equal
        // entries agree.
        Assert.Equal(2.5.GetHashCode() ^ 960 ^ 480 ^ 1.25.GetHashCode(), a.GetHashCode());
        Assert.Equal(new TempoTimeMap(0, 0, 2.0, 0), TempoTimeMap.Empty);
    }

    [Theory]
    [InlineData(0, 0, 2.0, 0.0, 960, 480, 1.0f)]
    [InlineData(1920, 1920, 2.5, 2.0, 2400, 480, 2.4f)]
    [InlineData(0, 0, 1.5, 0.0, 96, 96, 0.6666667f)]
    [InlineData(480, 480, 2.0, 0.5, 0, 480, 0.0f)]
    public void Ticks_to_time_counts_from_the_segment_start(int ticks, int delta, double tempo, double time, int at, int division, float expected)
    {
        // The last row asks for a tick before its segment: (0 - 480) / 480 / 2.0 is -0.5 s, which
        // added to the start time of 0.5 s gives 0.
        Assert.Equal(expected, new TempoTimeMap(ticks, delta, tempo, time).TicksToTime(at, division));
    }

    [Fact]
    public void Remapping_matches_a_backward_search_on_random_maps_and_tracks()
    {
        // A fixed seed repeats the same 200 files on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 200; round++)
        {
            var file = new MidiFileBuilder(0, (short)random.Next(1, 1000));
            var track = file.AddTrack();
            for (var i = random.Next(0, 200); i > 0; i--)
            {
                // About a quarter of the gaps are forced to zero, so that notes and tempo changes
                // often share a tick, where the order of entries matters.
                var delta = random.Next(4) == 0 ? 0 : random.Next(0, 2000);
                if (random.Next(5) == 0)
                {
                    track.Tempo(delta, random.Next(0, 3) == 0 ? 500000 : random.Next(1, 0xFFFFFF));
                }
                else
                {
                    track.NoteOn(delta, random.Next(128), random.Next(128));
                }
            }

            // Gives the track an event even when the loop above ran zero times.
            track.NoteOn(random.Next(3000), 60, 1);
            var clip = Loaded(file);
            var events = clip.tracks![0].midiEvents;
            var map = clip.tracks[0].CreateTempoTimeMaps(clip.metaMessages!, clip.header, clip.defaultTempo);
            foreach (var e in events)
            {
                // Stays 0 for events at tick 0, which have no entry strictly before them.
                var expected = 0f;
                for (var k = map.Length - 1; k >= 0; k--)
                {
                    // Strictly less, so an event on a tempo change belongs to the segment before.
                    // Searching from the end picks the later of two entries at one tick.
                    if (map[k].Ticks < e.Ticks)
                    {
                        // Worked out in double and rounded to float once, because the comparison
                        // below allows no tolerance.
                        expected = (float)(map[k].Time + ((double)(e.Ticks - map[k].Ticks) / map[k].Tempo / clip.divisions));
                        break;
                    }
                }

                Assert.Equal(expected, e.Time);
            }
        }
    }

    [Fact]
    public void The_event_listing_right_aligns_delta_ticks_and_time()
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(720, 60)));
        var listing = new StringWriter();
        clip.tracks![0].WriteDebugMidiEvent(listing);
        Assert.Equal(
            "DeltaTicks      Ticks       Time\n" +
            "         0          0       0.00\n" +
            "       720        720       0.75\n",
            listing.ToString().ReplaceLineEndings("\n"));

        var path = Path.Combine(Path.GetTempPath(), $"trifret-list-{Guid.NewGuid():N}.txt");
        try
        {
            // The old text is longer than the listing, so a write that failed to cut the file
            // short would leave a tail and break the comparison.
            File.WriteAllText(path, "old text that is longer than the listing itself, to be overwritten\n".PadRight(400, 'x'));
            clip.tracks[0].WriteDebugMidiEvent(path);
            Assert.Equal(listing.ToString(), File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
