/*
 * Checks which MIDI data the loader refuses and what a refusal leaves behind: no new tracks, an
 * error with its offset, and one log line per attempt. The tests pass files to MidiClip.Load,
 * which returns an outcome, or to Read, which returns quietly on a refusal but throws on broken
 * data. The constructor points the shared ChartLog.Sink at a list, Dispose clears it, and Lines
 * picks out the messages for one file name, so a test that counts lines needs names of its own.
 * EndlessStream supplies data that can't be sized in advance.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using static TriFret.Game.Tests.Chart.ChartFixtures;

namespace TriFret.Game.Tests.Chart;

/// <summary>
/// Disabling parallel runs keeps other test classes from logging into the sink or replacing it
/// while one of these tests holds it.
/// </summary>
[CollectionDefinition(nameof(ChartLogCollection), DisableParallelization = true)]
public sealed class ChartLogCollection;

// These tests own the process-wide chart log sink, so they run alone.
[Collection(nameof(ChartLogCollection))]
public sealed class RefusalTests : IDisposable
{
    private readonly List<string> logged = [];

    public RefusalTests()
    {
        ChartLog.Sink = message =>
        {
            lock (logged)
            {
                logged.Add(message);
            }
        };
    }

    public void Dispose() => ChartLog.Sink = null;

    public static TheoryData<string, byte[], MidiDataError, long> Refused()
    {
        // The file header (14 bytes), track chunk header (8) and first note (4) put the raw bytes
        // at 26, where the long delta starts. The meta length follows a delta, 0xFF and a type, so
        // it is at 29; the sysex length follows a delta and 0xF0, so it is at 28. The division
        // sits at 12 in the file header.
        var longDelta = OneTrack(t => t.NoteOn(0, 60, 100).Raw(0x81, 0x80, 0x80, 0x80, 0x00, 0x90, 0x3C, 0x00)).ToBytes();
        var longMetaLength = OneTrack(t => t.NoteOn(0, 60, 100).Raw(0x00, 0xFF, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F)).ToBytes();
        var longSysexLength = OneTrack(t => t.NoteOn(0, 60, 100).Raw(0x00, 0xF0, 0x80, 0x80, 0x80, 0x80, 0x01)).ToBytes();
        var zeroDivision = OneTrack(t => t.NoteOn(0, 60, 100), division: 0).ToBytes();
        // A set high bit marks a division in frames per second: 0xE7 is -25 as a signed byte.
        var smpteDivision = OneTrack(t => t.NoteOn(0, 60, 100), division: unchecked((short)0xE728)).ToBytes();
        return new()
        {
            { "delta", longDelta, MidiDataError.VariableLengthQuantityTooLong, 26 },
            { "meta length", longMetaLength, MidiDataError.VariableLengthQuantityTooLong, 29 },
            { "sysex length", longSysexLength, MidiDataError.VariableLengthQuantityTooLong, 28 },
            { "division 0", zeroDivision, MidiDataError.UnsupportedDivision, 12 },
            { "frames per second", smpteDivision, MidiDataError.UnsupportedDivision, 12 },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_file_loads_nothing_raises_nothing_and_is_logged_once(string why, byte[] bytes, MidiDataError error, long offset)
    {
        var name = $"refused-{why}.mid";
        var clip = new MidiClip();
        clip.Read(bytes, name);
        Assert.Null(clip.tracks);
        Assert.Null(clip.metaMessages);
        Assert.Equal(0, clip.numTracks);
        var line = Assert.Single(Lines(name));
        Assert.Contains($"at byte {offset}", line, StringComparison.Ordinal);

        var result = MidiClip.Load(bytes, name);
        Assert.Equal(MidiLoadOutcome.Refused, result.Outcome);
        Assert.Equal((error, offset), (result.Error!.Error, result.Error.Offset));
        Assert.Null(result.Clip);
        // Read logged the first line and Load the second.
        Assert.Equal(2, Lines(name).Count);
    }

    [Fact]
    public void A_refused_file_leaves_an_already_loaded_clip_as_it_was()
    {
        var clip = Loaded(OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60)));
        var tracks = clip.tracks;
        clip.Read(OneTrack(t => t.NoteOn(0, 60, 100), division: 0).ToBytes(), "zero.mid");
        Assert.Same(tracks, clip.tracks);
        Assert.Equal(0.5f, clip.length);
        // divisions reads 0, the value in the refused header, while tracks and length still belong
        // to the loaded chart.
        Assert.Equal(0, clip.divisions);
    }

    [Fact]
    public void Broken_files_are_logged_by_load_and_not_by_read()
    {
        // The cut leaves 22 header bytes and two bytes of track data, so the data ends inside the
        // first note.
        var bytes = OneTrack(t => t.NoteOn(0, 60, 100)).ToBytes()[..24];
        Assert.Throws<MidiDataException>(() => new MidiClip().Read(bytes, "broken.mid"));
        Assert.Empty(Lines("broken.mid"));
        Assert.Equal(MidiLoadOutcome.Failed, MidiClip.Load(bytes, "broken.mid").Outcome);
        Assert.Single(Lines("broken.mid"));
        Assert.Equal(MidiLoadOutcome.NotMidi, MidiClip.Load([1, 2, 3, 4, 5], "notmidi.mid").Outcome);
        Assert.Empty(Lines("notmidi.mid"));
    }

    [Fact]
    public void More_tracks_than_a_16_bit_index_can_number_are_refused()
    {
        var file = new MidiFileBuilder(1, 96);
        for (var i = 0; i < short.MaxValue; i++)
        {
            file.AddChunk("MTrk", [0x00, 0x90, 0x3C, 0x40]);
        }

        var clip = Loaded(file.ToBytes(), "many.mid");
        Assert.Equal(short.MaxValue, clip.numTracks);
        // Default names count from 1 and indexes from 0, so the last of 32767 tracks has index
        // 32766.
        Assert.Equal(("Track 32767", (short)32766), (clip.tracks![^1].Name, clip.tracks[^1].TrackIndex));

        // A track with nothing but its end marker isn't counted, so the file still loads; the one
        // added next has a note, becomes number 32768 and goes over.
        file.AddChunk("MTrk", [0x00, 0xFF, 0x2F, 0x00]);
        Assert.Equal(short.MaxValue, Loaded(file.ToBytes(), "many.mid").numTracks);

        file.AddChunk("MTrk", [0x00, 0x90, 0x3C, 0x40]);
        var result = MidiClip.Load(file.ToBytes(), "toomany.mid");
        Assert.Equal(MidiLoadOutcome.Refused, result.Outcome);
        Assert.Equal(MidiDataError.TooManyTracks, result.Error!.Error);
    }

    [Fact]
    public void Data_larger_than_any_chart_is_refused_even_from_a_stream_that_never_ends()
    {
        // A chart followed by one padding chunk that fills the data up to the limit.
        var chart = OneTrack(t => t.NoteOn(0, 60, 100)).ToBytes();
        var atLimit = new byte[MidiClip.MaxChartBytes];
        chart.CopyTo(atLimit, 0);
        // The 8 is the padding chunk's own header, so the data ends exactly at the limit and must
        // load; one byte more must not.
        var padding = (uint)(atLimit.Length - chart.Length - 8);
        byte[] paddingHeader = [(byte)'J', (byte)'U', (byte)'N', (byte)'K', (byte)(padding >> 24), (byte)(padding >> 16), (byte)(padding >> 8), (byte)padding];
        paddingHeader.CopyTo(atLimit, chart.Length);
        Assert.True(MidiClip.Load(atLimit, "limit.mid").IsLoaded);

        byte[] big = [.. atLimit, 0];
        var result = MidiClip.Load(big, "big.mid");
        Assert.Equal((MidiLoadOutcome.Refused, MidiDataError.FileTooLarge), (result.Outcome, result.Error!.Error));

        // Zeros are no MIDI header, yet the outcome is Refused and not NotMidi, so the size limit
        // is decided before the format.
        var endless = MidiClip.Load(new EndlessStream(), "endless");
        Assert.Equal((MidiLoadOutcome.Refused, MidiDataError.FileTooLarge), (endless.Outcome, endless.Error!.Error));

        var clip = new MidiClip();
        clip.Read(new EndlessStream(), "endless");
        Assert.Null(clip.tracks);
        Assert.Equal(2, Lines("endless").Count);
        Assert.Single(Lines("big.mid"));
    }

    private List<string> Lines(string name)
    {
        lock (logged)
        {
            // ToList runs the query inside the lock; a lazy result would read the list after its
            // release.
            return logged.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).ToList();
        }
    }
}

// A stream of zero bytes without end, like a device file.
internal sealed class EndlessStream : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        Array.Clear(buffer, offset, count);
        // Each read is reported as full, since returning 0 would signal the end of the stream.
        return count;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
