/*
 * Checks how a chart clock (MidiSource) and a song (AudioSource) are kept together by
 * AudioMidiSync, run frame by frame on a headless host instead of in real time. Most tests build a
 * SyncRig with generated notes and a generated song, start it, step frames of 0.05 s and read the
 * state afterwards. The target is chart time = audio time + delay; rig.Lead is the chart's
 * distance from it. Play first runs a muted warm-up, so a test must step the host before the chart
 * moves, and corrections apply only while the song runs.
 */
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using static TriFret.Game.Tests.Chart.SceneFixtures;

namespace TriFret.Game.Tests.Chart;

public class AudioMidiSyncTests
{
    [Fact]
    public void The_warm_up_plays_the_song_muted_until_it_moves_then_starts_the_chart_and_the_delayed_song()
    {
        // frame 1: first-run hooks; Play: the song plays muted, its position is still 0.
        // frame 2: the song has moved, so the chart starts at 0 and the song waits 2 s.
        var rig = new SyncRig(Notes(10), Song(8), audioDelay: 2);
        // This step comes before Play so that the synchroniser's first-run hooks have switched off
        // play-on-awake in both sources; the song and chart must then stay silent until Play is
        // called.
        rig.Host.Step();
        Assert.False(rig.Audio.PlayOnAwake);
        Assert.False(rig.Midi.playOnAwake);
        Assert.False(rig.Audio.IsPlaying);
        Assert.False(rig.Midi.isPlaying);
        rig.Sync.Play();
        Assert.True(rig.Sync.isSyncing);
        Assert.True(rig.Audio.Mute);
        Assert.True(rig.Audio.IsPlaying);
        Assert.False(rig.Midi.isPlaying);

        rig.Host.Step();
        Assert.False(rig.Sync.isSyncing);
        Assert.False(rig.Audio.Mute);
        Assert.True(rig.Midi.isPlaying);
        Assert.Equal(0, rig.Audio.TimeSamples);

        // The first second of the chart is raised before anything is heard.
        rig.Step(20);
        // 20 frames of 0.05 s are 1 s, half of the 2 s delay: the chart stands at 1 s while the
        // song has not left sample 0.
        Assert.Equal(0, rig.Audio.TimeSamples);
        Assert.Equal(1f, rig.Midi.time, 4);
        Assert.Equal(4, rig.Recorder.NoteOns.Count(c => c.Event.Time < 1f));

        // Once heard, the chart is held to audio time + 2 every frame.
        rig.StepUntilAudioHeard();
        for (var frame = 0; frame < 80; frame++)
        {
            rig.Step();
            Assert.InRange(rig.Lead, -0.03f, 0.03f);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.5f, false)]
    // A long song streamed from its render seeks the same.
    [InlineData(1.5f, true)]
    public void Started_from_a_later_position_the_chart_runs_on_smoothly_while_the_song_waits(float delay, bool streamed)
    {
        // The song sits at 3 s while it waits out the delay; that is not a clock to jump to.
        var rig = new SyncRig(Notes(10), streamed ? Streamed(Song(10)) : Song(10), audioDelay: delay, startTime: 3).Started();
        // Counts the frames until the song leaves its start sample, 3 * Rate. The cap of 100
        // frames (5 s) ends the loop if the song never moves, and the range check below then
        // fails.
        var frames = 0;
        while (rig.Audio.TimeSamples == 3 * Rate && frames++ < 100)
        {
            // One frame must add exactly 0.05 s. Were the waiting song taken as a clock, the
            // target would be 3 + delay and the chart would jump there at once.
            var before = rig.Midi.time;
            rig.Step();
            Assert.Equal(before + 0.05f, rig.Midi.time, 4);
        }

        // A delay of 1.5 s is about 30 frames, so 29 to 31 pass; a delay of 0 allows at most one
        // frame. The margin absorbs the truncation of the float division and the frame in which
        // the song starts.
        Assert.InRange(frames, (int)(delay / 0.05f) - 1, (int)(delay / 0.05f) + 1);
        rig.Step(40);
        Assert.InRange(rig.Lead, -0.03f, 0.03f);
        Assert.DoesNotContain(rig.Recorder.NoteOns, c => c.Event.Time < 3f);
        // Notes lie further apart than one frame, so two in the same frame would mean that the
        // chart had skipped ahead and caught up.
        Assert.True(rig.Recorder.NoteOns.GroupBy(c => c.Frame).All(g => g.Count() == 1), "several notes were raised in one frame");
    }

