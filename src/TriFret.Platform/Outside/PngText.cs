using System.Buffers.Binary;
using System.Text;
using TriFret.Platform.Rendering;

namespace TriFret.Platform.Outside;

/// <summary>Writes text fields into a PNG file (international text chunks, UTF-8, uncompressed).</summary>
internal static class PngText
{

    /// <summary>
    /// The PNG with one text chunk per non-empty value, placed right after the header chunk.
    /// Throws <see cref="InvalidDataException"/> when the bytes are not a PNG file.
    /// </summary>
    public static byte[] WithText(byte[] png, IEnumerable<(string Keyword, string Text)> fields)
    {
        // Signature, then the header chunk: length 13, "IHDR", 13 bytes, CRC.
        const int HeaderEnd = 8 + 4 + 4 + 13 + 4;
        if (png.Length < HeaderEnd || !png.AsSpan(0, 8).SequenceEqual(PngWriter.Signature))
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
                PngWriter.WriteChunk(output, "iTXt"u8, InternationalText(keyword, text));
            }
        }

        output.Write(png, HeaderEnd, png.Length - HeaderEnd);
        return output.ToArray();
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
}
