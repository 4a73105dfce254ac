/*
 * Feeds small charts, built event by event in memory, to ChartCheck and compares the verdict text
 * and the flags of the report. The builder takes each time as ticks since the previous event, and
 * the order of the calls decides the position of an event in the track. That position matters as
 * much as the time, since the game ignores note-ons on some positions. Load turns the finished
 * bytes into the clip that the checker reads.
 */
using TriFret.Game.Rules;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Testing;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Songs;

public class ChartCheckTests
{
    // 480 ticks a quarter at 120 bpm: 96 ticks are 0.1 s. Position 0 is the track name, so the
    // first examined event is the one after it.
    public static TheoryData<string, string> Charts() => new()
    {
        { "good", "Ready to play at easy speed: 3 notes (3 taps, 0 swipes, 0 holds)" },
        { "ignored", "1 note-ons sit on positions the game ignores" },
        { "extra", "1 other events with note number 60-65" },
        { "crowded", "1 notes crowd one lane at easy speed" },
        { "long tap", "1 taps or swipes last longer than 0.5 s" },
        { "swipe hold", "1 holds are on 61, 63 or 65 and land on button C" },
        { "empty", "No note reaches the game" },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void The_verdict_names_what_to_change(string chart, string verdict)
    {
        var report = ChartCheck.Check(Load(Build(chart)), Difficulty.easy);
        Assert.StartsWith(verdict, report.Verdict, StringComparison.Ordinal);
        Assert.Equal(chart == "good", report.Passes);
    }

    [Fact]
    public void A_crowded_lane_is_a_fault_only_at_slow_speeds()
    {
        // Notes 0.45 s apart on one lane: at easy speed three are inside at once, at extreme two.
        var file = new MidiFileBuilder(0, 480);
        var t = file.AddTrack().TrackName(0, "chart");
        for (var i = 0; i < 6; i++)
        {
            // The pause of 336 ticks and the note of 96 make 432 ticks from start to start, which
            // is 0.45 s at 960 ticks a second.
            t.NoteOn(i == 0 ? 0 : 336, 60, 100).NoteOff(96, 60);
        }

        var report = ChartCheck.Check(Load(file.ToBytes()), Difficulty.extreme);
        // One report counts the unreachable notes for both speeds, but Passes goes by the
        // difficulty that was asked for.
        Assert.Equal(0, report.Unreachable[Difficulty.extreme]);
        Assert.True(report.Unreachable[Difficulty.easy] > 0);
        Assert.True(report.Passes, report.Verdict);
    }

    // Evenly spaced taps over the three lanes: (difficulty, bpm, seconds between notes, a silence in the middle, the verdict's start).
    public static TheoryData<Difficulty, int, double, double, string> Densities() => new()
    {
        { Difficulty.easy, 120, 1.0, 0, "Ready to play at easy speed" },
        { Difficulty.easy, 120, 0.5, 0, "Too dense for easy: 2.07 notes a second, where easy wants 0.40 to 1.50 at 120 bpm" },
        { Difficulty.extreme, 120, 0.8, 0, "Too sparse for extreme: 1.29 notes a second, where extreme wants 1.50 to 7.00 at 120 bpm" },

        // A slow song asks for fewer notes: the same chart at 60 bpm is dense enough.
        { Difficulty.extreme, 60, 0.8, 0, "Ready to play at extreme speed" },
        { Difficulty.easy, 120, 1.0, 12, "12.0 s of music from 14.0 s on have no note (at most 10 s may)" },
    };

    [Theory]
    [MemberData(nameof(Densities))]
    public void Ready_to_play_means_a_density_that_suits_the_difficulty_and_no_long_gap(Difficulty d, int bpm, double every, double silence, string verdict)
    {
        var file = new MidiFileBuilder(0, 480);
        // The tempo is in microseconds a quarter, 500000 at 120 bpm. The empty text is there for
        // its position: name, tempo and text take 0 to 2, so the note-ons fall on 3, 5, 7 and so
        // on, which the game examines.
        var t = file.AddTrack().TrackName(0, "chart").Tempo(0, 60_000_000 / bpm).Text(0, 1, "");
        var ticks = (int)Math.Round(every * bpm / 60 * 480);
        for (var i = 0; i < 30; i++)
        {
            // Stretches only the step before note 15. With notes 1 s apart and a silence of 12 s
            // it adds 11 s, or 10560 ticks at 120 bpm, so note 14 comes at 14 s and note 15 at 26
            // s.
            var gap = i == 15 && silence > 0 ? (int)Math.Round((silence - every) * bpm / 60 * 480) : 0;
            t.NoteOn(i == 0 ? 0 : ticks - 48 + gap, 60 + (2 * (i % 3)), 100).NoteOff(48, 60 + (2 * (i % 3)));
        }

        t.EndOfTrack(480);
        var report = ChartCheck.Check(Load(file.ToBytes()), d);
        // Passes must hold in every row, Playable only in the ready ones: a wrong density or a
        // long gap makes a chart unsuitable without making it faulty.
        Assert.True(report.Passes, report.Verdict);
        Assert.StartsWith(verdict, report.Verdict, StringComparison.Ordinal);
        Assert.Equal(verdict.StartsWith("Ready", StringComparison.Ordinal), report.Playable);
    }

    [Fact]
    public void Several_tracks_are_music_not_a_chart()
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().TrackName(0, "Lead").NoteOn(0, 72, 100).NoteOff(480, 72);
        file.AddTrack().TrackName(0, "Bass").NoteOn(0, 40, 100).NoteOff(480, 40);
        Assert.True(ChartCheck.IsMusic(Load(file.ToBytes())));
        Assert.False(ChartCheck.IsMusic(Load(Build("good"))));
    }

    private static byte[] Build(string chart)
    {
        var file = new MidiFileBuilder(0, 480);
        var t = file.AddTrack().TrackName(0, "chart");
        // Runs for its effect on t; the result is not needed. "ignored" puts a text first, which
        // moves the note-on to position 2. "extra" adds a control change whose first data byte,
        // 64, looks like the note number of a lane. "crowded" starts its notes 240 ticks, or 0.25
        // s, apart.
        _ = chart switch
        {
            "good" => t.NoteOn(0, 60, 100).NoteOff(96, 60).NoteOn(384, 62, 100).NoteOff(96, 62).NoteOn(384, 64, 100).NoteOff(96, 64),
            "ignored" => t.Text(0, 1, "").NoteOn(0, 62, 100).NoteOff(96, 62),
            "extra" => t.NoteOn(0, 60, 100).NoteOff(96, 60).Channel(0, 0xB0, 64, 127),
            "crowded" => t.NoteOn(0, 60, 100).NoteOff(96, 60).NoteOn(144, 60, 100).NoteOff(96, 60).NoteOn(144, 60, 100).NoteOff(96, 60),
            "long tap" => t.NoteOn(0, 60, 100).NoteOff(768, 60),
            "swipe hold" => t.NoteOn(0, 63, 100).NoteOff(1440, 63),
            _ => t.NoteOn(0, 50, 100).NoteOff(96, 50),
        };
        t.EndOfTrack(480);
        return file.ToBytes();
    }

    private static MidiClip Load(byte[] bytes) => MidiClip.Load(bytes, "chart", logProblems: false).Clip!;
}
