using System.Numerics;

namespace TriFret.Platform.Audio;

/// <summary>How a clip's power is spread over frequency, for measuring tools (the composer's check, the SoundFont measures).</summary>
public static class AudioBands
{
    private const int Frame = 8192;

    /// <summary>
    /// Power in [<paramref name="low"/>, <paramref name="high"/>) Hz as a share of the whole clip's
    /// power, in dB: both channels summed to mono, Hann-windowed frames of 8192 samples end to end.
    /// </summary>
    public static double ShareDb(AudioClip clip, double low, double high)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        double band = 0, all = 0;
        var frame = new Complex[Frame];
        for (var start = 0; start + Frame <= clip.Samples; start += Frame)
        {
            for (var i = 0; i < Frame; i++)
            {
                double v = 0;
                for (var c = 0; c < clip.Channels; c++)
                {
                    v += samples[((start + i) * clip.Channels) + c];
                }

                frame[i] = v / 2 * 0.5 * (1 - Math.Cos(Math.Tau * i / Frame));
            }

            ComplexFft.Transform(frame);
            for (var k = 1; k < Frame / 2; k++)
            {
                var p = frame[k].Magnitude * frame[k].Magnitude;
                var hz = k * (double)clip.Frequency / Frame;
                all += p;
                if (hz >= low && hz < high)
                {
                    band += p;
                }
            }
        }

        return 10 * Math.Log10(Math.Max(band, 1e-30) / Math.Max(all, 1e-30));
    }
}
