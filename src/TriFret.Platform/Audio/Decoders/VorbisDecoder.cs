/*
 * Decodes an Ogg Vorbis file held in memory into a 16-bit clip. Decode first has CheckPages walk
 * the container, so that a truncated file is refused before NVorbis sees it. It then pulls float
 * samples in chunks, converts them into a growing PcmBuffer and builds the clip from the whole
 * frames gathered.
 */
using System.Buffers.Binary;
using NVorbis;

namespace TriFret.Platform.Audio;

/// <summary>Ogg Vorbis through the managed NVorbis decoder.</summary>
internal static class VorbisDecoder
{
    private const int EndOfStreamFlag = 0x04;

    public static bool Matches(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(string name, byte[] bytes)
    {
        CheckPages(name, bytes);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            DecodeLimits.CheckFormat(name, "Vorbis", channels, rate);

            // The declared length is only a header field: the samples are gathered as they decode,
            // within the length bound, whatever it says.
            var samples = new PcmBuffer(name, "Vorbis", channels, rate);
            // The buffer holds interleaved floats, so its length is a multiple of the channel
            // count, and read below counts single samples, not frames.
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                var output = samples.Append(read);
                for (var i = 0; i < read; i++)
                {
                    output[i] = AudioClip.ToPcm16(chunk[i]);
                }
            }

            // Drops an incomplete last frame: 9 samples in stereo keep 8.
            var count = samples.Count - (samples.Count % channels);
            if (count == 0)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "the Vorbis stream decodes to no audio frames");
            }

            return AudioClip.FromPcm16(name, samples.ToArray(count), channels, rate);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException or InvalidOperationException or NotSupportedException)
        {
            // Library failures of the listed kinds reach the caller as a corrupt-file error, with
            // the first exception kept as the inner one.
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "the Vorbis stream cannot be decoded: " + ex.Message, -1, ex);
        }
    }

    /// <summary>
    /// Walks the Ogg pages: a file cut short ends inside a page or lacks the last page's
    /// end-of-stream flag; the decoder alone would return the part it could read.
    /// </summary>
    private static void CheckPages(string name, ReadOnlySpan<byte> bytes)
    {
        var offset = 0;
        var last = 0;
        while (offset < bytes.Length)
        {
            // The fixed part of a page header is 27 bytes; its last byte, at 26, is the number of
            // entries in the segment table that follows.
            if (offset + 27 > bytes.Length)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Truncated, "the file ends inside an Ogg page header", offset);
            }

            if (!bytes.Slice(offset, 4).SequenceEqual("OggS"u8))
            {
                throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "an Ogg page does not start with its capture pattern", offset);
            }

            var segments = bytes[offset + 26];
            if (offset + 27 + segments > bytes.Length)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Truncated, "the file ends inside an Ogg segment table", offset);
            }

            var body = 0;
            foreach (var lace in bytes.Slice(offset + 27, segments))
            {
                // The body length is the sum of the table's entries: 255, 255 and 10 make 520
                // bytes, so that page takes 27 + 3 + 520 = 550 in all.
                body += lace;
            }

            var next = offset + 27 + segments + body;
            if (next > bytes.Length)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the last Ogg page needs {next - bytes.Length} more bytes", offset);
            }

            // Remembers where the latest complete page starts, because its flags are looked at
            // only once the walk has reached the end of the file.
            last = offset;
            offset = next;
        }

        if ((bytes[last + 5] & EndOfStreamFlag) == 0)
        {
            // The page's 64-bit position field is read only to tell in the message how far the
            // stream got.
            var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(last + 6, 8));
            throw new AudioDecodeException(name, AudioDecodeError.Truncated, $"the Ogg stream stops at sample {granule} without its end-of-stream page", last);
        }
    }
}