    [Theory]
    // Lead of the chart over audio + delay before the frame; what the synchroniser does with it.
    [InlineData(-0.05f, "jump")]
    [InlineData(0.05f, "hold")]
    [InlineData(-0.02f, "none")]
    [InlineData(0.02f, "none")]
    public void The_chart_is_moved_forward_when_late_and_held_when_early_beyond_the_threshold(float lead, string correction)
    {
        var rig = new SyncRig(Notes(20), Song(20), audioDelay: 1).Started();
        rig.StepUntilAudioHeard();
        rig.Step(10);
        var before = rig.Midi.time;
        // The rig runs in step here, so shifting the chart by lead makes that the error the
        // synchroniser meets in the next frame. The cases place the threshold between 0.02 and
        // 0.05 s.
        rig.Midi.time = before + lead;
        var noteOnsBefore = rig.Recorder.NoteOns.Count();

        rig.Step();
        switch (correction)
        {
            case "jump":
                // The clock is set to audio + delay; the chart's next step raises what lies between.
                Assert.Equal(rig.AudioTime + 1, rig.Midi.time, 5);
                Assert.Equal(1f, rig.Midi.speed);
                break;
            case "hold":
                // A speed set in one frame acts in the next: the first frame sets 0, the second
                // leaves the time unchanged and restores 1, and the third advances by 0.05 s
                // again. The one held frame takes off just the 0.05 s the chart was early.
                Assert.Equal(0f, rig.Midi.speed);
                var held = rig.Midi.time;
                rig.Step();
                Assert.Equal(held, rig.Midi.time);
                Assert.Equal(1f, rig.Midi.speed);
                rig.Step();
                Assert.Equal(held + 0.05f, rig.Midi.time, 4);
                break;
            default:
                Assert.Equal(lead, rig.Lead, 3);
                Assert.Equal(1f, rig.Midi.speed);
                break;
        }

        rig.Step(5);
        // All four cases must end within the tolerance, with notes still being raised, so a
        // correction can neither overshoot nor leave the chart stuck.
        Assert.InRange(rig.Lead, -0.03f, 0.03f);
        Assert.True(rig.Recorder.NoteOns.Count() > noteOnsBefore);
    }

    [Fact]
    public void A_late_chart_raises_every_skipped_event_in_its_next_step()
    {
        // The chart misses a frame of 0.5 s: the song moved, the chart did not.
        var rig = new SyncRig(Notes(20), Song(20)).Started();
        rig.StepUntilAudioHeard();
        rig.Step(10);
        // Disabling the source keeps the chart from stepping while the song plays on for 0.5 s.
        // The synchroniser still moves its clock to the audio time, but nothing is raised until
        // the source is enabled again.
        rig.Midi.Enabled = false;
        rig.Host.Step(0.5);
        Assert.Equal(rig.AudioTime, rig.Midi.time, 5);
        rig.Midi.Enabled = true;
        // Taken before the step, because the recorder stamps a note with the number of the frame
        // that raises it. That one frame must deliver both notes the clock jumped over.
        var frame = Time.FrameCount + 1;

        rig.Step();
        var raised = rig.Recorder.NoteOns.Where(c => c.Frame == frame).ToList();
        Assert.Equal(2, raised.Count);
        Assert.InRange(rig.Lead, -0.03f, 0.03f);
    }

    [Fact]
    public void The_playback_speed_sets_audio_pitch_and_chart_speed_every_frame()
    {
        var rig = new SyncRig(Notes(8), Song(6));
        // Set before the rig starts, so the speed already holds in the first measured frame. At
        // 1.5 a frame moves the chart by 0.075 s, which makes 3 s after 40 frames.
        rig.Sync.playbackSpeed = 1.5f;
        rig.Started();
        for (var frame = 0; frame < 40; frame++)
        {
            rig.Step();
            Assert.Equal(1.5f, rig.Audio.Pitch);
            Assert.Equal(1.5f, rig.Midi.speed);
            Assert.False(rig.Midi.loop);
        }

        Assert.Equal(40 * 0.05f * 1.5f, rig.Midi.time, 3);
        Assert.InRange(rig.Lead, -0.03f, 0.03f);

        // Once both have ended the speed is no longer imposed.
        rig.Host.StepUntil(() => rig.Sync.endReached);
        // A value the synchroniser would overwrite while playing; that it survives a frame shows
        // that the speed is left alone after endReached.
        rig.Midi.speed = 3;
        rig.Step();
        Assert.Equal(3f, rig.Midi.speed);
    }

    [Fact]
    public void Pause_is_ignored_during_the_warm_up_and_afterwards_Play_resumes_without_one()
    {
        var rig = new SyncRig(Notes(10), Song(10));
        rig.Host.Step();
        rig.Sync.Play();
        // The song is already playing muted at this point. Pausing it would freeze the position
        // the warm-up waits on, so the call has no effect and the warm-up ends in the next frame
        // as usual.
        rig.Sync.Pause();
        Assert.False(rig.Audio.IsPaused);
        rig.Host.Step();
        Assert.False(rig.Sync.isSyncing);

        rig.Step(20);
        rig.Sync.Pause();
        Assert.True(rig.Audio.IsPaused);
        Assert.True(rig.Midi.isPaused);
        var (chart, song) = (rig.Midi.time, rig.Audio.TimeSamples);
        rig.Step(10);
        Assert.Equal(chart, rig.Midi.time);
        Assert.Equal(song, rig.Audio.TimeSamples);

        // Resuming skips the warm-up, since both positions are still valid: after 10 frames the
        // chart is exactly 0.5 s and the song Rate / 2 samples past the point of the pause.
        rig.Sync.Play();
        Assert.False(rig.Sync.isSyncing);
        Assert.False(rig.Midi.isPaused);
        rig.Step(10);
        Assert.Equal(chart + 0.5f, rig.Midi.time, 4);
        Assert.Equal(song + (Rate / 2), rig.Audio.TimeSamples);
        Assert.InRange(rig.Lead, -0.03f, 0.03f);
    }

