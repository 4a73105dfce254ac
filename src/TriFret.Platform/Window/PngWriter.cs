/*
 * Builds a PNG in memory: Encode compresses the rows into one buffer, then writes the signature
 * and the IHDR, IDAT and IEND chunks in that order. Chunk frames each one with its length and a
 * checksum from Crc, which uses a table computed once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TriFret.Platform.Window;

/// <summary>Encodes 8-bit RGB or RGBA pixels as a PNG file (no filtering, zlib-compressed).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary><paramref name="pixels"/>: rows top to bottom, 3 (RGB) or 4 (RGBA) bytes per pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, bool alpha)
    {
        var channels = alpha ? 4 : 3;
        if (width <= 0 || height <= 0 || pixels.Length != width * height * channels)
        {
            throw new ArgumentException($"Expected {width} × {height} × {channels} bytes, got {pixels.Length}.", nameof(pixels));
        }

        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, since that writes the last compressed
        // data; leaveOpen keeps raw.Length readable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * channels;
            for (var y = 0; y < height; y++)
            {
                // Each row starts with a filter type byte, 0 meaning unfiltered.
                z.WriteByte(0);
                z.Write(pixels.Slice(y * stride, stride));
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB. The three bytes after it (compression, filter,
        // interlace) keep their initial zeros.
        header[9] = (byte)(alpha ? 6 : 2);
        Chunk(png, "IHDR"u8, header);
        // GetBuffer avoids a copy but may be longer than the content, hence the slice.
        Chunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length. Crc returns the running value, so
        // the two calls chain and the final inversion happens once, here.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Processes the lowest bit first: 128 shifts down to 1 in seven steps, and the
                // eighth makes its entry 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
