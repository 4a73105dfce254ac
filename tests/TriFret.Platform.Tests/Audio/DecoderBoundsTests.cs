using System.Buffers.Binary;
using System.Text;
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

/// <summary>Files whose headers ask for more than they hold, and files known to be damaged: typed errors, bounded memory.</summary>
public class DecoderBoundsTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(Fixtures, name));

    /// <summary>Decodes on this thread and returns the typed error with the bytes allocated meanwhile.</summary>
    private static (AudioDecodeException Error, long Allocated) Refused(string name, byte[] bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(name, bytes));
        return (error, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0x7FFFFFF8u)]
    [InlineData(0x7FFFFFFFu)]
    [InlineData(0xFFFFFFF0u)]
    public void AWavChunkSizeNearTheEndOfTheRangeEndsTheWalkWithTheTypedError(uint size)
    {
        // RIFF, WAVE, then a chunk "JUNK" of that size where the format chunk should follow.
        var bytes = new byte[64];
        "RIFF"u8.CopyTo(bytes);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "JUNK"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), size);
        Assert.Equal(AudioDecodeError.Corrupt, Refused("big-chunk.wav", bytes).Error.Error);
    }

    [Fact]
    public void AFlacDeclaringMoreThanThirtyMinutesIsRefusedBeforeAnythingIsAllocated()
    {
        var bytes = Fixture("tone440.flac");

        // STREAMINFO's 36-bit total sample count: bytes 13 (low nibble) to 17 of its body, which starts at 8.
        var info = bytes.AsSpan(8);
        info[13] = (byte)(info[13] & 0xF0);
        BinaryPrimitives.WriteUInt32BigEndian(info[14..], 1u << 30);
        var (error, allocated) = Refused("long.flac", bytes);
        Assert.Equal(AudioDecodeError.Unsupported, error.Error);
        Assert.Contains("longer than a clip may be", error.Message, StringComparison.Ordinal);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes");
    }

    [Fact]
    public void AFlacOfConstantFramesStopsAtTheLengthBound()
    {
        // 8 kHz mono, no declared length, 600 constant frames of 65,536 samples in 7 KB: 4.9 million
        // samples a kilobyte. Thirty minutes at 8 kHz is 14.4 million samples, reached at frame 220.
        var bytes = ConstantFlac(frames: 600);
        var (error, allocated) = Refused("constant.flac", bytes);
        Assert.Equal(AudioDecodeError.Unsupported, error.Error);
        Assert.True(allocated < 2L * 14_400_000 * sizeof(short) + (8 << 20), $"{allocated} bytes");

        // The same stream within the bound decodes, every frame passing its checksums.
        var clip = AudioDecoder.Decode("constant.flac", ConstantFlac(frames: 3));
        Assert.Equal(3 * 65536, clip.Samples);
    }

    [Fact]
    public void AFlacFrameThatFailsItsChecksumIsAnError()
    {
        var bytes = Fixture("tone440.flac");
        bytes[^200] ^= 0x10; // inside the last frame (the metadata ends with 8 KB of padding)
        var (error, _) = Refused("flipped.flac", bytes);
        Assert.Equal(AudioDecodeError.Corrupt, error.Error);
        Assert.Contains("checksum", error.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOggStreamThatEndsAfterItsHeadersIsAnError()
    {
        var bytes = Fixture("tone440.ogg");
        var headersOnly = OggHeaderPages(bytes);
        var (error, _) = Refused("headers.ogg", headersOnly);
        Assert.Contains("no audio frames", error.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void AnMp3CutShortIsAnError()
    {
        var bytes = Fixture("tone440.mp3");
        Assert.Equal(AudioDecodeError.Truncated, Refused("cut.mp3", bytes[..(bytes.Length - 100)]).Error.Error);

        // Cut where the last frame begins: every frame left is whole, but the Info header counts one more.
        var last = bytes.AsSpan().LastIndexOf([(byte)0xFF, (byte)0xFB]);
        var error = Refused("boundary.mp3", bytes[..last]).Error;
        Assert.Equal(AudioDecodeError.Truncated, error.Error);
        Assert.Contains("declares", error.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatIsNotARegularFileIsRefusedUnopened()
    {
        var error = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Load("/dev/zero"));
        Assert.Equal(AudioDecodeError.Unreadable, error.Error);
        Assert.Contains("a character device", error.Message, StringComparison.Ordinal);
    }

    private static byte[] ConstantFlac(int frames)
    {
        var file = new List<byte>();
        file.AddRange("fLaC"u8.ToArray());
        var info = new byte[34];
        BinaryPrimitives.WriteUInt16BigEndian(info, 4096);
        BinaryPrimitives.WriteUInt16BigEndian(info.AsSpan(2), 65535);

        // 20 bits rate, 3 bits channels − 1, 5 bits bits per sample − 1, 36 bits total (0: unknown).
        const int rate = 8000;
        info[10] = rate >> 12;
        info[11] = (rate >> 4) & 0xFF;
        info[12] = (byte)(((rate & 0xF) << 4) | (0 << 1) | (15 >> 4));
        info[13] = (15 & 0xF) << 4;
        file.AddRange([0x80, 0, 0, 34]);
        file.AddRange(info);
        for (var n = 0; n < frames; n++)
        {
            var frame = new List<byte> { 0xFF, 0xF8, 0x74, 0x08 }; // 16-bit block size follows; 8 kHz; mono; 16 bits
            frame.AddRange(Encoding.UTF8.GetBytes(char.ConvertFromUtf32(n)));
            frame.AddRange([0xFF, 0xFF]);
            frame.Add(Crc8([.. frame]));
            frame.AddRange([0x00, 0x10, 0x00]); // constant subframe, value 4096
            var crc = Crc16([.. frame]);
            frame.AddRange([(byte)(crc >> 8), (byte)crc]);
            file.AddRange(frame);
        }

        return [.. file];
    }

    private static byte Crc8(byte[] data)
    {
        var crc = 0;
        foreach (var b in data)
        {
            crc ^= b;
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
            }
        }

        return (byte)crc;
    }

    private static ushort Crc16(byte[] data)
    {
        var crc = 0;
        foreach (var b in data)
        {
            crc ^= b << 8;
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & 0x8000) != 0 ? ((crc << 1) ^ 0x8005) & 0xFFFF : (crc << 1) & 0xFFFF;
            }
        }

        return (ushort)crc;
    }

    /// <summary>The pages whose granule position is 0 (the three header packets), the last marked end of stream.</summary>
    private static byte[] OggHeaderPages(byte[] bytes)
    {
        var pages = new List<byte[]>();
        var at = 0;
        while (at < bytes.Length && BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 6)) == 0)
        {
            var segments = bytes[at + 26];
            var body = bytes.AsSpan(at + 27, segments).ToArray().Sum(b => b);
            var length = 27 + segments + body;
            pages.Add(bytes[at..(at + length)]);
            at += length;
        }

        var last = pages[^1];
        last[5] |= 0x04;
        BinaryPrimitives.WriteUInt32LittleEndian(last.AsSpan(22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(last.AsSpan(22), OggCrc(last));
        return [.. pages.SelectMany(p => p)];
    }

    private static uint OggCrc(byte[] page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }
}
