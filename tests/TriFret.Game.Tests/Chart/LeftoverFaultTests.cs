/*
 * Feeds MidiClip.Load files that are well formed up to one chosen fault and checks the outcome,
 * the error code and part of the message. Most files come from the one-track builder; the
 * track-count test patches header bytes by hand, because it needs a count that disagrees with the
 * tracks present. Files just inside a limit are loaded too, so that a check which refuses too
 * early also fails.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

/// <summary>Files that used to load with wrapped counters or a swallowed track, now refused or failed with the reason.</summary>
public class LeftoverFaultTests
{
    private static MidiLoadResult Load(byte[] bytes) => MidiClip.Load(bytes, "leftover.mid", logProblems: false);

    [Fact]
    public void More_meta_messages_than_a_16_bit_index_can_number_are_refused()
    {
        static byte[] WithTexts(int texts) => OneTrack(t =>
        {
            t.Tempo(0, 1_000_000);
            for (var i = 0; i < texts; i++)
            {
                t.Text(0, 0x01, "x");
            }

            t.NoteOn(480, 60, 100).NoteOff(480, 60);
        }).ToBytes();

        // 65,536 messages are numbered 0 to 65,535; the tempo stays the only tempo.
        var fits = Load(WithTexts(ushort.MaxValue));
        Assert.True(fits.IsLoaded, fits.Message);
        // The last note ends on tick 960, and at 1,000,000 microseconds per 480 ticks that is 2 s.
        // A text event taken for a tempo would change this length.
        Assert.Equal(2f, fits.Clip!.length);

        // One more wrapped the index, and a text event then read as a tempo that re-timed the chart.
        var result = Load(WithTexts(ushort.MaxValue + 1));
        Assert.Equal((MidiLoadOutcome.Refused, MidiDataError.TooManyMetaMessages), (result.Outcome, result.Error!.Error));
    }

    public static TheoryData<string, byte[], MidiLoadOutcome, MidiDataError, string> Broken()
    {
        // A sysex declaring 50 bytes with 2 left in its track; a second track follows.
        var sysex = new MidiFileBuilder(1, 480);
        // Taking the declared 50 bytes at their word would carry the reader into the second
        // track's chunk.
        sysex.AddTrack().NoteOn(0, 60, 100).Raw(0x00, 0xF0, 50, 0x01, 0xF7);
        sysex.AddTrack().NoteOn(0, 62, 100).NoteOff(480, 62);

        // 0x0FFFFFFF is the largest delta a MIDI file can hold. Eight of them make 2,147,483,640,
        // just 7 below the int limit, so the ninth overflows.
        var huge = OneTrack(t =>
        {
            for (var i = 0; i < 9; i++)
            {
                t.NoteOn(0x0FFFFFFF, 60, 100);
            }
        }).ToBytes();
        // Sysex events are not stored, but their deltas still count towards the next stored event,
        // here the last note-on with a delta of 0.
        var carried = OneTrack(t =>
        {
            t.NoteOn(0, 60, 100);
            for (var i = 0; i < 9; i++)
            {
                t.Sysex(0x0FFFFFFF, [0xF7]);
            }

            t.NoteOn(0, 60, 100);
        }).ToBytes();
        // Both 0x3C and 0x64 are below 0x80, so neither is a status byte. The 14-byte file header,
        // the 8-byte track header and the delta put 0x3C at byte 23.
        var noStatus = OneTrack(t => t.Raw(0x00, 0x3C, 0x64)).ToBytes();
        return new()
        {
            { "sysex past its track", sysex.ToBytes(), MidiLoadOutcome.Failed, MidiDataError.EndOfData, "running past the end of its track" },
            { "huge deltas", huge, MidiLoadOutcome.Refused, MidiDataError.TickOverflow, "add up past 2147483647 ticks" },
            { "huge skipped deltas", carried, MidiLoadOutcome.Refused, MidiDataError.TickOverflow, "add up past" },
            { "running status first", noStatus, MidiLoadOutcome.Failed, MidiDataError.NoRunningStatus, "a data byte comes before any status byte (running status with no status yet), so the bytes after it are not events (at byte 23)" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_track_is_refused_with_what_is_wrong(string why, byte[] bytes, MidiLoadOutcome outcome, MidiDataError error, string message)
    {
        var result = Load(bytes);
        // Compared through Assert.True so that a failure can name the case and show the message
        // that came back.
        Assert.True((outcome, error) == (result.Outcome, result.Error?.Error), $"{why}: {result.Outcome} {result.Message}");
        Assert.Contains(message, result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_declared_track_count_reads_unsigned()
    {
        var bytes = OneTrack(t => t.NoteOn(0, 60, 100)).ToBytes();
        // Bytes 10 and 11 of the header hold the track count. 0xFFFF would be -1 as a signed
        // 16-bit number, and the file must still load with its single track.
        bytes[10] = 0xFF;
        bytes[11] = 0xFF;
        var clip = Loaded(bytes);
        Assert.Equal(65535, clip.header.DeclaredTracks);
    }
}
