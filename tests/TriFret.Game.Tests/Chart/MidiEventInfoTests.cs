/*
 * Checks the panel that shows tempo, time, progress and note counts for a playing chart. Inspected
 * creates a source that plays on awake, attaches the panel to its event callback and gives it six
 * labels; frames are then stepped by hand and the shown values read. The panel learns which
 * sequencer to watch from the callback, so before the first event it shows its starting values.
 * The headless host has to exist before any GameObject is made, which is why each scene test
 * creates it first.
 */
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.UI;
using static TriFret.Game.Tests.Chart.ChartFixtures;
using static TriFret.Game.Tests.Chart.SceneFixtures;

namespace TriFret.Game.Tests.Chart;

public class MidiEventInfoTests
{
    /// <summary>
    /// Minutes run past 59 instead of turning into hours, so 3,700 s is 61:40. Because hundredths
    /// are cut and not rounded, 59.999 s does not become a full minute.
    /// </summary>
    [Theory]
    [InlineData(75.456f, "01:15.45")]
    [InlineData(3f, "00:03.00")]
    [InlineData(3700f, "61:40.00")]
    [InlineData(0f, "00:00.00")]
    [InlineData(59.999f, "00:59.99")]
    public void The_time_is_shown_as_minutes_seconds_and_truncated_hundredths(float seconds, string shown) =>
        Assert.Equal(shown, MidiEventInfo.FormatTime(seconds));

    /// <summary>
    /// Beats per minute are 60,000,000 divided by the tempo, cut to a whole number: 700,000 gives
    /// 85.7 and shows 85. A tempo of 0 shows 0 and must not be divided by.
    /// </summary>
    [Theory]
    [InlineData(500_000, "120")]
    [InlineData(400_000, "150")]
    [InlineData(480_000, "125")]
    [InlineData(700_000, "85")]
    [InlineData(0, "0")]
    public void A_raised_tempo_event_shows_whole_beats_per_minute(int microseconds, string shown)
    {
        var host = new HeadlessHost(0.1);
        var (source, info, tempo) = Inspected(OneTrack(t => t.Tempo(0, microseconds).NoteOn(0, 60, 90).NoteOff(480, 60)));
        // Nothing is shown yet, because events are raised only once frames are stepped.
        Assert.Equal(string.Empty, info.ShownTempo);
        host.StepFrames(2);
        Assert.Equal(shown, info.ShownTempo);
        Assert.Equal(shown, tempo.Text);
        Assert.Same(source.sequencer, info.sequencer);
    }

    [Fact]
    public void A_short_tempo_on_a_later_track_leaves_the_tempo_text_as_it_was()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(0.1);
        var file = new TriFret.Testing.MidiFileBuilder(1, 480);
        file.AddTrack().Tempo(0, 500_000).NoteOn(0, 60, 100).NoteOff(480, 60).EndOfTrack();
        // A tempo payload has three bytes and this one has a single byte, so it carries no usable
        // tempo. The 120 from the first track must stay, and no error may be logged.
        file.AddTrack().Meta(0, 0x51, 0x07).NoteOn(0, 62, 100).NoteOff(480, 62).EndOfTrack();
        var (_, info, tempo) = Inspected(file);
        host.StepFrames(3);
        Assert.Equal("120", info.ShownTempo);
        Assert.Equal("120", tempo.Text);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Before_any_call_the_labels_show_0_0_0_percent_and_480()
    {
        var host = new HeadlessHost(0.1);
        var go = new GameObject("inspector");
        var info = go.AddComponent<MidiEventInfo>();
        var labels = Labels(info);
        // A marker that would be overwritten if the panel wrote the time before it had a sequencer
        // to watch.
        labels.Time.Text = "--:--";
        host.StepFrames(3);
        Assert.Equal(["0", "0", "0%", "480"], [labels.Count.Text, labels.Max.Text, labels.Progress.Text, labels.Divisions.Text]);
        Assert.Equal(["0", "0", "0%", "480"], [info.ShownNoteCount, info.ShownNoteCountMax, info.ShownProgress, info.ShownDivisions]);
        Assert.Equal("--:--", labels.Time.Text);
    }

