/*
 * Turns a whole FLAC file held in memory into a 16-bit clip. Decode takes the format from
 * ReadInfo, then calls ReadFrame until the input ends or the declared total is reached. ReadFrame
 * checks the frame header, has FlacSubframe fill one array per channel, undoes the stereo coding
 * through Decorrelate and checks the frame's checksum. The channel arrays are reused from frame to
 * frame, so Decode interleaves each block into the output before it reads the next.
 */
using System.Buffers.Binary;

namespace TriFret.Platform.Audio;

/// <summary>
/// Managed FLAC reader: STREAMINFO, then frames of constant, verbatim, fixed and LPC subframes
/// with Rice-coded residuals and the three stereo decorrelations. Samples are reduced to 16 bits.
/// (Raylib's build here has no FLAC decoder.)
/// </summary>
internal static class FlacDecoder
{
    public static bool Matches(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("fLaC"u8);

    public static AudioClip Decode(string name, byte[] bytes)
    {
        var (rate, channels, bps, total, framesStart) = ReadInfo(name, bytes);
        DecodeLimits.CheckFormat(name, "FLAC", channels, rate, 8);
        // A total of 0 means that the stream does not state its length, so there is nothing to
        // check yet and the loop below runs until the input ends.
        if (total > 0)
        {
            DecodeLimits.CheckLength(name, "FLAC", total, channels, rate, 8);
        }

        var reader = new FlacBitReader(bytes, framesStart);
        var samples = new PcmBuffer(name, "FLAC", channels, rate);
        var block = new int[channels][];
        // Counts sample frames (one sample per channel), not FLAC frames, so it compares directly
        // with the total from STREAMINFO.
        var frames = 0L;
        try
        {
            while (!reader.AtEnd && (total == 0 || frames < total))
            {
                var frameAt = reader.BytePosition;
                // A single leftover byte cannot hold a sync code, so it ends the loop without an
                // error; the checks after the loop decide whether enough was decoded.
                if (bytes.Length - frameAt < 2)
                {
                    break;
                }

                var size = ReadFrame(name, bytes, reader, channels, bps, block, frameAt);
                var output = samples.Append(size * channels);
                // A 24-bit stream gives a shift of 8 and loses its low byte; an 8-bit stream gives
                // -8, so its samples move up by 8 bits.
                var shift = bps - 16;
                var n = 0;
                for (var i = 0; i < size; i++)
                {
                    for (var c = 0; c < channels; c++)
                    {
                        var v = block[c][i];
                        output[n++] = (short)(shift >= 0 ? v >> shift : v << -shift);
                    }
                }

                frames += size;
            }
        }
        catch (EndOfStreamException)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the FLAC stream ends inside a frame after {frames} frames", reader.BytePosition);
        }

        if (total > 0 && frames < total)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the FLAC stream declares {total} frames but only {frames} decode", reader.BytePosition);
        }

