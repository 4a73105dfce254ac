/*
 * Makes synthetic clips with known content for the audio tests, and finds the strongest bin of a
 * spectrum. Samples are interleaved, so a clip holds frames × channels floats.
 */
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

internal static class AudioTestClips
{
    /// <summary>A constant level on every channel: any frame mixed shows up as that value.</summary>
    public static AudioClip Dc(int frames, float level = 0.5f, int channels = 2, int rate = 48000)
    {
        var samples = new float[frames * channels];
        Array.Fill(samples, level);
        return AudioClip.Create("dc", samples, channels, rate);
    }

    public static AudioClip Sine(double hz, int frames, float amplitude = 0.5f, int channels = 2, int rate = 48000)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Every channel of a frame gets the same value, and the phase comes from the frame
                // index, not the sample index.
                samples[(i * channels) + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            }
        }

        return AudioClip.Create("sine", samples, channels, rate);
    }

    /// <summary>
    /// On a tie the lowest index wins, and an empty array gives 0.
    /// </summary>
    public static int PeakBin(float[] bins)
    {
        var best = 0;
        for (var i = 1; i < bins.Length; i++)
        {
            if (bins[i] > bins[best])
            {
                best = i;
            }
        }

        return best;
    }
}
