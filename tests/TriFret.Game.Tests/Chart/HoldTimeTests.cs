/*
 * Checks how long each note is held, in ticks and in seconds, as loading leaves it on the stored
 * events. Small hand-built tracks pin down the matching rules, and random tracks are then compared
 * with a plain forward search written out in the test. The events are read straight from the
 * loaded clip, so no playback or host is involved.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

public class HoldTimeTests
{
    [Fact]
    public void Overlapping_note_ons_each_end_at_the_first_later_note_end()
    {
        // The events fall on ticks 0, 240 and 480. The one note end closes both earlier note-ons
        // of note 64, giving holds of 480 and 240 ticks, and the end itself keeps 0.
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 64, 100).NoteOn(240, 64, 100).NoteOff(240, 64)));
        var events = clip.tracks![0].midiEvents;
        Assert.Equal([480, 240, 0], events.Select(e => e.HoldTicks));
        Assert.Equal([0.5f, 0.25f, 0f], events.Select(e => e.HoldTime));
    }

    [Fact]
    public void Note_ends_match_by_note_number_on_any_channel()
    {
        var clip = Loaded(OneTrack(t => t
            .NoteOn(0, 60, 100, channel: 0)
            .NoteOn(0, 62, 100, channel: 1)
            .NoteOff(120, 62, channel: 5) // ends 62
            .NoteOn(120, 60, 0, channel: 9) // velocity 0 ends 60
            .NoteOn(0, 61, 100))); // never ends
        var events = clip.tracks![0].midiEvents;
        Assert.Equal([240, 120, 0, 0, 0], events.Select(e => e.HoldTicks));
        Assert.Equal(0.25f, events[0].HoldTime);
        Assert.Equal(0f, events[3].HoldTime);
        // Note 61 is never ended and has a hold of 0, yet still counts as a note; the note-on with
        // velocity 0 does not.
        Assert.Equal(3, clip.noteCount);
    }

    [Fact]
    public void Holds_across_a_tempo_change_use_the_event_times()
    {
        // The first 480 ticks take 0.5 s at the starting tempo and the next 480 take 0.25 s at
        // 250,000 microseconds a beat, so the hold is 0.75 s.
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 62, 100).Tempo(480, 250000).NoteOff(480, 62)));
        var note = clip.tracks![0].midiEvents[0];
        Assert.Equal((960, 0.75f), (note.HoldTicks, note.HoldTime));
    }

    [Fact]
    public void Hold_times_equal_a_forward_search_on_random_tracks()
    {
        var random = new Random(99);
        for (var round = 0; round < 100; round++)
        {
            var clip = Loaded(OneTrack(t =>
            {
                for (var i = random.Next(1, 400); i > 0; i--)
                {
                    var status = random.Next(3) switch { 0 => 0x80, 1 => 0x90, _ => (int)new[] { 0xA0, 0xB0, 0xE0 }[random.Next(3)] };
                    // Eight note numbers, many zero deltas and many zero velocities make overlaps,
                    // chords and velocity-0 ends common.
                    t.Channel(random.Next(3) == 0 ? 0 : random.Next(500), status | random.Next(16), (byte)random.Next(58, 66), (byte)(random.Next(3) == 0 ? 0 : random.Next(128)));
                }
            }));
            var events = clip.tracks![0].midiEvents;
            for (var i = 0; i < events.Length; i++)
            {
                // Stays at 0 for events that are not sounding note-ons and for notes with no later
                // end.
                var (holdTicks, holdTime) = (0, 0f);
                if ((events[i].Status & 0xF0) == 0x90 && events[i].Data2 > 0)
                {
                    for (var j = i + 1; j < events.Length; j++)
                    {
                        var kind = events[j].Status & 0xF0;
                        if (events[j].Data1 == events[i].Data1 && (kind == 0x80 || (kind == 0x90 && events[j].Data2 == 0)))
                        {
                            (holdTicks, holdTime) = (events[j].Ticks - events[i].Ticks, events[j].Time - events[i].Time);
                            break;
                        }
                    }
                }

                // Compared without a tolerance: a hold time has to equal the difference of the two
                // stored float times exactly.
                Assert.Equal((holdTicks, holdTime), (events[i].HoldTicks, events[i].HoldTime));
            }
        }
    }
}
