namespace TriFret.Platform.Audio;

/// <summary>
/// Changes the length of audio without changing its pitch: waveform-similarity overlap-add. Windows of
/// about 40 ms are read at the slower (or faster) pace and laid at a fixed pace; each window is taken
/// from within ±10 ms of where it should start, where it best continues the one before, so the joins
/// stay in phase and no comb or flutter is heard. Runs on a worker; allocates its output only.
/// </summary>
public static class TimeStretch
{
    private const double WindowSeconds = 0.040;
    private const double SearchSeconds = 0.010;

    // The coarse search compares every fourth sample at every fourth offset, then refines around the best.
    private const int CoarseStride = 4;

    /// <summary>
    /// Returns <paramref name="clip"/> played at <paramref name="speed"/> (0.25 to 4) with its pitch kept:
    /// its length is the clip's length ÷ speed. Speed 1 returns the clip itself.
    /// </summary>
    public static AudioClip Stretch(AudioClip clip, double speed, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(speed >= 0.25 && speed <= 4.0))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "Speed must be from 0.25 to 4.");
        }

        if (speed == 1.0)
        {
            return clip;
        }

        var channels = clip.Channels;
        var input = new float[clip.Samples * channels];
        clip.GetData(input, 0);
        var output = Stretch(input, channels, clip.Frequency, speed);
        return AudioClip.Create(name ?? clip.Name, output, channels, clip.Frequency);
    }

    /// <summary>The same on interleaved samples; returns the stretched interleaved samples.</summary>
    public static float[] Stretch(ReadOnlySpan<float> input, int channels, int rate, double speed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        var frames = input.Length / channels;
        var outFrames = (int)Math.Round(frames / speed);
        var output = new float[outFrames * channels];
        if (frames == 0 || outFrames == 0)
        {
            return output;
        }

        var window = Math.Max(16, (int)(WindowSeconds * rate)) & ~1;
        var hop = window / 2;
        var search = Math.Max(1, (int)(SearchSeconds * rate));
        var hann = new float[window];
        for (var i = 0; i < window; i++)
        {
            // Periodic Hann: two windows half a window apart sum to exactly 1.
            hann[i] = 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * i / window));
        }

        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += input[(f * channels) + c];
            }

            mono[f] = sum;
        }

        var weight = new float[outFrames];
        var previous = 0; // where the last window was read from
        for (var outStart = 0; outStart < outFrames; outStart += hop)
        {
            var nominal = (int)Math.Round(outStart * speed);
            var start = outStart == 0 ? 0 : BestStart(mono, previous + hop, nominal, search, window);
            for (var i = 0; i < window; i++)
            {
                var o = outStart + i;
                var s = start + i;
                if (o >= outFrames)
                {
                    break;
                }

                if (s >= frames)
                {
                    continue;
                }

                var w = hann[i];
                weight[o] += w;
                for (var c = 0; c < channels; c++)
                {
                    output[(o * channels) + c] += input[(s * channels) + c] * w;
                }
            }

            previous = start;
        }

        // The first and last half windows have no partner; normalise them so the edges keep their level.
        for (var o = 0; o < outFrames; o++)
        {
            var w = weight[o];
            if (w > 1e-3f && MathF.Abs(w - 1f) > 1e-4f)
            {
                for (var c = 0; c < channels; c++)
                {
                    output[(o * channels) + c] /= w;
                }
            }
        }

        return output;
    }

    // The start near `nominal` whose window best matches the natural continuation of the last window.
    private static int BestStart(float[] mono, int continuation, int nominal, int search, int window)
    {
        var frames = mono.Length;
        var lo = Math.Max(0, nominal - search);
        var hi = Math.Min(frames - 1, nominal + search);
        if (continuation + window > frames || hi <= lo)
        {
            return Math.Clamp(nominal, 0, Math.Max(0, frames - 1));
        }

        var best = Math.Clamp(nominal, lo, hi);
        var bestScore = double.NegativeInfinity;
        for (var s = lo; s <= hi; s += CoarseStride)
        {
            var score = Similarity(mono, continuation, s, window, CoarseStride);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        var coarse = best;
        for (var s = Math.Max(lo, coarse - CoarseStride + 1); s <= Math.Min(hi, coarse + CoarseStride - 1); s++)
        {
            var score = Similarity(mono, continuation, s, window, 2);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    // Normalised cross-correlation of two windows, sampled every `stride` frames.
    private static double Similarity(float[] mono, int a, int b, int window, int stride)
    {
        var n = Math.Min(window, Math.Min(mono.Length - a, mono.Length - b));
        double dot = 0, ea = 0, eb = 0;
        for (var i = 0; i < n; i += stride)
        {
            var x = mono[a + i];
            var y = mono[b + i];
            dot += x * y;
            ea += x * x;
            eb += y * y;
        }

        return ea <= 0 || eb <= 0 ? 0 : dot / Math.Sqrt(ea * eb);
    }
}
