/*
 * Reads a WAV file by walking its RIFF chunks. Decode keeps the fields of the format chunk, steps
 * over chunks it does not know and stops at the first data chunk, which must come after the
 * format. It hands that chunk's bytes to Build, which checks the format against the data and
 * converts each sample to 16 bits.
 */
using System.Buffers.Binary;

namespace TriFret.Platform.Audio;

/// <summary>RIFF WAVE reader: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    /// <summary>
    /// With this code the format chunk is longer and the real format code is the first two bytes of
    /// its sub-format, at byte 24.
    /// </summary>
    private const int FormatExtensible = 0xFFFE;

    public static bool Matches(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        // Offsets are long: a chunk size near 2^32 must end the walk, not wrap it.
        long offset = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice((int)offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice((int)offset + 4, 4));
            // The cast cannot overflow, because the loop condition has just shown that offset + 8
            // lies within the span.
            var body = (int)offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new AudioDecodeException(name, size < 16 ? AudioDecodeError.Corrupt : AudioDecodeError.Truncated, "the format chunk is too short", offset);
                }

                // Clipped to the end of the file, so an oversized chunk length cannot push the
                // slice out of range; the check above ensures the 16 bytes read below.
                var fmt = bytes.Slice(body, (int)Math.Min(size, (uint)(bytes.Length - body)));
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // A rate above int.MaxValue is clamped rather than turned negative, and is left
                // for the format check in Build to judge.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (fmt.Length < 26)
                    {
                        throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "the extensible format chunk has no sub-format", offset);
                    }

                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Without the format the bytes cannot be interpreted, and the walk does not come
                // back to a data chunk it has passed.
                if (!haveFormat)
                {
                    throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "the data chunk comes before the format chunk", offset);
                }

                var available = bytes.Length - body;
                // Writers that stream leave the size at 0 or all ones: the data runs to the end.
                long length = size is 0 or uint.MaxValue ? available : size;
                if (length > available)
                {
                    throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the data chunk declares {length} bytes but only {available} follow", offset);
                }

                return Build(name, bytes.Slice(body, (int)length), format, channels, rate, bits, blockAlign, offset);
            }

            // Chunks start on even offsets, so an odd size is followed by a pad byte: a 5-byte
            // chunk at offset 12 has its body at 20, and the next chunk starts at 26.
            offset = body + (long)size + (size & 1);
        }

        // Reached when no data chunk was found. With a format chunk seen, the file counts as cut
        // short; without one, as corrupt.
        throw new AudioDecodeException(name, haveFormat ? AudioDecodeError.Truncated : AudioDecodeError.Corrupt, haveFormat ? "no data chunk before the end of the file" : "no format chunk", offset);
    }

    /// <summary>
    /// The checks run from format to block size to data length, since each relies on the one
    /// before. The offset is that of the data chunk and serves only for error reports.
    /// </summary>
    private static AudioClip Build(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, int blockAlign, long offset)
    {
        DecodeLimits.CheckFormat(name, "WAV", channels, rate);

        var valid = (format, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!valid)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Unsupported, $"format {format} with {bits} bits per sample is not read (integer PCM of 8, 16, 24 or 32 bits, or float of 32 or 64 bits)");
        }

        var bytesPerSample = bits / 8;
        // The frame count divides by blockAlign while the loop below steps by bytesPerSample, so
        // the two must agree: 24-bit stereo needs a block of 6.
        if (blockAlign != bytesPerSample * channels)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, $"block size {blockAlign} does not match {channels} channels of {bits} bits");
        }

        // A partial last frame is refused as truncation rather than trimmed.
        if (data.Length % blockAlign != 0)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the data ends inside a frame ({data.Length} bytes is not a multiple of {blockAlign})", offset);
        }

        DecodeLimits.CheckLength(name, "WAV", data.Length / blockAlign, channels, rate, offset);
        var samples = new short[data.Length / bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -32768 and 255 becomes 32512.
            // Wider integers keep their top 16 bits without rounding. The order of the arms
            // matters: 32-bit PCM is taken by the arm above, so the one for any format with 32
            // bits sees only floats, and the last arm only 64-bit floats.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (short)((s[0] - 128) << 8),
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (FormatPcm, 24) => (short)((s[1] | (s[2] << 8))),
                (FormatPcm, _) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                (_, 32) => AudioClip.ToPcm16(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => AudioClip.ToPcm16((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }

        return AudioClip.FromPcm16(name, samples, channels, rate);
    }
}
