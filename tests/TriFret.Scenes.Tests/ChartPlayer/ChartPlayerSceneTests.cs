/*
 * Runs the chart player on a headless host with a generated chart and a silent song, and checks
 * that the chart clock, the song and the note roll stay together through play, pause, seek,
 * waiting and the end. Load builds the scene and returns its parts; the tests then step frames and
 * send keys or call the controller. The relation checked throughout is that chart time equals song
 * time plus the delay, within 0.03 s. Without a song the chart runs by itself.
 */
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;
using TriFret.Platform.UI;
using TriFret.Scenes.ChartPlayer;
using TriFret.Testing;

namespace TriFret.Scenes.Tests.ChartPlayer;

public class ChartPlayerSceneTests
{
    private const int Rate = 48000;

    [Fact]
    public void The_chart_plays_ahead_of_its_song_and_the_roll_keeps_the_notes_raised()
    {
        var (host, parts) = Load(Song(20), delay: 1);
        host.StepFrames(2);
        Assert.False(parts.Sync!.isSyncing);
        host.StepSeconds(3);

        Assert.Equal(ChartPlayerController.PlayingText, parts.Controller.Status);
        // The delay is 1 s, so the chart reads 1 s more than the song; 0.03 s allows for just
        // under two frames.
        Assert.InRange(parts.Midi.time - (parts.Audio.Time + 1), -0.03f, 0.03f);
        var visible = new List<RollNote>();
        parts.Roll.GetVisible(parts.Midi.time, visible);
        Assert.Equal(parts.Roll.Raised, visible.Count);
        Assert.Equal(parts.Midi.sequencer!.NoteCounter, parts.Roll.Raised);
        // A key's position is its left edge, so it may go no further than one key width short of
        // 1.
        Assert.All(visible, n => Assert.InRange(parts.Roll.KeyPosition(n.Note), 0f, 1f - parts.Roll.KeyWidth));
        // The roll's range comes from the chart, whose notes cycle through 60 to 64.
        Assert.Equal((60, 64), (parts.Roll.lowestNote, parts.Roll.highestNote));
        Assert.Equal("480", parts.Inspector.ShownDivisions);
    }

