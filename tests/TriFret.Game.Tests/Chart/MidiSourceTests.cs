/*
 * Drives a MidiSource through whole frames of a headless host and checks what its listeners hear,
 * what its clock shows and which sequencer it holds. A test makes the host, gets a source and a
 * recorder from Source, steps frames and then checks both. The recorder keeps gathering, so tests
 * clear its Calls before the action they examine, or skip the notes counted earlier. Playback
 * starts by play-on-awake or by Play, and a clip that replaces another waits for Play.
 */
using TriFret.Game.Chart;
using TriFret.Platform;
using static TriFret.Game.Tests.Chart.SceneFixtures;

namespace TriFret.Game.Tests.Chart;

public class MidiSourceTests
{
    [Fact]
    public void Without_a_clip_the_source_reports_Stop_and_does_nothing()
    {
        var host = new HeadlessHost(0.1);
        var (source, recorder) = Source(null, playOnAwake: true);
        source.Play();
        source.Seek(1);
        source.time = 2;
        host.StepFrames(3);

        Assert.Null(source.sequencer);
        Assert.Equal(PlayState.Stop, source.playState);
        Assert.Equal(0f, source.time);
        Assert.False(source.isPlaying);
        Assert.Empty(recorder.Calls);
        Assert.Equal(Note.Empty, source.GetMidiNote(0.5f));
        // The array starts full of ones, so zeros afterwards prove that the call overwrites old
        // values even with no sequencer to read.
        var velocities = Enumerable.Repeat(1f, 128).ToArray();
        source.GetNoteVelocities(velocities);
        Assert.All(velocities, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Muted_the_chart_runs_on_but_nothing_reaches_the_list_and_muted_events_are_not_replayed()
    {
        // Notes every 0.25 s, frames of 0.1 s: frames 1-10 heard, 11-20 muted, 21-30 heard.
        var host = new HeadlessHost(0.1);
        var (source, recorder) = Source(Notes(4), playOnAwake: true);
        host.StepFrames(10);
        // Count() fixes the number now; later it splits the notes heard before muting from those
        // heard after it.
        var heardBefore = recorder.NoteOns.Count();

        source.mute = true;
        var velocities = new float[128];
        for (var frame = 0; frame < 10; frame++)
        {
            host.Step();
            source.GetNoteVelocities(velocities);
            Assert.All(velocities, v => Assert.Equal(0f, v));
        }

        Assert.Equal(heardBefore, recorder.NoteOns.Count());
        Assert.True(source.sequencer!.NoteCounter > heardBefore, "the muted chart stopped counting");
        var mutedUntil = source.time;
        var countedWhileMuted = source.sequencer.NoteCounter;

        source.mute = false;
        host.StepFrames(10);
        var heardAfter = recorder.NoteOns.Skip(heardBefore).ToList();
        Assert.NotEmpty(heardAfter);
        // Strictly later than the end of the muted stretch: a source that caught up on muted
        // events would deliver earlier times.
        Assert.All(heardAfter, c => Assert.True(c.Event.Time > mutedUntil, $"an event at {c.Event.Time} s was replayed"));
        Assert.Equal(countedWhileMuted + heardAfter.Count, source.sequencer.NoteCounter);
    }

    [Fact]
    public void Stop_tells_the_listeners_Play_then_Stop_and_rewinds()
    {
        var host = new HeadlessHost(0.1);
        var (source, recorder) = Source(Notes(4), playOnAwake: true);
        host.StepFrames(5);
        // Without this the Play recorded at the start would come first, and the check below would
        // see three states.
        recorder.Calls.Clear();

        source.Stop();

        // Stop raises Play before Stop although the source was already playing, so a listener
        // can't take a Play state as proof that a chart has just begun.
        Assert.Equal([PlayState.Play, PlayState.Stop], recorder.States);
        Assert.Equal(0f, source.time);
        Assert.False(source.isPlaying);
        host.StepFrames(3);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_new_clip_while_playing_gets_a_stopped_sequencer_that_raises_nothing_until_Play()
    {
        var host = new HeadlessHost(0.1);
        var (source, recorder) = Source(Notes(4), playOnAwake: true);
        host.StepFrames(5);
        var old = source.sequencer!;
        recorder.Calls.Clear();

        source.clip = Notes(2, note: 40);
        Assert.NotSame(old, source.sequencer);
        Assert.False(source.isPlaying);
        // Neither the old sequencer nor the new one may raise anything in these frames, and the
        // swap itself may not report a Stop.
        host.StepFrames(5);
        Assert.Empty(recorder.Calls);
        Assert.Equal(0f, source.time);

        source.Play();
        host.StepFrames(3);
        Assert.Equal(PlayState.Play, recorder.States.First());
        Assert.All(recorder.NoteOns, c => Assert.InRange(c.Event.Data1, 40, 51));

        // The same clip again changes nothing.
        var current = source.sequencer;
        source.clip = source.clip;
        Assert.Same(current, source.sequencer);
    }

    [Fact]
    public void Play_on_start_with_loop_starts_in_the_first_frame_and_restarts_at_the_end()
    {
        // A 1 s chart at frames of 0.1 s: raised from frame 1, End then Play at each end.
        var host = new HeadlessHost(0.1);
        var (source, recorder) = Source(Notes(1), playOnAwake: true, loop: true);
        host.Step();
        Assert.True(source.isPlaying);
        Assert.Equal(PlayState.Play, recorder.Calls[0].State);
        Assert.Equal(1, recorder.Calls[0].Frame);
        Assert.False(source.awoken);

        // With the first step this makes 36 frames, or 3.6 s: three passes of 1 s and part of a
        // fourth. Each End brings a new Play, so the states number 1 + 3 * 2 = 7.
        host.StepFrames(35);
        var states = recorder.States.ToList();
        Assert.Equal([PlayState.Play, PlayState.End, PlayState.Play, PlayState.End, PlayState.Play, PlayState.End, PlayState.Play], states);
        // Every finished pass raised all four notes once.
        Assert.Equal(3 * 4, recorder.NoteOns.Count(c => c.Frame <= recorder.Calls.Last(x => x.State == PlayState.End).Frame));
    }

    [Fact]
    public void Play_on_start_waits_for_the_first_clip_and_later_clips_wait_for_Play()
    {
        var host = new HeadlessHost(0.1);
        var (source, recorder) = Source(null, playOnAwake: true);
        host.StepFrames(3);
        // The start request stays pending while there is no clip. The first clip uses it up, so
        // the second has nothing left to start it.
        Assert.True(source.awoken);

        source.clip = Notes(2);
        host.Step();
        Assert.True(source.isPlaying);
        Assert.False(source.awoken);

        source.clip = Notes(2, note: 40);
        host.StepFrames(3);
        Assert.False(source.isPlaying);
        Assert.Equal(PlayState.Play, Assert.Single(recorder.States));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Chart_time_runs_at_speed_times_frame_time(float speed)
    {
        var host = new HeadlessHost(0.1);
        var (source, _) = Source(Notes(10), playOnAwake: true);
        source.speed = speed;
        host.StepFrames(20);
        // Twenty frames of 0.1 s are 2 s, so speed 0.5 must give 1 s and speed 2 must give 4 s,
        // well inside the 10 s chart.
        Assert.Equal(2f * speed, source.time, 4);
        Assert.Equal(speed, source.sequencer!.PlaybackSpeed);
    }

    [Fact]
    public void A_time_scale_of_0_halts_the_chart()
    {
        var host = new HeadlessHost(0.1);
        var (source, _) = Source(Notes(10), playOnAwake: true);
        host.StepFrames(5);
        var before = source.time;
        host.Engine.Time.TimeScale = 0;
        host.StepFrames(5);
        Assert.Equal(before, source.time);
    }

    [Fact]
    public void Changing_the_note_offset_silences_the_note_table()
    {
        var host = new HeadlessHost(0.05);
        var (source, _) = Source(Notes(4), playOnAwake: true);
        host.Step();
        // GetMidiNote takes the key as a fraction of 127, so 60 / 127f picks key 60.
        Assert.True(source.GetMidiNote(60 / 127f).Velocity > 0);

        source.noteOffset = 0;
        Assert.True(source.GetMidiNote(60 / 127f).Velocity > 0);
        // Setting 0 left the sounding note alone; 12 must clear it, or a note begun under the old
        // offset would stay on at its old key.
        source.noteOffset = 12;
        Assert.Equal(0f, source.GetMidiNote(60 / 127f).Velocity);
        Assert.Equal(12, source.noteOffset);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_sequencer()
    {
        var host = new HeadlessHost(0.1);
        var template = GameObject.CreateTemplate("chart");
        var original = template.AddComponent<MidiSource>();
        original.clip = Notes(4);

        // The clip was set on the template before the copy existed, so the copy must get a
        // sequencer of its own; a shared one would give two sources the same playback position.
        var copy = GameObject.Instantiate(template).GetComponent<MidiSource>()!;
        Assert.NotNull(copy.sequencer);
        Assert.NotSame(original.sequencer, copy.sequencer);
        // Nothing here calls Play: the copy starts by the component's default settings, while the
        // template stays idle through the same frames.
        host.StepFrames(3);
        Assert.True(copy.isPlaying);
        Assert.False(original.isPlaying);
    }
}
