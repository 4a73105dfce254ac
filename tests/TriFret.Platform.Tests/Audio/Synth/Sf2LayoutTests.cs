/*
 * Walks the raw bytes of the built SoundFont and asserts its RIFF structure without a SoundFont
 * parser, so a mistake that a lenient reader would accept still fails. Chunks lists the chunks in
 * a byte range, first for the whole file and then inside each of the three lists. The record
 * tables found in the last list are then checked against one another: sizes, terminal records,
 * index chains and sample positions. All numbers are read as little-endian through the small
 * helpers at the bottom.
 */
using System.Buffers.Binary;
using System.Text;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>The game's SoundFont file laid out as the format prescribes, beyond what one reader tolerates.</summary>
public class Sf2LayoutTests
{
    [Fact]
    public void TheFileHasEveryChunkInOrderEachListClosedByItsTerminalRecord()
    {
        var file = SynthFixtures.GameFontBytes;
        Assert.Equal("RIFF", Id(file, 0));
        // The RIFF size leaves out the four-byte id and the size field itself, hence 8 less than
        // the file length.
        Assert.Equal(file.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("sfbk", Id(file, 8));

        var lists = Chunks(file, 12, file.Length).ToList();
        // A LIST body opens with a four-character type, read here; its sub-chunks therefore start
        // at Body + 4 below.
        Assert.Equal(["LIST:INFO", "LIST:sdta", "LIST:pdta"], lists.Select(l => $"{l.Id}:{Id(file, l.Body)}"));
        Assert.Equal(["ifil", "isng", "INAM", "ISFT"], Chunks(file, lists[0].Body + 4, lists[0].Body + lists[0].Size).Select(c => c.Id));
        Assert.Equal(["smpl"], Chunks(file, lists[1].Body + 4, lists[1].Body + lists[1].Size).Select(c => c.Id));
        var pdta = Chunks(file, lists[2].Body + 4, lists[2].Body + lists[2].Size).ToDictionary(c => c.Id);
        Assert.Equal(["phdr", "pbag", "pmod", "pgen", "inst", "ibag", "imod", "igen", "shdr"], pdta.Keys);

        var sizes = new Dictionary<string, int> { ["phdr"] = 38, ["pbag"] = 4, ["pmod"] = 10, ["pgen"] = 4, ["inst"] = 22, ["ibag"] = 4, ["imod"] = 10, ["igen"] = 4, ["shdr"] = 46 };
        foreach (var (id, size) in sizes)
        {
            Assert.True(pdta[id].Size % size == 0, $"{id} is not whole records");
        }

        // The terminal record is the last one, so it starts one record length before the end of
        // its chunk.
        Assert.Equal("EOP", Name(file, pdta["phdr"].Body + pdta["phdr"].Size - 38));
        Assert.Equal("EOI", Name(file, pdta["inst"].Body + pdta["inst"].Size - 22));
        Assert.Equal("EOS", Name(file, pdta["shdr"].Body + pdta["shdr"].Size - 46));

        // Bag indices run up to the terminal bag, and generator indices up to the terminal generator.
        Assert.Equal((pdta["pbag"].Size / 4) - 1, U16(file, pdta["phdr"].Body + pdta["phdr"].Size - 38 + 24));
        // An instrument record is a 20-byte name and a 16-bit bag index, so the index is the last
        // two bytes.
        Assert.Equal((pdta["ibag"].Size / 4) - 1, U16(file, pdta["inst"].Body + pdta["inst"].Size - 2));
        Assert.Equal((pdta["igen"].Size / 4) - 1, U16(file, pdta["ibag"].Body + pdta["ibag"].Size - 4));
        Assert.Equal((pdta["pgen"].Size / 4) - 1, U16(file, pdta["pbag"].Body + pdta["pbag"].Size - 4));

        // Each instrument zone starts with its key range and ends with its sample.
        var igen = pdta["igen"];
        var ibag = pdta["ibag"];
        // The loop stops before the terminal bag, yet reads that bag as next: its generator index
        // marks where the last real zone ends.
        for (var bag = 0; bag < (ibag.Size / 4) - 1; bag++)
        {
            var (first, next) = (U16(file, ibag.Body + (bag * 4)), U16(file, ibag.Body + ((bag + 1) * 4)));
            Assert.Equal(43, U16(file, igen.Body + (first * 4)));
            Assert.Equal(53, U16(file, igen.Body + ((next - 1) * 4)));
        }

        // Samples lie in the sample data with at least 46 zero points after each, and loops inside them.
        var shdr = pdta["shdr"];
        var points = lists[1].Size / 2;
        // Zero means no sample has been seen yet, which lets the first one start at point 0. After
        // a sample ending at 1000, the next must start at 1046 or later.
        var previousEnd = 0u;
        for (var at = shdr.Body; at < shdr.Body + shdr.Size - 46; at += 46)
        {
            var (start, end, loopStart, loopEnd) = (U32(file, at + 20), U32(file, at + 24), U32(file, at + 28), U32(file, at + 32));
            Assert.True(start >= previousEnd + 46 || previousEnd == 0, Name(file, at));
            Assert.True(start <= loopStart && loopStart <= loopEnd && loopEnd <= end && end + 46 <= points, Name(file, at));
            previousEnd = end;
        }
    }

    private static IEnumerable<(string Id, int Body, int Size)> Chunks(byte[] file, int from, int to)
    {
        for (var at = from; at + 8 <= to;)
        {
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            yield return (Id(file, at), at + 8, size);
            // RIFF pads odd bodies to an even length without counting the pad in the size: a size
            // of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
    }

    private static string Id(byte[] file, int at) => Encoding.ASCII.GetString(file, at, 4);

    private static string Name(byte[] file, int at) => Encoding.ASCII.GetString(file, at, 20).TrimEnd('\0');

    private static int U16(byte[] file, int at) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));

    private static uint U32(byte[] file, int at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
}
