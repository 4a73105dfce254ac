/*
 * Checks the verdicts of ChartCheck on small MIDI files built in memory. Build writes a one-track
 * chart with a single kind of fault, Load parses it, and the theory compares the start of the
 * verdict. The other tests cover crowding at different speeds and telling music from a chart.
 */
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
        var report = ChartCheck.Check(Load(Build(chart)), dificulties.easy);
        Assert.StartsWith(verdict, report.Verdict, StringComparison.Ordinal);
        // Only the "good" chart may pass; each of the others must be rejected as well as
        // described.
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
            // The gap of 336 ticks plus the 96 of the note itself makes 432 ticks, which is 0.45
            // s.
            t.NoteOn(i == 0 ? 0 : 336, 60, 100).NoteOff(96, 60);
        }

        var report = ChartCheck.Check(Load(file.ToBytes()), dificulties.extreme);
        Assert.Equal(0, report.Unreachable[dificulties.extreme]);
        // The report counts unreachable notes for each speed, but Passes judges only the
        // difficulty that was asked for.
        Assert.True(report.Unreachable[dificulties.easy] > 0);
        Assert.True(report.Passes, report.Verdict);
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
        // The builder calls change t, so the result is discarded. The first number of a call is
        // the delay in ticks. In "ignored" the text event pushes the note-on from position 1 to 2.
        // In "extra" the controller number 64 falls within 60-65 although it is no note. "crowded"
        // starts its notes 240 ticks or 0.25 s apart, the long tap lasts 768 ticks or 0.8 s, and
        // the hold on 63 lasts 1440 or 1.5 s.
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
