using System.Buffers.Binary;
using System.Text;

namespace TriFret.Platform.Outside;

/// <summary>Writes text fields into a PNG file (international text chunks, UTF-8, uncompressed).</summary>
internal static class PngText
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// The PNG with one text chunk per non-empty value, placed right after the header chunk.
    /// Throws <see cref="InvalidDataException"/> when the bytes are not a PNG file.
    /// </summary>
    public static byte[] WithText(byte[] png, IEnumerable<(string Keyword, string Text)> fields)
    {
        // Signature, then the header chunk: length 13, "IHDR", 13 bytes, CRC.
        const int HeaderEnd = 8 + 4 + 4 + 13 + 4;
        if (png.Length < HeaderEnd || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("the image is not a PNG file (its first bytes are not the PNG signature)");
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8)) != 13 || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("the image is not a PNG file (it does not start with a header chunk)");
        }

        using var output = new MemoryStream(png.Length + 256);
        output.Write(png, 0, HeaderEnd);
        foreach (var (keyword, text) in fields)
        {
            if (text.Length > 0)
            {
                WriteChunk(output, "iTXt"u8, InternationalText(keyword, text));
            }
        }

        output.Write(png, HeaderEnd, png.Length - HeaderEnd);
        return output.ToArray();
    }

    /// <summary>CRC-32 as PNG chunks use it (ISO 3309, reflected, initial and final XOR all ones).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static byte[] InternationalText(string keyword, string text)
    {
        // keyword NUL, compression flag 0, method 0, language "" NUL, translated keyword "" NUL, UTF-8 text.
        var data = new List<byte>(keyword.Length + text.Length + 8);
        data.AddRange(Encoding.Latin1.GetBytes(keyword));
        data.AddRange([0, 0, 0, 0, 0]);
        data.AddRange(Encoding.UTF8.GetBytes(text));
        return [.. data];
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(data, Crc32(type)));
        output.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
