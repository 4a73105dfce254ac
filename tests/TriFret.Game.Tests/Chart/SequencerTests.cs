/*
 * Tests how a Sequencer turns a loaded clip and a run of frame updates into handler calls, a clock
 * and a table of sounding notes. A typical test builds a small clip, starts it through Playing,
 * steps frames by way of the recorder, then compares the recorded calls with the sequencer's own
 * read-outs. The recorder numbers frames from 1 and separates state announcements from clip
 * events, so either list can be checked alone. Tests share no sequencer or clip, and those that
 * need a sequencer before Play is called build it themselves.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

/// <summary>
/// Unless a test passes its own deltaTime, a frame is 0.1 s, so 11 steps put the clock near 1.1 s.
/// Repeated single-precision steps do not land exactly on a round time, which is why many tests
/// step a little past an event or compare against the clock actually read.
/// </summary>
public class SequencerTests
{
    // Division 480 at 120 bpm: 960 ticks are one second.
    private static MidiClip OneNote() => Loaded(OneTrack(t => t.NoteOn(960, 60, 100).NoteOff(480, 60)));

    /// <summary>
    /// Starts the clip with looping off by default, the reverse of a new sequencer's own setting,
    /// so a test that runs past the end does not wrap unless it asks to.
    /// </summary>
    private static SequencerRecorder Playing(MidiClip clip, bool loop = false)
    {
        var sequencer = new Sequencer(clip) { Loop = loop };
        // The recorder must subscribe before Play, or the Play announcement would be missed; it is
        // recorded with frame number 0, as no frame has been stepped yet.
        var recorder = new SequencerRecorder(sequencer);
        sequencer.Play();
        return recorder;
    }

    [Fact]
    public void A_new_sequencer_is_stopped_at_the_start_in_state_End()
    {
        var sequencer = new Sequencer(OneNote());
        Assert.False(sequencer.IsPlaying);
        Assert.False(sequencer.IsPaused);
        Assert.Equal(PlayState.End, sequencer.PlayState);
        Assert.Equal(0f, sequencer.Time);
        // Tempo is in beats per second: 2.0 is 120 bpm, which holds before any tempo event has
        // been met.
        Assert.Equal(2.0, sequencer.Tempo);
        Assert.True(sequencer.Loop);
        Assert.Equal(1f, sequencer.PlaybackSpeed);

        // A frame of a stopped sequencer does nothing.
        sequencer.Update(0.5f, 1, 0);
        Assert.Equal(0f, sequencer.Time);
    }

    /// <summary>
    /// Runs 20 frames, past the note's end at 1.5 s, and derives the expected velocity from the
    /// clock after each frame. Frame numbers are not hard-coded, so rounding in the summed clock
    /// cannot shift the expectation.
    /// </summary>
    [Fact]
    public void A_note_is_raised_in_the_frame_whose_clock_first_reaches_it_and_sounds_until_its_end()
    {
        var recorder = Playing(OneNote());
        var sequencer = recorder.Sequencer;
        var velocities = new float[128];
        var clocks = new List<float>();
        for (var frame = 0; frame < 20; frame++)
        {
            recorder.Step(1);
            clocks.Add(sequencer.Time);
            sequencer.GetNoteVelocities(velocities);
            var sounding = sequencer.Time >= 1.0f && sequencer.Time < 1.5f;
            Assert.Equal(sounding ? 100 / 127f : 0f, velocities[60]);
            Assert.Equal(sounding ? 100 / 127f : 0f, sequencer.GetMidiNote(60).Velocity);
        }

        var events = recorder.Events.ToList();
        Assert.Equal([0x90, 0x80], events.Select(c => (int)c.Event.Status));
        foreach (var call in events)
        {
            // Raised in the first frame whose clock is at or past the event's time.
            Assert.True(clocks[call.Frame - 1] >= call.Event.Time);
            // Frames count from 1 and the list from 0, so Frame - 2 is the clock one frame
            // earlier; frame 1 has no earlier clock to compare.
            Assert.True(call.Frame == 1 || clocks[call.Frame - 2] < call.Event.Time);
            Assert.Equal(call.Clock, clocks[call.Frame - 1]);
        }

        Assert.Equal(1, sequencer.NoteCounter);
        // After the note-off the entry keeps its note index, with velocity and hold at 0; it does
        // not go back to Note.Empty.
        Assert.Equal(new Note(0, 60, 0, 0), sequencer.GetMidiNote(60));
    }

    /// <summary>
    /// Each frame moves the clock by 0.05 × 2 = 0.1 s, so the note at 1 s is due after about 10
    /// frames, or 0.5 s of real time; the range leaves room for one frame of rounding. The event
    /// keeps its hold in chart seconds (0.5), while the table divides it by the speed (0.25).
    /// </summary>
    [Fact]
    public void At_double_speed_the_note_comes_after_half_the_frames_and_its_table_hold_is_halved()
    {
        var recorder = Playing(OneNote());
        recorder.StepUntil(() => recorder.Events.Any(), deltaTime: 0.05f, speed: 2);
        var call = recorder.Events.Single();
        Assert.InRange(call.Frame * 0.05f, 0.49f, 0.56f);
        Assert.Equal(0.5f, call.Event.HoldTime);
        Assert.Equal(0.25f, recorder.Sequencer.GetMidiNote(60).HoldTime);
        Assert.Equal(2f, recorder.Sequencer.PlaybackSpeed);
    }

    /// <summary>
    /// Running backwards moves only the clock, not the place reached in the track: from 1.1 s,
    /// eight frames back give about 0.3 s, and crossing 1 s again raises nothing. Setting Time back
    /// is different, as that seeks and lets events be raised again.
    /// </summary>
    [Fact]
    public void Speed_0_holds_the_clock_and_a_negative_speed_moves_it_back_without_raising_again()
    {
        var recorder = Playing(OneNote());
        recorder.Step(11);
        Assert.Single(recorder.Events);
        var clock = recorder.Sequencer.Time;

        recorder.Step(5, speed: 0);
        Assert.Equal(clock, recorder.Sequencer.Time);
        recorder.Step(8, speed: -1);
        Assert.True(recorder.Sequencer.Time < 0.5f);
        Assert.Single(recorder.Events);

        // Forward again: nothing until the clock passes the unraised note-off at 1.5 s.
        recorder.StepUntil(() => recorder.Sequencer.Time >= 1.4f);
        Assert.Single(recorder.Events);
        recorder.StepUntil(() => recorder.Sequencer.Time >= 1.5f);
        Assert.Equal(2, recorder.Events.Count());
    }

    /// <summary>
    /// The order within a frame is by track, not by time: track 1's note at 0.125 s comes after
    /// track 0's at 0.25 s. A handler that needs time order has to use the events' own times.
    /// </summary>
    [Fact]
    public void Due_events_go_track_0_first_then_from_the_last_track_down()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().NoteOn(240, 60, 100);
        file.AddTrack().NoteOn(120, 61, 100).NoteOn(120, 62, 100);
        file.AddTrack().NoteOn(0, 63, 100).NoteOn(240, 64, 100);
        var recorder = Playing(Loaded(file));
        recorder.Step(1, deltaTime: 0.1f).Step(1, deltaTime: 0.2f);

        // Frame 1 (clock 0.1): track 2's note at 0. Frame 2 (clock 0.3): track 0 at 0.25 first,
        // then track 2 at 0.25, then track 1 at 0.125 and 0.25.
        Assert.Equal(
            [(1, 2, 63), (2, 0, 60), (2, 2, 64), (2, 1, 61), (2, 1, 62)],
            recorder.Events.Select(c => (c.Frame, (int)c.Track, (int)c.Event.Data1)));
    }

    [Fact]
    public void A_chord_is_raised_whole_in_one_frame_in_file_order()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(480, 60, 100).NoteOn(0, 64, 100).NoteOn(0, 67, 100).NoteOn(480, 72, 100))));
        recorder.Step(6);
        // 0.5 s: the clock reaches it in frame 5.
        Assert.Equal([(5, 60), (5, 64), (5, 67)], recorder.Events.Select(c => (c.Frame, (int)c.Event.Data1)));
        Assert.Equal(3, recorder.Sequencer.NoteCounter);
    }

    /// <summary>
    /// The second note, at 1 s, makes the clip long enough for the first to be checked while it
    /// sounds. A hold time of 0 here means no end was found, and must not be taken as a note that
    /// has already run out.
    /// </summary>
    [Fact]
    public void A_note_without_an_end_sounds_until_the_end_is_reached()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, 62, 90).NoteOn(960, 40, 10))));
        recorder.Step(1);
        Assert.Equal(0f, recorder.Events.Single().Event.HoldTime);
        recorder.Step(5);
        Assert.Equal(90 / 127f, recorder.Sequencer.GetMidiNote(62).Velocity);

        var velocities = new float[128];
        recorder.StepUntil(() => recorder.States.Contains(PlayState.End));
        recorder.Sequencer.GetNoteVelocities(velocities);
        Assert.All(velocities, v => Assert.Equal(0f, v));
        // The table itself still holds the note; only the velocity read-out is silenced.
        Assert.Equal(90 / 127f, recorder.Sequencer.GetMidiNote(62).Velocity);
    }

    /// <summary>
    /// The third note, at 1 s, lies beyond the six frames stepped, so the count of 1 comes from the
    /// first note alone.
    /// </summary>
    [Fact]
    public void A_velocity_0_note_on_is_raised_and_silences_the_note_without_counting()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOn(480, 60, 0).NoteOn(480, 61, 1))));
        recorder.Step(1);
        Assert.Equal(100 / 127f, recorder.Sequencer.GetMidiNote(60).Velocity);
        recorder.Step(5);
        var off = recorder.Events.ElementAt(1).Event;
        Assert.Equal((ChannelVoiceMessage.NoteOn, (byte)0), (off.ChannelVoiceMessage, off.Data2));
        Assert.Equal(0f, recorder.Sequencer.GetMidiNote(60).Velocity);
        Assert.Equal(1, recorder.Sequencer.NoteCounter);
    }

    /// <summary>
    /// Both events are due at 0.5 s, in frame 5. The new velocity appears only in frame 6, so code
    /// that polls the table sees a gap between two strikes of the same note.
    /// </summary>
    [Fact]
    public void A_note_that_ends_and_starts_in_one_frame_reads_silent_for_that_frame()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60).NoteOn(0, 60, 50).NoteOff(480, 60))));
        recorder.Step(4);
        Assert.Equal(100 / 127f, recorder.Sequencer.GetMidiNote(60).Velocity);
        recorder.Step(1); // clock 0.5: the note ends and starts again
        Assert.Equal(0f, recorder.Sequencer.GetMidiNote(60).Velocity);
        recorder.Step(1);
        Assert.Equal(50 / 127f, recorder.Sequencer.GetMidiNote(60).Velocity);
    }

    /// <summary>
    /// An entry of -1 means no table entry is expected: 120 + 12 = 132 and 5 - 6 = -1 fall outside
    /// 0 to 127, while 72 - 12 = 60 lands inside. The raised event keeps its unshifted note number
    /// in every case, but a note that misses the table is not counted either.
    /// </summary>
    [Theory]
    [InlineData(120, 12, -1)]
    [InlineData(72, -12, 60)]
    [InlineData(5, -6, -1)]
    [InlineData(127, 0, 127)]
    public void The_note_offset_shifts_the_table_and_out_of_range_notes_leave_it_alone(int note, int offset, int entry)
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, note, 127))));
        recorder.Step(1, noteOffset: offset);
        Assert.Equal(note, recorder.Events.Single().Event.Data1);
        Assert.Equal(entry < 0 ? 0 : 1, recorder.Sequencer.NoteCounter);
        for (var k = 0; k < 128; k++)
        {
            var expected = k == entry ? new Note(0, (short)entry, 1f, 0) : Note.Empty;
            Assert.Equal(expected, recorder.Sequencer.GetMidiNote(k));
        }
    }

    /// <summary>
    /// The frame that uses up the delay does not move the clock, even if time is left over in it;
    /// the clock starts with the next frame.
    /// </summary>
    [Theory]
    // frame 1-4: the delay counts 0.5 → 0; frame 5: the clock starts.
    [InlineData(0.125f, new[] { 0f, 0f, 0f, 0f, 0.125f, 0.25f })]
    // Single-precision steps of 0.1 leave 1.5e-8 of delay after five frames, so the clock
    // starts in frame 7 rather than 6.
    [InlineData(0.1f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0.1f })]
    public void A_delayed_play_holds_the_clock_until_the_delay_has_run_out(float frame, float[] clocks)
    {
        var sequencer = new Sequencer(OneNote());
        var recorder = new SequencerRecorder(sequencer);
        sequencer.PlayDelayed(0.5f);
        // Steps one frame per expected value as the comparison reads the sequence, so the array's
        // length sets how many frames run.
        Assert.Equal(clocks, clocks.Select(_ => recorder.Step(1, deltaTime: frame).Sequencer.Time));
    }

    /// <summary>
    /// The final 0.4 s proves both claims. Had the pause held the delay, the clock would still be 0
    /// after the last frame; had the speed scaled it, the first frame after UnPause would already
    /// have moved the clock.
    /// </summary>
    [Fact]
    public void The_delay_counts_down_while_paused_and_ignores_the_speed()
    {
        var recorder = Playing(OneNote());
        var sequencer = recorder.Sequencer;
        sequencer.PlayDelayed(0.25f);
        sequencer.Pause();

        // Two paused frames leave 0.05 s of delay; at four times the speed they would have used it up.
        recorder.Step(2, speed: 4);
        sequencer.UnPause();
        recorder.Step(1, speed: 4);
        Assert.Equal(0, sequencer.Time, 5);
        recorder.Step(1, speed: 4);
        Assert.Equal(0.4, sequencer.Time, 5);
    }

    /// <summary>
    /// 250000 microseconds a beat is 4 beats a second, and 0 has no finite rate to convert to. The
    /// first tempo must therefore stay in force, and the note after the zero tempo must still
    /// arrive within the five frames.
    /// </summary>
    [Fact]
    public void A_tempo_of_zero_microseconds_met_while_playing_keeps_the_tempo()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.Tempo(0, 250000).NoteOn(480, 60, 100).Tempo(0, 0).NoteOn(480, 61, 100))));
        recorder.Step(1);
        Assert.Equal(4.0, recorder.Sequencer.Tempo);
        recorder.Step(4);
        Assert.Equal(2, recorder.Sequencer.NoteCounter);
        Assert.Equal(4.0, recorder.Sequencer.Tempo);
    }

    /// <summary>
    /// From a pause, Play announces only Play and keeps both clock and note count; five more frames
    /// then carry the clock from 1.1 s past the note-off at 1.5 s.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_clock_and_play_resumes_without_a_reset()
    {
        var recorder = Playing(OneNote());
        var sequencer = recorder.Sequencer;
        recorder.Step(11);
        sequencer.Pause();
        Assert.Equal(PlayState.Pause, recorder.Calls[^1].State);
        recorder.Step(10);
        Assert.True(sequencer.IsPaused);
        Assert.Equal(1.1f, sequencer.Time, 5);

        var before = recorder.Calls.Count;
        sequencer.Play();
        Assert.Equal([PlayState.Play], recorder.Calls.Skip(before).Select(c => c.State));
        Assert.Equal(1.1f, sequencer.Time, 5);
        Assert.Equal(1, sequencer.NoteCounter);
        recorder.Step(5);
        Assert.Equal(2, recorder.Events.Count());
    }

    /// <summary>
    /// Called on a running sequencer, Play rewinds, so the note-on at 1 s is raised a second time.
    /// </summary>
    [Fact]
    public void Play_while_playing_restarts_from_the_beginning()
    {
        var recorder = Playing(OneNote());
        recorder.Step(11);
        recorder.Sequencer.Play();
        Assert.Equal(0f, recorder.Sequencer.Time);
        Assert.Equal(0, recorder.Sequencer.NoteCounter);
        recorder.Step(11);
        Assert.Equal(2, recorder.Events.Count(c => c.Event.Status == 0x90));
    }

    /// <summary>
    /// Stops at 1.2 s, while the note sounds. Stop silences the table itself, unlike reaching the
    /// end, which leaves the velocity in the table.
    /// </summary>
    [Fact]
    public void Stop_announces_stop_and_resets()
    {
        var recorder = Playing(OneNote());
        recorder.Step(12);
        recorder.Sequencer.Stop();
        Assert.Equal([PlayState.Play, PlayState.Stop], recorder.States);
        Assert.False(recorder.Sequencer.IsPlaying);
        Assert.Equal((0f, 0, 0.0), (recorder.Sequencer.Time, recorder.Sequencer.NoteCounter, recorder.Sequencer.Ticks));
        Assert.Equal(0f, recorder.Sequencer.GetMidiNote(60).Velocity);
    }

    /// <summary>
    /// The notes lie at 0, 5, 10 and 15 s. Seek skips events strictly before its target, so the one
    /// at exactly 10 s is left for the first frame. Skipped notes are counted and go to the handler
    /// passed in, not to subscribers, and Ticks stays at 0. The last event keeps the clip's end
    /// well beyond 10.1 s.
    /// </summary>
    [Fact]
    public void Seek_skips_earlier_events_to_its_own_handler_and_play_keeps_the_position()
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOn(4800, 61, 100).NoteOn(4800, 62, 100).NoteOn(4800, 63, 0)));
        var sequencer = new Sequencer(clip);
        var recorder = new SequencerRecorder(sequencer);
        var skipped = new List<MidiEvent>();
        sequencer.Seek(10f, (s, e) => skipped.Add(e));

        Assert.Equal([60, 61], skipped.Select(e => (int)e.Data1));
        Assert.Empty(recorder.Calls);
        Assert.Equal(10f, sequencer.Time);
        Assert.Equal(2, sequencer.NoteCounter);
        Assert.Equal(0.0, sequencer.Ticks);

        sequencer.Play();
        recorder.Step(1);
        Assert.Equal([(1, 62)], recorder.Events.Select(c => (c.Frame, (int)c.Event.Data1)));
        Assert.Equal(10.1f, sequencer.Time);
    }

    /// <summary>
    /// Nineteen frames bring the clock to about -0.1 s and two more to about 0.1 s; the test steps
    /// over 0 because rounding could put frame 20 on either side of it. The skip handler may be
    /// null.
    /// </summary>
    [Fact]
    public void Seeking_to_a_negative_time_skips_nothing_and_delays_the_clip()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, 60, 100))));
        recorder.Sequencer.Seek(-2f, null);
        Assert.Equal(-2f, recorder.Sequencer.Time);
        recorder.Step(19);
        Assert.Empty(recorder.Events);
        recorder.Step(2);
        Assert.Single(recorder.Events);
    }

    /// <summary>
    /// The notes lie at 0.5, 1, 1.5 and 2 s. Moving forward to 1.6 s only sets the clock, and the
    /// next frame raises the three notes now due.
    /// </summary>
    [Fact]
    public void Setting_the_time_back_seeks_and_setting_it_forward_raises_everything_in_the_next_frame()
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(480, 60, 100).NoteOn(480, 61, 100).NoteOn(480, 62, 100).NoteOn(480, 63, 100)));
        var recorder = Playing(clip);
        recorder.Sequencer.Time = 1.6f;
        Assert.Empty(recorder.Events);
        recorder.Step(1);
        Assert.Equal([60, 61, 62], recorder.Events.Select(c => (int)c.Event.Data1));
        Assert.Equal(1, recorder.Events.Select(c => c.Frame).Distinct().Count());

        recorder.Sequencer.Time = 0.9f;
        Assert.Equal(0.9f, recorder.Sequencer.Time);
        // The count is rebuilt for the new position: only the note at 0.5 s lies before 0.9 s.
        // Subscribers hear nothing of the seek, but the note at 1 s is raised again once the clock
        // passes it.
        Assert.Equal(1, recorder.Sequencer.NoteCounter);
        Assert.Equal(3, recorder.Events.Count());
        recorder.Step(2);
        Assert.Equal([60, 61, 62, 61], recorder.Events.Select(c => (int)c.Event.Data1));
    }

    /// <summary>
    /// Thirty frames would be 3 s, twice the clip's length. The clock holds at 1.5 s, which is 1.5
    /// × 960 = 1440 ticks, and the sequencer still reports that it is playing, so the End
    /// announcement is what tells a caller the clip is over.
    /// </summary>
    [Fact]
    public void Without_loop_the_end_is_announced_once_and_the_clock_pins_at_the_length()
    {
        var recorder = Playing(OneNote());
        recorder.Step(30);
        Assert.Equal([PlayState.Play, PlayState.End], recorder.States);
        Assert.Equal(1.5f, recorder.Sequencer.Time);
        Assert.Equal(1440.0, recorder.Sequencer.Ticks);
        Assert.True(recorder.Sequencer.IsPlaying);
        Assert.Equal(PlayState.Playing, recorder.Sequencer.PlayState);
        Assert.Equal(2, recorder.Events.Count());
    }

    /// <summary>
    /// The clip is 0.5 s long, so frame 5 both ends and restarts it: End and Play are announced
    /// back to back and the clock is 0 again. The note at 0 waits for frame 6, when the clock reads
    /// 0.1 s.
    /// </summary>
    [Fact]
    public void With_loop_the_end_restarts_and_events_at_zero_come_in_the_following_frame()
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60))), loop: true);
        recorder.Step(5);
        var end = recorder.Calls.Single(c => c.State == PlayState.End);
        Assert.Equal(PlayState.Play, recorder.Calls[recorder.Calls.IndexOf(end) + 1].State);
        Assert.Equal(0f, recorder.Sequencer.Time);
        Assert.Equal(0, recorder.Sequencer.NoteCounter);

        recorder.Step(1);
        var again = recorder.Events.Last();
        Assert.Equal((end.Frame + 1, (byte)0x90), (again.Frame, again.Event.Status));
        Assert.Equal(0.1f, recorder.Sequencer.Time);
    }

    /// <summary>
    /// State announcements carry MidiEvent.Empty, so a handler has to read PlayState to tell them
    /// from clip events. With a handler attached the state is Playing as soon as Play returns;
    /// without one, the next Update makes that change.
    /// </summary>
    [Fact]
    public void Handlers_see_the_announced_state_during_the_call_and_Playing_afterwards()
    {
        var sequencer = new Sequencer(OneNote());
        var seen = new List<(PlayState, MidiEvent)>();
        sequencer.OnMidiEvent += (s, e) => seen.Add((s.PlayState, e));
        sequencer.Play();
        Assert.Equal([(PlayState.Play, MidiEvent.Empty)], seen);
        Assert.Equal(PlayState.Playing, sequencer.PlayState);

        // Without a handler the announced state stays readable.
        var silent = new Sequencer(OneNote());
        silent.Play();
        Assert.Equal(PlayState.Play, silent.PlayState);
        silent.Update(0.1f, 1, 0);
        Assert.Equal(PlayState.Playing, silent.PlayState);
        silent.Pause();
        Assert.Equal(PlayState.Pause, silent.PlayState);
    }

    /// <summary>
    /// Play calls a, b, a. Removing a drops the later one, so Pause calls a, b; dropping the first
    /// would have given b, a.
    /// </summary>
    [Fact]
    public void Handlers_run_in_order_of_addition_and_removal_takes_the_last_equal_one()
    {
        var sequencer = new Sequencer(OneNote());
        var order = new List<string>();
        MidiEventHandler a = (_, _) => order.Add("a");
        MidiEventHandler b = (_, _) => order.Add("b");
        sequencer.OnMidiEvent += a;
        sequencer.OnMidiEvent += b;
        sequencer.OnMidiEvent += a;
        sequencer.Play();
        sequencer.OnMidiEvent -= a;
        sequencer.Pause();
        Assert.Equal(["a", "b", "a", "a", "b"], order);
    }

    [Fact]
    public void Meta_events_are_raised_with_their_message_and_tempo_events_set_the_tick_rate()
    {
        var clip = Loaded(OneTrack(t => t.TrackName(0, "Lead").Tempo(0, 250000).NoteOn(0, 60, 100).EndOfTrack(9600)));
        var recorder = Playing(clip);
        // The clip's events start without their messages and have them after the first frame, so
        // playback fills in the clip's own event array.
        Assert.All(clip.tracks![0].midiEvents, e => Assert.Null(e.MetaMessage));
        recorder.Step(1);
        var events = recorder.Events.Select(c => c.Event).ToList();
        Assert.Equal([MetaType.TrackName, MetaType.Tempo], events.Take(2).Select(e => e.MetaMessage!.MetaType));
        Assert.Null(events[2].MetaMessage);
        Assert.Same(clip.metaMessages![1], clip.tracks[0].midiEvents[1].MetaMessage);
        Assert.Equal(4.0, recorder.Sequencer.Tempo);
        // Ticks advance before the frame's events are raised: the new tempo counts from frame 2.
        Assert.Equal(2.0 * 480 * 0.1f, recorder.Sequencer.Ticks, 9);
        recorder.Step(1);
        Assert.Equal((2.0 * 480 * 0.1f) + (4.0 * 480 * 0.1f), recorder.Sequencer.Ticks, 9);
    }

    /// <summary>
    /// A clip without tracks has length 0, so with looping on, three frames each give End and Play
    /// after the opening Play. The second recorder runs with looping off and sees End only once,
    /// and a seek to 1 s leaves its clock at 0.
    /// </summary>
    [Fact]
    public void A_clip_that_never_loaded_ends_every_frame()
    {
        var recorder = Playing(new MidiClip(), loop: true);
        recorder.Step(3);
        Assert.Equal(
            [PlayState.Play, PlayState.End, PlayState.Play, PlayState.End, PlayState.Play, PlayState.End, PlayState.Play],
            recorder.States);

        var empty = new MidiClip { tracks = [], metaMessages = [] };
        var looping = Playing(empty, loop: false);
        looping.Step(3);
        Assert.Equal([PlayState.Play, PlayState.End], looping.States);
        looping.Sequencer.Seek(1f, null);
        Assert.Equal(0f, looping.Sequencer.Time);
    }

    /// <summary>
    /// The index is the value times 127, rounded: 0.3 gives 38.1 and so 38. The 0.5 case gives 63.5
    /// and so 64 under either rule for halves, which is why the last two cases are needed to tell
    /// them apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 127)]
    [InlineData(0.5f, 64)]
    [InlineData(0.3f, 38)]
    // 127 × these is exactly 2.5 and 3.5: to even gives 2 and 4, away from zero would give 3 and 4.
    [InlineData(2.5f / 127f, 2)]
    [InlineData(3.5f / 127f, 4)]
    public void A_normalised_note_index_rounds_halves_to_even(float normalized, int entry)
    {
        var recorder = Playing(Loaded(OneTrack(t => t.NoteOn(0, entry, 127))));
        recorder.Step(1);
        Assert.Equal(entry, recorder.Sequencer.GetMidiNote(normalized).NoteIndex);
        Assert.Equal(1f, recorder.Sequencer.GetMidiNote(normalized).Velocity);
    }

    /// <summary>
    /// The table has 128 entries, so 128 is the first bad index; 1.01 × 127 = 128.27 rounds to the
    /// same one. The velocity buffer of 127 is one entry short.
    /// </summary>
    [Fact]
    public void Out_of_range_table_reads_are_index_errors()
    {
        var sequencer = new Sequencer(OneNote());
        Assert.Throws<IndexOutOfRangeException>(() => sequencer.GetMidiNote(128));
        Assert.Throws<IndexOutOfRangeException>(() => sequencer.GetMidiNote(1.01f));
        Assert.Throws<IndexOutOfRangeException>(() => sequencer.GetNoteVelocities(new float[127]));
    }

    /// <summary>
    /// The playing position belongs to the sequencer, not the clip: the first has raised the note
    /// at 1.2 s while the second, at 0.3 s, has not, and the second still raises it later.
    /// </summary>
    [Fact]
    public void Several_sequencers_play_one_clip_independently()
    {
        var clip = OneNote();
        var first = Playing(clip);
        var second = Playing(clip);
        first.Step(12);
        second.Step(3);
        Assert.Single(first.Events);
        Assert.Empty(second.Events);
        second.Step(9);
        Assert.Single(second.Events);
    }
}
