namespace TriFret.Platform.Audio;

/// <summary>
/// Walks the MPEG audio frames of an MP3 file before it is decoded: how many there are, how many
/// samples they make, and whether the file is cut short (its last frame runs past the end, or it
/// holds fewer frames than its Xing/Info header declares). The decoder alone would return the part
/// it could read without a word.
/// </summary>
internal static class Mp3Frames
{
    private static readonly int[,] Bitrates =
    {
        // MPEG-1 layers I, II, III, then MPEG-2/2.5 layer I, layers II and III (kbit/s; index 0 is "free").
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    private static readonly int[] Rates = [44100, 48000, 32000];

    /// <summary>Checks the frames of <paramref name="bytes"/> and returns their count, channels, rate and total frames of sound.</summary>
    public static (int Frames, int Channels, int Rate, long SampleFrames) Walk(string name, ReadOnlySpan<byte> bytes)
    {
        var p = SkipId3v2(bytes);
        int frames = 0, channels = 0, rate = 0;
        long sampleFrames = 0;
        var declared = -1;
        var inStep = false;
        while (p + 4 <= bytes.Length)
        {
            if (!TryHeader(bytes[p..], out var length, out var frameChannels, out var frameRate, out var perFrame))
            {
                if (IsTrailingTag(bytes[p..]))
                {
                    break;
                }

                // Junk between frames: the decoder skips it too.
                inStep = false;
                p++;
                continue;
            }

            if (p + length > bytes.Length)
            {
                if (inStep || frames == 0)
                {
                    throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the last MPEG frame needs {p + length - bytes.Length} more bytes", p);
                }

                break;
            }

            if (frames == 0)
            {
                channels = frameChannels;
                rate = frameRate;
                declared = XingFrames(bytes.Slice(p, length), frameChannels);
            }

            frames++;
            sampleFrames += perFrame;
            p += length;
            inStep = true;
        }

        if (frames == 0)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "no MPEG audio frame was found", p);
        }

        // The Xing/Info frame itself holds no sound and is not counted in its own total.
        if (declared >= 0 && frames - 1 < declared)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the MP3 declares {declared} frames but only {frames - 1} follow", bytes.Length);
        }

        return (frames, channels, rate, sampleFrames);
    }

    private static int SkipId3v2(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 10 || !bytes[..3].SequenceEqual("ID3"u8))
        {
            return 0;
        }

        var size = ((bytes[6] & 0x7F) << 21) | ((bytes[7] & 0x7F) << 14) | ((bytes[8] & 0x7F) << 7) | (bytes[9] & 0x7F);
        var footer = (bytes[5] & 0x10) != 0 ? 10 : 0;
        return (int)Math.Min(10L + size + footer, bytes.Length);
    }

    private static bool IsTrailingTag(ReadOnlySpan<byte> rest) =>
        (rest.Length == 128 && rest[..3].SequenceEqual("TAG"u8)) || (rest.Length >= 32 && rest[..8].SequenceEqual("APETAGEX"u8));

    private static bool TryHeader(ReadOnlySpan<byte> h, out int length, out int channels, out int rate, out int perFrame)
    {
        length = channels = rate = perFrame = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (h[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = 4 - ((h[1] >> 1) & 3); // 1, 2, 3 (4 is reserved)
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        var mpeg1 = version == 3;
        var row = mpeg1 ? layer - 1 : layer == 1 ? 3 : 4;
        var bitrate = Bitrates[row, bitrateIndex] * 1000;
        rate = Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var padding = (h[2] >> 1) & 1;
        channels = (h[3] >> 6) == 3 ? 1 : 2;
        (length, perFrame) = layer switch
        {
            1 => (((12 * bitrate / rate) + padding) * 4, 384),
            2 => ((144 * bitrate / rate) + padding, 1152),
            _ => (((mpeg1 ? 144 : 72) * bitrate / rate) + padding, mpeg1 ? 1152 : 576),
        };
        return length >= 4;
    }

    /// <summary>The frame count of a Xing or Info header in the first frame, or −1.</summary>
    private static int XingFrames(ReadOnlySpan<byte> frame, int channels)
    {
        var mpeg1 = ((frame[1] >> 3) & 3) == 3;
        var at = 4 + (mpeg1 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17));
        if (frame.Length < at + 12)
        {
            return -1;
        }

        var tag = frame.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return -1;
        }

        var flags = frame[at + 7];
        return (flags & 1) == 0 ? -1 : (frame[at + 8] << 24 | frame[at + 9] << 16 | frame[at + 10] << 8 | frame[at + 11]) & int.MaxValue;
    }
}