    [Fact]
    public void Progress_time_count_and_division_follow_the_watched_sequencer()
    {
        // A 4 s chart at division 96 (192 ticks a second), a note every 0.25 s up to 1.75 s; after 1.5 s: 37%.
        var host = new HeadlessHost(0.1);
        var (source, info, _) = Inspected(OneTrack(
            t =>
            {
                // Note i starts on tick 48 × i and lasts 24 ticks, so the last one ends on tick
                // 360. The end of track then takes up the rest to tick 768, which is 4 s.
                for (var i = 0; i < 8; i++)
                {
                    t.NoteOn(i == 0 ? 0 : 24, 60, 100).NoteOff(24, 60);
                }

                t.EndOfTrack(768 - 360);
            },
            division: 96));
        host.StepFrames(15);
        Assert.Equal(4f, source.clip!.length);
        // 1.5 s of 4 s is 37.5 percent, cut to 37.
        Assert.Equal(37, info.progress);
        Assert.Equal("37%", info.ShownProgress);
        Assert.Equal("00:01.50", info.ShownTime);
        Assert.Equal("96", info.ShownDivisions);
        Assert.Equal(source.sequencer!.NoteCounter, info.noteCounter);
        Assert.Equal(info.noteCounter.ToString(System.Globalization.CultureInfo.InvariantCulture), info.ShownNoteCount);
    }

    [Fact]
    public void A_chart_of_length_0_shows_0_percent()
    {
        var host = new HeadlessHost(0.1);
        var (_, info, _) = Inspected(OneTrack(t => t.Tempo(0, 500_000)));
        host.StepFrames(3);
        Assert.Equal("0%", info.ShownProgress);

        // The clock of an empty chart stays at 0, where 0 / 0 already truncates to 0: later times must show 0 % too.
        Assert.Equal([0, 0, 50, 100], new[] { (0.5f, 0f), (7f, 0f), (1f, 2f), (2f, 2f) }.Select(c => MidiEventInfo.ProgressOf(c.Item1, c.Item2)));
    }

    [Fact]
    public void A_looping_chart_logs_end_then_play_and_the_maximum_takes_the_count_of_the_pass_just_ended()
    {
        // Notes(1): four notes a pass, the fourth at 0.75 s; the pass ends in frame 11 (t = 1.0).
        using var log = Log.Capture();
        var host = new HeadlessHost(0.1);
        var (source, info, _) = Inspected(Notes(1), loop: true);
        // One frame more than the pass needs, so the chart has already started again when the log
        // is read.
        host.StepFrames(12);
        Assert.Equal(["play", "end reached", "play"], log.Messages.Where(m => m is "play" or "end reached" or "stop" or "pause"));
        Assert.Equal(4, info.noteCounterMax);
        Assert.Equal("4", info.ShownNoteCountMax);

        source.Pause();
        source.Stop();
        // Stopping a paused source logs play before stop. Skip(3) passes over the three messages
        // checked above.
        Assert.Equal(["pause", "play", "stop"], log.Messages.Where(m => m is "play" or "end reached" or "stop" or "pause").Skip(3));
    }

    [Fact]
    public void A_disabled_inspector_ignores_calls()
    {
        var host = new HeadlessHost(0.1);
        var (_, info, _) = Inspected(OneTrack(t => t.Tempo(0, 400_000).NoteOn(0, 60, 90).NoteOff(480, 60)));
        // Switched off before the first frame, so the callback is still attached and called but
        // must leave the panel untouched.
        info.Enabled = false;
        host.StepFrames(3);
        Assert.Null(info.sequencer);
        Assert.Equal(string.Empty, info.ShownTempo);
    }

    private static (MidiSource Source, MidiEventInfo Info, Label Tempo) Inspected(TriFret.Testing.MidiFileBuilder file, bool loop = false) =>
        Inspected(Loaded(file), loop);

    /// <summary>
    /// The callback is attached after the source is created but before any frame is stepped, so
    /// events on tick 0 reach the panel too.
    /// </summary>
    private static (MidiSource Source, MidiEventInfo Info, Label Tempo) Inspected(MidiClip clip, bool loop = false)
    {
        var (source, _) = Source(clip, playOnAwake: true, loop: loop);
        var info = new GameObject("inspector").AddComponent<MidiEventInfo>();
        // The panel is handed to the callback as an argument; the static lambda cannot capture it.
        source.onMidiEvent.Add(info, static (i, s, e) => i.OnMidiEvent(s, e));
        return (source, info, Labels(info).Tempo);
    }

    /// <summary>
    /// The six labels share one type, so the compiler would not notice a swap: the order of names
    /// here must match the order of fields in the assignment below.
    /// </summary>
    private static (Label Count, Label Max, Label Time, Label Tempo, Label Divisions, Label Progress) Labels(MidiEventInfo info)
    {
        var labels = (NewLabel(), NewLabel(), NewLabel(), NewLabel(), NewLabel(), NewLabel());
        (info.noteCountText, info.noteCountMaxText, info.timeText, info.tempoText, info.divisionsText, info.progressText) = labels;
        return labels;
    }

    private static Label NewLabel() => Ui.Label(Ui.Canvas().Transform, "label", string.Empty);
}
