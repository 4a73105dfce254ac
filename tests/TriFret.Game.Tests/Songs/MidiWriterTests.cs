/*
 * Sends MIDI data whose events lie extremely far apart through the writer, the clip loader and the
 * charter, and checks that ticks and notes survive. The first test compares raw event ticks; the
 * other two build charts from generated files and hold them against the charter's plan or the end
 * of the int range.
 */
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Testing;

namespace TriFret.Game.Tests.Songs;

public class MidiWriterTests
{
    /// <summary>
    /// Four delta bytes of seven bits hold at most 0x0FFF_FFFF. One more needs a second delta, and
    /// int.MaxValue is eight full ones plus 7.
    /// </summary>
    [Theory]
    [InlineData(0x0FFF_FFFF)]
    [InlineData(0x1000_0000)]
    [InlineData((3 * 0x0FFF_FFFF) + 5)]
    [InlineData(int.MaxValue)]
    public void A_gap_longer_than_four_delta_bytes_is_written_in_pieces_the_reader_takes_and_does_not_store(int gap)
    {
        var track = new MidiTrackWriter();
        track.NoteOn(0, 0, 60, 100);
        track.NoteOff(gap, 0, 60);

        var result = MidiClip.Load(MidiFileWriter.Write(480, [track]), "gap", logProblems: false);

        Assert.True(result.IsLoaded, result.Message);
        var events = result.Clip!.tracks![0].midiEvents;
        // A filler event kept by the reader would lengthen this exact list.
        Assert.Equal([0, gap, gap], Enumerable.Range(0, events.Length).Select(i => events[i].Ticks));
    }

    [Fact]
    public void Charts_of_notes_further_apart_than_one_delta_can_say_read_back_and_keep_every_note_examined()
    {
        var arrangement = Arrangement.Read(HostileMidi.FarApart(), "far.mid", out _)!;
        var charts = SongCharts.FromArrangement(HostileMidi.FarApart(), "far.mid", out var reason);

        Assert.True(charts is not null, reason);
        foreach (var d in ChartRules.Difficulties)
        {
            var report = ChartCheck.Check(charts[(int)d], d);
            Assert.True(report.Passes, $"{d}: {report.Verdict}");
            var planned = Charter.Plan(arrangement, d).Select(n => Math.Round(n.Time, 3));
            Assert.Equal(planned, report.Notes.Select(n => Math.Round((double)n.Time, 3)));
        }

        Assert.Equal(5, ChartCheck.Check(charts[^1]).PlayableNotes);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    public void A_note_at_the_end_of_the_tick_range_charts_without_passing_it(int beforeEnd)
    {
        var charts = SongCharts.FromArrangement(HostileMidi.AtTheLastTick(beforeEnd), "last.mid", out var reason);

        Assert.True(charts is not null, reason);
        // With beforeEnd at 0 the range shrinks to int.MaxValue itself.
        Assert.All(charts, c => Assert.InRange(c.ticks, int.MaxValue - beforeEnd, int.MaxValue));
    }
}