    [Fact]
    public void With_a_song_shorter_than_the_chart_corrections_stop_and_the_end_waits_for_the_chart()
    {
        var rig = new SyncRig(Notes(6), Song(3)).Started();
        rig.Host.StepUntil(() => rig.Sync.audioEnded);
        Assert.False(rig.Sync.midiEnded);
        Assert.False(rig.Sync.endReached);
        Assert.True(rig.Sync.isPlaying);
        Assert.InRange(rig.Midi.time, 2.9f, 3.1f);

        // Nothing holds the chart back any more.
        var before = rig.Midi.time;
        // A lead of 0.5 s is far beyond the threshold and would set the speed to 0 while the song
        // runs. With audioEnded set, the speed stays 1 and the chart runs to its own end at 6 s.
        rig.Midi.time = before + 0.5f;
        rig.Step();
        Assert.Equal(1f, rig.Midi.speed);

        rig.Host.StepUntil(() => rig.Sync.midiEnded);
        Assert.True(rig.Sync.endReached);
        Assert.False(rig.Sync.isPlaying);
        Assert.Equal(6f, rig.Midi.time, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Looping_starts_a_new_warm_up_and_both_restart_from_the_start_time(bool streamed)
    {
        var rig = new SyncRig(Notes(3), streamed ? Streamed(Song(3)) : Song(3), startTime: 1);
        rig.Sync.loop = true;
        rig.Started();
        var sawSyncing = false;
        var restartedAt = -1f;
        // From 1 s to the end at 3 s takes about 40 frames, so 120 leave ample room for the loop.
        // The value -1 means that no restart has been seen yet.
        for (var frame = 0; frame < 120 && restartedAt < 0; frame++)
        {
            // Read before the step so that the frame in which isSyncing falls from true to false
            // can be recognised; the chart's time in that frame is the restart position.
            var wasSyncing = rig.Sync.isSyncing;
            rig.Step();
            sawSyncing |= rig.Sync.isSyncing;
            if (wasSyncing && !rig.Sync.isSyncing)
            {
                restartedAt = rig.Midi.time;
            }
        }

        Assert.True(sawSyncing, "no new warm-up");
        Assert.Equal(1f, restartedAt);
        Assert.Equal(Rate, rig.Audio.TimeSamples);
        Assert.False(rig.Sync.endReached);
        rig.Step(10);
        Assert.InRange(rig.Lead, -0.03f, 0.03f);
        Assert.True(rig.Midi.time > 1.4f);
    }

    [Fact]
    public void A_song_that_never_starts_keeps_the_synchroniser_waiting_and_Stop_does_not_end_the_wait()
    {
        // A clip of zero samples has no position to advance, so the condition that ends the
        // warm-up is never met.
        var rig = new SyncRig(Notes(4), AudioClip.CreateSilent("empty", 0, 1, Rate));
        rig.Host.Step();
        rig.Sync.Play();
        rig.Step(50);
        Assert.True(rig.Sync.isSyncing);
        Assert.False(rig.Midi.isPlaying);

        rig.Sync.Stop();
        Assert.False(rig.Sync.isSyncing);
        Assert.False(rig.Sync.isPlaying);

        // The waiting sequence completes as soon as the song moves after all.
        rig.Audio.Clip = Song(4);
        // The song is started directly, not through Sync.Play. Stop cleared the flags but left the
        // waiting sequence alive, and that sequence starts the chart once the position moves.
        rig.Audio.Play();
        rig.Step(2);
        Assert.True(rig.Midi.isPlaying);
    }

    [Fact]
    public void Without_both_sources_Play_marks_playing_and_starts_nothing()
    {
        // Built by hand because a SyncRig comes with both sources. The synchroniser finds the
        // MidiSource without being given it, and Play then only sets isPlaying.
        var host = new HeadlessHost(0.05);
        var go = new GameObject("chart only");
        var midi = go.AddComponent<MidiSource>();
        midi.clip = Notes(4);
        var sync = go.AddComponent<AudioMidiSync>();
        host.Step();
        sync.Play();
        host.StepFrames(5);
        Assert.True(sync.isPlaying);
        Assert.False(sync.isSyncing);
        Assert.False(midi.isPlaying);
        Assert.Same(midi, sync.midiSource);
    }

    [Fact]
    public void Stop_stops_both_sources_and_clears_the_flags()
    {
        var rig = new SyncRig(Notes(4), Song(4)).Started();
        rig.Step(10);
        rig.Sync.Stop();
        Assert.False(rig.Audio.IsPlaying);
        Assert.False(rig.Midi.isPlaying);
        Assert.False(rig.Sync.isPlaying);
        Assert.False(rig.Sync.audioEnded);
        // Only the last two states count here, since starting the rig may have recorded others
        // before them.
        Assert.Equal([PlayState.Play, PlayState.Stop], rig.Recorder.States.TakeLast(2));
    }
}
