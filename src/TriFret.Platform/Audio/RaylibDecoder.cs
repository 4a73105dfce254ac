/*
 * Turns MP3 bytes held in memory into an AudioClip of 16-bit samples. MatchesMp3 is a cheap test
 * on the first bytes, while Decode does the work: Raylib parses the file into a native wave, its
 * samples are read out as floats, and these are converted into a managed array. Both native
 * buffers are released in finally blocks, so a rejected wave does not leak.
 */
using Raylib_cs;

namespace TriFret.Platform.Audio;

/// <summary>MP3 through Raylib's built-in decoder, which needs no window or device.</summary>
internal static unsafe class RaylibDecoder
{
    /// <summary>
    /// Held only around the load call, so two threads never parse at once here; the conversion
    /// after it works on the caller's own wave and can overlap.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>An ID3 tag or an MPEG audio frame sync (11 set bits, layer III).</summary>
    public static bool MatchesMp3(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8))
        || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) == 0x02);

    public static AudioClip Decode(string name, byte[] bytes, string extension, string formatName)
    {
        RaylibLog.Install();
        Wave wave;
        lock (Gate)
        {
            wave = Raylib.LoadWaveFromMemory(extension, bytes);
        }

        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Corrupt, $"the {formatName} decoder found no sound in it");
            }

            var frames = (long)wave.SampleCount;
            var channels = (int)wave.Channels;
            // The product is taken in long so it cannot wrap before the test: in stereo,
            // 1,073,741,823 frames pass and one more throws.
            if (frames * channels > int.MaxValue)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Unsupported, $"{frames} frames is too long for one clip");
            }

            var samples = new short[frames * channels];
            var floats = Raylib.LoadWaveSamples(wave);
            try
            {
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = AudioClip.ToPcm16(floats[i]);
                }
            }
            finally
            {
                Raylib.UnloadWaveSamples(floats);
            }

            return AudioClip.FromPcm16(name, samples, channels, (int)wave.SampleRate);
        }
        finally
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }
}
