/*
 * Checks how MidiReader decodes the raw values of a MIDI file: variable-length quantities,
 * fixed-size integers and byte runs, in both byte orders. The tests of valid quantities and of
 * short data take their readers from Readers, which wraps the same bytes in two kinds of memory
 * stream, so both read paths must meet the same expectations. Failures are expected as a
 * MidiDataException whose error code tells the cause and whose offset is the start of the failed
 * read.
 */
using TriFret.Game.Chart;

namespace TriFret.Game.Tests.Chart;

public class MidiReaderTests
{
    /// <summary>
    /// Each byte gives its low seven bits, and a set high bit means another byte follows: 0x81 0x00
    /// is 1 * 128 + 0 = 128. Four full bytes give the largest value, 2^28 - 1 = 268435455.
    /// </summary>
    public static TheoryData<byte[], int> Quantities => new()
    {
        { [0x00], 0 },
        { [0x7F], 127 },
        { [0x81, 0x00], 128 },
        { [0xFF, 0x7F], 16383 },
        { [0x81, 0x80, 0x80, 0x00], 2097152 },
        { [0xFF, 0xFF, 0xFF, 0x7F], 268435455 },
    };

    [Theory]
    [MemberData(nameof(Quantities))]
    public void Variable_length_quantities_decode_and_stop_after_their_last_byte(byte[] bytes, int expected)
    {
        // The extra 0x42 shows that decoding stops in time: a reader that ran one byte too far
        // would fail the position check.
        foreach (var reader in Readers([.. bytes, 0x42]))
        {
            using (reader)
            {
                Assert.Equal(expected, reader.ReadVariableLengthQuantity());
                Assert.Equal(bytes.Length, reader.Position);
                Assert.Equal(0x42, reader.ReadByte());
            }
        }
    }

    [Fact]
    public void A_quantity_longer_than_four_bytes_is_refused_at_its_first_byte()
    {
        // The leading 0x00 is read first, so the quantity starts at offset 1 and not at 0. Its
        // fourth byte still has the high bit set, which is what makes it too long.
        using var reader = new MidiReader(new MemoryStream([0x00, 0x81, 0x80, 0x80, 0x80, 0x00]), false) { SourceName = "x.mid" };
        reader.ReadByte();
        var e = Assert.Throws<MidiDataException>(() => reader.ReadVariableLengthQuantity());
        Assert.Equal(MidiDataError.VariableLengthQuantityTooLong, e.Error);
        Assert.Equal(1, e.Offset);
        Assert.True(e.IsRefusal);
        Assert.Contains("x.mid", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Integers_follow_the_readers_byte_order()
    {
        byte[] data = [0x12, 0x34, 0x56, 0x78, 0xFE, 0xDC, 0xBA, 0x98, 0x80, 0x01];
        using var big = new MidiReader(new MemoryStream(data), false);
        Assert.Equal(0x12345678, big.ReadInt32());
        Assert.Equal(0xFEDCBA98u, big.ReadUInt32());
        Assert.Equal(unchecked((short)0x8001), big.ReadInt16());

        // Without a second argument the reader is little-endian, so code that reads MIDI's
        // big-endian integers must pass false.
        using var little = new MidiReader(new MemoryStream(data));
        Assert.True(little.isLittleEndian);
        Assert.Equal(0x78563412, little.ReadInt32());
        Assert.Equal(0x98BADCFEu, little.ReadUInt32());
        Assert.Equal((ushort)0x0180, little.ReadUInt16());
    }

    [Fact]
    public void Resolved_byte_reads_come_back_last_first_only_for_a_big_endian_reader()
    {
        byte[] data = [1, 2, 3];
        using var big = new MidiReader(new MemoryStream(data), false);
        Assert.Equal(new byte[] { 3, 2, 1 }, big.ReadBytes(3, true));
        big.Position = 0;
        Assert.Equal(new byte[] { 1, 2, 3 }, big.ReadBytes(3, false));
        big.Position = 0;
        Assert.Equal(new byte[] { 1, 2, 3 }, big.ReadBytes(3));

        using var little = new MidiReader(new MemoryStream(data), true);
        Assert.Equal(new byte[] { 1, 2, 3 }, little.ReadBytes(3, true));
    }

    /// <summary>
    /// The cases start at the end, one byte before it, at 0 with one byte too many, and beyond the
    /// end with a huge count. The error must carry the offset where the read began, not where the
    /// data ran out.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 4)]
    [InlineData(5, 0x7FFFFFF)]
    public void Reading_past_the_end_raises_end_of_data_at_the_reads_offset(int position, int count)
    {
        foreach (var reader in Readers([1, 2, 3]))
        {
            using (reader)
            {
                reader.SourceName = "song.mid";
                reader.Position = position;
                var e = Assert.Throws<MidiDataException>(() => reader.ReadBytes(count));
                Assert.Equal(MidiDataError.EndOfData, e.Error);
                Assert.Equal(position, e.Offset);
                Assert.StartsWith("song.mid: ", e.Message, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void Short_integer_reads_raise_end_of_data()
    {
        foreach (var reader in Readers([1, 2, 3]))
        {
            using (reader)
            {
                reader.Position = 2;
                Assert.Equal(MidiDataError.EndOfData, Assert.Throws<MidiDataException>(() => reader.ReadInt16()).Error);
                // The position isn't set again after the failed ReadInt16; from 2 onwards fewer
                // than the four bytes needed remain.
                Assert.Equal(MidiDataError.EndOfData, Assert.Throws<MidiDataException>(() => reader.ReadUInt32()).Error);
                reader.Position = 3;
                Assert.Equal(MidiDataError.EndOfData, Assert.Throws<MidiDataException>(() => reader.ReadByte()).Error);
                Assert.Equal(MidiDataError.EndOfData, Assert.Throws<MidiDataException>(() => reader.ReadVariableLengthQuantity()).Error);
            }
        }
    }

    // The same bytes through the array path (a visible memory buffer) and through the stream.
    private static IEnumerable<MidiReader> Readers(byte[] data)
    {
        // Each reader is made only when the loop asks for it, and the caller disposes of it.
        yield return new MidiReader(new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true), false);
        yield return new MidiReader(new MemoryStream(data), false);
    }
}