    [Fact]
    public void Space_pauses_and_resumes_both_and_seeking_moves_chart_and_song_together()
    {
        var (host, parts) = Load(Song(30), delay: 0.5f);
        host.StepSeconds(6);
        var controller = parts.Controller;

        Press(host, Key.Space);
        host.StepSeconds(1);
        Assert.Equal(ChartPlayerController.PausedText, controller.Status);
        // Taken after a second of pause, so that anything still settling is done; the next second
        // must then leave both values exactly equal.
        var (chart, song) = (parts.Midi.time, parts.Audio.TimeSamples);
        host.StepSeconds(1);
        Assert.Equal((chart, song), (parts.Midi.time, parts.Audio.TimeSamples));

        Press(host, Key.Space);
        host.StepSeconds(1);
        Assert.Equal(ChartPlayerController.PlayingText, controller.Status);
        Assert.Equal(chart + 1, parts.Midi.time, 1);

        Press(host, Key.Right);
        // startTime holds the place the seek went to, here 5 s on from the chart's time.
        var target = parts.Sync!.startTime;
        Assert.Equal(chart + 1 + 5, target, 1);
        host.StepSeconds(2);
        Assert.InRange(parts.Midi.time, target + 1.9f, target + 2.1f);
        Assert.InRange(parts.Midi.time - (parts.Audio.Time + 0.5f), -0.03f, 0.03f);

        // A seek to before the start is clamped to 0.
        controller.SeekBy(-100);
        Assert.Equal(0f, parts.Sync.startTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Seeking_while_paused_stays_paused_at_the_new_place_and_the_song_follows_on_resume(bool withSong)
    {
        var (host, parts) = Load(withSong ? Song(30) : null, delay: 0.5f);
        host.StepSeconds(4);
        Press(host, Key.Space);
        var (chart, song) = (parts.Midi.time, parts.Audio.TimeSamples);

        Press(host, Key.Right);
        host.StepSeconds(1);
        Assert.Equal(ChartPlayerController.PausedText, parts.Controller.Status);
        // While paused, the chart jumps at once but the song's sample position stays put. The song
        // is moved only on resume, which the last check confirms.
        Assert.Equal(chart + ChartPlayerController.SeekStep, parts.Midi.time, 2);
        Assert.Equal(song, parts.Audio.TimeSamples);

        Press(host, Key.Space);
        host.StepSeconds(2);
        Assert.Equal(ChartPlayerController.PlayingText, parts.Controller.Status);
        // The low bound leaves 0.3 s for the restart after resuming.
        Assert.InRange(parts.Midi.time, chart + 5 + 1.7f, chart + 5 + 2.1f);
        if (withSong)
        {
            Assert.InRange(parts.Midi.time - (parts.Audio.Time + 0.5f), -0.03f, 0.03f);
        }
    }

    [Fact]
    public void The_roll_view_draws_each_visible_note_once_and_hides_the_rest()
    {
        var (host, parts) = Load(Song(20), delay: 0);
        host.StepSeconds(3);
        var visible = new List<RollNote>();
        parts.Roll.GetVisible(parts.Midi.time, visible);
        Assert.Equal(visible.Count, parts.RollView.Drawn);
        // Hidden notes can remain as disabled images, so only enabled ones are counted.
        var shown = parts.RollView.GameObject.GetComponentsInChildren<Image>().Count(i => i.Enabled && i.Name == "Note");
        Assert.Equal(parts.RollView.Drawn, shown);

        parts.Controller.SeekBy(5);
        host.StepFrames(3);
        // Notes skipped by the seek are not drawn, so fewer show than the list taken before it.
        Assert.True(parts.RollView.Drawn < visible.Count, "the roll kept the notes from before the seek");
        Assert.Equal("Playing", parts.Controller.statusText!.Text);
    }

    // A key press lands in the next frame's input step; the release in the one after.
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.KeyDown(key);
        host.Step();
        host.Input.KeyUp(key);
        host.Step();
    }

    [Fact]
    public void A_song_that_never_starts_shows_the_waiting_state_while_frames_go_on()
    {
        // A clip of zero samples never starts playing, which keeps the player waiting and the
        // chart stopped.
        var (host, parts) = Load(AudioClip.CreateSilent("empty", 0, 1, Rate), delay: 0);
        host.StepSeconds(3);
        Assert.Equal(ChartPlayerController.WaitingText, parts.Controller.Status);
        Assert.Equal(ChartPlayerController.WaitingText, parts.Controller.statusText!.Text);
        Assert.Equal(UiTheme.Warning, parts.Controller.statusText.Color);
        Assert.InRange(parts.Controller.WaitingSeconds, 2.9f, 3.1f);
        Assert.False(parts.Midi.isPlaying);

        // Pausing is refused while waiting; the frames keep running.
        parts.Controller.TogglePause();
        host.StepFrames(5);
        Assert.Equal(ChartPlayerController.WaitingText, parts.Controller.Status);
    }

    [Fact]
    public void A_chart_alone_plays_to_its_end_and_seeks_without_raising_what_it_skips()
    {
        var (host, parts) = Load(null, delay: 0);
        host.StepSeconds(2);
        parts.Controller.SeekBy(5);
        host.Step();
        Assert.InRange(parts.Midi.time, 7f, 7.1f);
        // One note starts each 0.25 s, so 7 / 0.25 = 28 start before the 7 s mark. The sequencer
        // counts them, but the roll after the seek holds only those raised since.
        Assert.Equal(parts.Midi.sequencer!.NoteCounter - 28, parts.Roll.Raised);

        // The limit is 30 s of frames, ample for the 13 s of chart left.
        host.StepUntil(() => parts.Controller.Status == ChartPlayerController.EndedText, 60 * 30);
        Assert.Equal("100%", parts.Inspector.ShownProgress);
    }

    private static (HeadlessHost Host, ChartPlayerParts Parts) Load(AudioClip? song, float delay)
    {
        var host = new HeadlessHost();
        ChartPlayerParts? parts = null;
        var settings = new ChartPlayerSettings(Chart(), song, delay, "test");
        // The builder runs during LoadScene and hands the parts out through the captured variable.
        // No frame has been stepped when Load returns, so each test steps the host itself.
        host.Engine.Scenes.Register(ChartPlayerScene.Name, scene => parts = ChartPlayerScene.Build(scene, settings));
        host.LoadScene(ChartPlayerScene.Name);
        return (host, parts!);
    }

    // Notes 60-64 every 0.25 s for 20 s at 120 bpm.
    private static MidiClip Chart()
    {
        var file = new MidiFileBuilder(0, 480);
        var track = file.AddTrack();
        for (var i = 0; i < 80; i++)
        {
            // Times are deltas in ticks, 480 to the beat, so 120 ticks are 0.125 s. Note 0 sounds
            // from tick 0 to 120, note 1 from 240 to 360, and the last ends at 19.875 s.
            track.NoteOn(i == 0 ? 0 : 120, 60 + (i % 5), 100).NoteOff(120, 60 + (i % 5));
        }

        return MidiClip.Load(file.ToBytes(), "test.mid").Clip!;
    }

    private static AudioClip Song(double seconds) => AudioClip.CreateSilent("song", (int)(seconds * Rate), 1, Rate);
}
