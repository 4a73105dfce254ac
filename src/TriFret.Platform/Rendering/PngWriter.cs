using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace TriFret.Platform.Rendering;

/// <summary>
/// The one PNG encoder: 8-bit RGB or RGBA pixels, no filtering, zlib-compressed. Screenshots,
/// captures and camera images all come out through it; <see cref="WriteChunk"/> also writes the
/// chunks added to a finished file (text fields of a shared picture).
/// </summary>
public static class PngWriter
{
    /// <summary>The eight bytes every PNG file starts with.</summary>
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary><paramref name="pixels"/>: rows top to bottom, 3 (RGB) or 4 (RGBA) bytes per pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, bool alpha)
    {
        var channels = alpha ? 4 : 3;
        if (width <= 0 || height <= 0 || pixels.Length != width * height * channels)
        {
            throw new ArgumentException($"Expected {width} × {height} × {channels} bytes, got {pixels.Length}.", nameof(pixels));
        }

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * channels;
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(pixels.Slice(y * stride, stride));
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Writes one chunk: length, type, data and the CRC-32 of type and data.</summary>
    public static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(output);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, ChunkCrc(type, data));
        output.Write(word);
    }

    /// <summary>The CRC-32 a chunk carries (ISO 3309, as PNG uses it) over its type and data.</summary>
    public static uint ChunkCrc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        return crc.GetCurrentHashAsUInt32();
    }
}
