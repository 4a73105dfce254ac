/*
 * Turns MP3 bytes into a 16-bit AudioClip. MatchesMp3 looks only at the leading bytes; Decode
 * walks the frames, checks the limits, lets Raylib decode into native memory, checks the decoded
 * figures again and converts the samples. The native buffers are released in finally blocks, so a
 * failed check does not leak them.
 */
using Raylib_cs;
using TriFret.Platform.Audio;

namespace TriFret.Platform.Native;

/// <summary>MP3 through Raylib's built-in decoder, which needs no window or device.</summary>
internal static unsafe class RaylibDecoder
{
    /// <summary>
    /// Held only around the native load: one clip loads at a time, while checks and conversion may
    /// overlap.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>An ID3 tag or an MPEG audio frame sync (11 set bits, layer III).</summary>
    public static bool MatchesMp3(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8))
        || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) == 0x02);

    public static AudioClip Decode(string name, byte[] bytes, string extension, string formatName)
    {
        // Checked before the native decoder runs: it allocates the whole clip as floats at once.
        var (_, channels, rate, sampleFrames) = Mp3Frames.Walk(name, bytes);
        DecodeLimits.CheckFormat(name, formatName, channels, rate);
        DecodeLimits.CheckLength(name, formatName, sampleFrames, channels, rate);
        // Installed before the load so the decoder's own lines reach the engine log.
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

            // SampleCount counts frames, one sample per channel: 1000 stereo frames need 2000
            // shorts.
            var frames = (long)wave.SampleCount;
            var decodedChannels = (int)wave.Channels;
            // The decoder's figures size the array below, and they may differ from those of the
            // frame walk.
            DecodeLimits.CheckFormat(name, formatName, decodedChannels, (int)wave.SampleRate);
            DecodeLimits.CheckLength(name, formatName, frames, decodedChannels, (int)wave.SampleRate);
            var samples = new short[frames * decodedChannels];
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
                // The floats are a separate native buffer from the wave, so each needs its own
                // unload.
                Raylib.UnloadWaveSamples(floats);
            }

            return AudioClip.FromPcm16(name, samples, decodedChannels, (int)wave.SampleRate);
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