        if (frames == 0)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "the FLAC stream holds no audio frames", reader.BytePosition);
        }

        // The last frame may run past a declared total; the clip ends where the stream says.
        var kept = total > 0 ? total : frames;
        return AudioClip.FromPcm16(name, samples.ToArray(kept * channels), channels, rate);
    }

    /// <summary>
    /// Walks the metadata blocks that follow the four-byte marker until one has its last-block flag
    /// set. The returned FramesStart is the offset just past that block, where the first frame
    /// begins.
    /// </summary>
    private static (int Rate, int Channels, int Bps, long Total, int FramesStart) ReadInfo(string name, ReadOnlySpan<byte> bytes)
    {
        var offset = 4;
        int rate = 0, channels = 0, bps = 0;
        long total = 0;
        var haveInfo = false;
        while (true)
        {
            if (offset + 4 > bytes.Length)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Truncated, "the FLAC metadata ends early", offset);
            }

            var header = bytes[offset];
            var length = (bytes[offset + 1] << 16) | (bytes[offset + 2] << 8) | bytes[offset + 3];
            if (offset + 4 + length > bytes.Length)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Truncated, "a FLAC metadata block runs past the end", offset);
            }

            // The low seven bits are the block type, 0 being STREAMINFO; other types are stepped
            // over by their length. The top bit is the last-block flag tested below.
            if ((header & 0x7F) == 0)
            {
                if (length < 34)
                {
                    throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "the FLAC STREAMINFO block is too short", offset);
                }

                var info = bytes.Slice(offset + 4, 34);
                // From byte 10 the fields ignore byte borders: 20 bits of rate, 3 of channels less
                // one, 5 of depth less one, 36 of total. For 44100 Hz 16-bit stereo, the bytes 0A
                // C4 42 F0 give 0xAC44, 1 + 1 and 15 + 1.
                rate = (info[10] << 12) | (info[11] << 4) | (info[12] >> 4);
                channels = ((info[12] >> 1) & 0x07) + 1;
                bps = (((info[12] & 1) << 4) | (info[13] >> 4)) + 1;
                total = ((long)(info[13] & 0x0F) << 32) | BinaryPrimitives.ReadUInt32BigEndian(info[14..]);
                haveInfo = true;
            }

            offset += 4 + length;
            if ((header & 0x80) != 0)
            {
                break;
            }
        }

        if (!haveInfo || rate == 0 || bps < 4 || bps > 32)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, haveInfo ? $"impossible FLAC format: {rate} Hz, {bps} bits" : "the FLAC stream has no STREAMINFO block", 4);
        }

        return (rate, channels, bps, total, offset);
    }

    /// <summary>
    /// Expects the reader to stand at frameAt, on a byte border, and leaves it just past the
    /// frame's CRC-16. Returns the samples per channel; only that many leading entries of each
    /// block array belong to this frame.
    /// </summary>
    private static int ReadFrame(string name, byte[] bytes, FlacBitReader r, int channels, int bps, int[][] block, long frameAt)
    {
        if (r.ReadBits(14) != 0x3FFE)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC frame does not start with its sync code", frameAt);
        }

        r.ReadBits(2);
        var sizeCode = (int)r.ReadBits(4);
        var rateCode = (int)r.ReadBits(4);
        var assignment = (int)r.ReadBits(4);
        var depthCode = (int)r.ReadBits(3);
        r.ReadBits(1);
        // The frame or sample number, UTF-8 style: skip its continuation bytes.
        var first = r.ReadBits(8);
        // Counts the leading one bits of the first byte, which give the length of the whole
        // number: 0xE2 inverts to 0x1D, which has three leading zeros, so two more bytes are
        // skipped. A byte below 0x80 gives 0 and skips none.
        var extra = System.Numerics.BitOperations.LeadingZeroCount(~(first << 24) & 0xFF000000u);
        for (var i = 1; i < extra; i++)
        {
            r.ReadBits(8);
        }

        // Code 12 gives 256 << 4 = 4096 samples. Codes 6 and 7 read the size less one from the
        // header here, so this must run before the rate bytes below are consumed.
        var size = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)r.ReadBits(8) + 1,
            7 => (int)r.ReadBits(16) + 1,
            >= 8 => 256 << (sizeCode - 8),
            _ => throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC frame has a reserved block size", frameAt),
        };
        // Codes 12 to 14 put an explicit rate in the header. Its value is not used, but it must be
        // consumed for the checksum to be the next byte read.
        if (rateCode == 12)
        {
            r.ReadBits(8);
        }
        else if (rateCode is 13 or 14)
        {
            r.ReadBits(16);
        }

        // The header's CRC-8 covers every byte of it before the checksum itself.
        var headerEnd = r.BytePosition;
        if (r.ReadBits(8) != FlacCrc.Crc8(bytes.AsSpan((int)frameAt, (int)(headerEnd - frameAt))))
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC frame header fails its checksum", frameAt);
        }

        var depth = depthCode switch
        {
            0 => bps,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC frame has a reserved sample size", frameAt),
        };
        // Codes below 8 are independent channels, one more than the code. Codes 11 to 15 also come
        // out as 2 here, so the test against 10 is what rejects them in a stereo stream.
        var frameChannels = assignment < 8 ? assignment + 1 : 2;
        if (frameChannels != channels || assignment > 10)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, $"a FLAC frame has channel assignment {assignment} in a {channels}-channel stream", frameAt);
        }

        for (var c = 0; c < channels; c++)
        {
            // An array is replaced only when it is too short, so after a smaller block it still
            // holds old samples past size.
            if (block[c] is null || block[c].Length < size)
            {
                block[c] = new int[size];
            }

            // A side channel holds the difference of two channels and needs one more bit: 16-bit
            // samples can differ by up to 65535 either way, which takes 17.
            var side = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1);
            FlacSubframe.Read(name, r, block[c], size, depth + (side ? 1 : 0), frameAt);
        }

        Decorrelate(assignment, block, size);
        r.AlignToByte();
        // Taken before the checksum is read, because the CRC-16 covers the padded frame up to but
        // not including its own two bytes.
        var frameEnd = r.BytePosition;
        if (r.ReadBits(16) != FlacCrc.Crc16(bytes.AsSpan((int)frameAt, (int)(frameEnd - frameAt))))
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC frame fails its checksum", frameAt);
        }

        return size;
    }

    /// <summary>
    /// Rebuilds left and right in place, so both inputs are read before either is overwritten.
    /// Codes below 8 leave the block as it is.
    /// </summary>
    private static void Decorrelate(int assignment, int[][] block, int size)
    {
        for (var i = 0; i < size && assignment >= 8; i++)
        {
            var a = block[0][i];
            var b = block[1][i];
            switch (assignment)
            {
                case 8:
                    block[1][i] = a - b;
                    break;
                case 9:
                    block[0][i] = a + b;
                    break;
                default:
                    // The sum and the difference of two integers are both odd or both even, so the
                    // bit lost when mid was halved is the low bit of side. Left 5 and right 2 are
                    // stored as mid 3 and side 3: mid becomes 7, and (7 + 3) >> 1 = 5, (7 - 3) >>
                    // 1 = 2.
                    var mid = (a << 1) | (b & 1);
                    block[0][i] = (mid + b) >> 1;
                    block[1][i] = (mid - b) >> 1;
                    break;
            }
        }
    }
}
