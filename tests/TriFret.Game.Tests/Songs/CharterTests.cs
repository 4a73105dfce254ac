/*
 * Runs a synthetic song through the charter and checks the charts that come out, both as the
 * checker's notes and as the game's stored events. CorpusLike writes the song with absolute ticks,
 * one writer per track; SongCharts or Charter turns it into charts, which ChartCheck or MidiClip
 * then reads. The expectations rest on features of that song, such as its long notes and its tempo
 * changes, so changing its bars can break tests whose own code looks unrelated.
 */
using TriFret.Game.Rules;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Songs;

public class CharterTests
{
    /// <summary>
    /// Like a file from the wild: an unnamed melody, chords first, bass, drums, an odd division, and
    /// its tempo changes on the last track only, where a chart reader (track 0) never looks.
    /// </summary>
    internal static byte[] CorpusLike()
    {
        const int q = 96;
        var chords = new MidiTrackWriter();
        var melody = new MidiTrackWriter();
        var bass = new MidiTrackWriter();
        var drums = new MidiTrackWriter();
        var tempo = new MidiTrackWriter();
        chords.Text(0, 0x03, "Piano");
        melody.Text(0, 0x03, "Track 2");
        tempo.Text(0, 0x03, "Tempo");
        tempo.Tempo(0, 500_000);
        // Bars 0 to 7 run at 0.5 s a quarter, bars 8 to 15 at 0.4 s and the rest at about 0.667 s.
        tempo.Tempo(32 * q, 400_000);
        tempo.Tempo(64 * q, 666_667);
        int[] line = [72, 74, 76, 79, 77, 76, 74, 72];
        for (var bar = 0; bar < 24; bar++)
        {
            var start = bar * 4 * q;
            foreach (var p in new[] { 60, 64, 67 })
            {
                chords.NoteOn(start, 0, p, 70);
                chords.NoteOff(start + (4 * q) - 5, 0, p);
            }

            bass.NoteOn(start, 2, 36, 90);
            bass.NoteOff(start + (2 * q), 2, 36);
            for (var beat = 0; beat < 4; beat++)
            {
                var kick = beat % 2 == 0;
                // Channel 9 is the percussion channel when counting from 0, where 36 is a bass
                // drum, 38 a snare and 42 a closed hi-hat.
                drums.NoteOn(start + (beat * q), 9, kick ? 36 : 38, 100);
                drums.NoteOff(start + (beat * q) + 10, 9, kick ? 36 : 38);
                drums.NoteOn(start + (beat * q) + (q / 2), 9, 42, 60);
                drums.NoteOff(start + (beat * q) + (q / 2) + 10, 9, 42);
            }

            if (bar % 8 == 0)
            {
                drums.NoteOn(start, 9, 49, 120);
                drums.NoteOff(start + 10, 9, 49);
            }

            // True for bars 3, 7, 11, 15, 19 and 23, so the melody has six sustained notes; the
            // test of the holds asks for at least five in each chart.
            if (bar % 4 == 3)
            {
                // A sustained note ending each phrase: a hold.
                melody.NoteOn(start, 1, 72, 100);
                melody.NoteOff(start + (4 * q) - 10, 1, 72);
            }
            else if (bar is 5 or 6)
            {
                // A run of repeated sixteenths on one pitch: too many for one lane.
                for (var s = 0; s < 16; s++)
                {
                    melody.NoteOn(start + (s * q / 4), 1, 74, 100);
                    melody.NoteOff(start + (s * q / 4) + (q / 8), 1, 74);
                }
            }
            else
            {
                for (var e = 0; e < 8; e++)
                {
                    // Starts the line one step further in each bar: bar 0 begins on 72, bar 1 on
                    // 74.
                    melody.NoteOn(start + (e * q / 2), 1, line[(e + bar) % 8], 90);
                    melody.NoteOff(start + (e * q / 2) + (q / 2) - 4, 1, line[(e + bar) % 8]);
                }
            }
        }

        MidiTrackWriter[] tracks = [chords, melody, bass, drums, tempo];
        // The crash cymbal is added after the beats of its bar although it sounds on the first
        // one, so the events must be put in time order before writing.
        foreach (var t in tracks)
        {
            t.Sort();
        }

        return MidiFileWriter.Write(q, tracks);
    }

    [Fact]
    public void A_corpus_like_file_yields_four_charts_that_pass_and_keep_the_heard_times()
    {
        var arrangement = Arrangement.Read(CorpusLike(), "corpus", out var reason)!;
        Assert.Null(reason);
        Assert.Equal("Track 2", arrangement.TrackNames[Charter.FindLead(arrangement)!.Value.Track]);
        var onsets = arrangement.Notes.Select(n => n.Time).ToHashSet();
        var clips = SongCharts.FromArrangement(arrangement, "corpus", out _)!;
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var d = ChartRules.Difficulties[i];
            var report = ChartCheck.Check(clips[i], d);
            Assert.True(report.Passes, $"{d}: {report.Verdict}");
            Assert.Equal(1, clips[i].numTracks);
            counts.Add(report.Notes.Count);

            // Every note falls on an onset of the music as the synthesizer times it (tempo from every track) …
            Assert.All(report.Notes, n => Assert.Contains(onsets, t => Math.Abs(t - n.Time) < 0.002));

            // … which is not how the first track alone would time it: after bar 8 the two differ.
            var late = report.Notes[^1];
            var ticks = arrangement.Notes.First(a => Math.Abs(a.Time - late.Time) < 0.002).Tick;
            // The left side is the time at a constant 0.5 s a quarter. A note at the start of bar
            // 23, tick 8832, would come at 46 s that way, but the tempo changes put it at about
            // 47.5 s, so the two differ by more than 1 s.
            Assert.True(Math.Abs((ticks / 96.0 * 0.5) - late.Time) > 1);
        }

        Assert.Equal(counts.Order(), counts);
        Assert.True(counts[3] > counts[0]);
    }

    [Fact]
    public void Sustained_notes_become_holds_on_the_tap_numbers_and_the_rest_stay_short()
    {
        var arrangement = Arrangement.Read(CorpusLike(), "corpus", out _)!;
        foreach (var d in ChartRules.Difficulties)
        {
            var report = ChartCheck.Check(SongCharts.FromArrangement(arrangement, "corpus", out _)![(int)d], d);
            Assert.True(report.Holds >= 5, $"{d}: {report.Holds} holds");
            Assert.All(report.Notes.Where(n => n.Kind == ChartNoteKind.Hold), n => Assert.Equal(0, n.Number % 2));
            Assert.All(report.Notes.Where(n => n.Kind != ChartNoteKind.Hold), n => Assert.True(n.Hold <= ChartRules.LongestShortNote));
            Assert.Contains(report.Notes, n => n.Kind == ChartNoteKind.Swipe);
            Assert.Equal(3, report.Notes.Select(n => n.Button).Distinct().Count());
        }
    }

    [Fact]
    public void Every_note_on_sits_on_an_examined_position_and_no_note_end_of_the_lanes_does()
    {
        var chart = Charter.Chart(Arrangement.Read(CorpusLike(), "corpus", out _)!, Difficulty.extreme);
        var events = MidiClip.Load(chart, "chart", logProblems: false).Clip!.tracks![0].midiEvents;

        // The play notification is call 1, so stored event p is call p + 2: examined when p is odd.
        for (var p = 0; p < events.Length; p++)
        {
            var e = events[p];
            // Covers any channel event whose first data byte could pass for a lane note, so
            // note-offs count here as well as note-ons.
            var lane = !e.IsMetaMessage && e.Data1 is >= 60 and <= 65;
            // Both sides are false for other events. For these, an odd position and a real note-on
            // must go together; a note-on with velocity 0 counts as a note end and must sit on an
            // even position.
            Assert.Equal(lane && p % 2 == 1, lane && (e.Status & 0xF0) == 0x90 && e.Data2 > 0);
        }
    }
}
