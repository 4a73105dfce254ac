namespace TriFret.Platform.Audio;

/// <summary>
/// Keeps the summed output inside ±<see cref="Ceiling"/>: the gain drops at once to what the
/// loudest sample of a frame needs and recovers over about 80 ms. Mixing thread only.
/// </summary>
internal sealed class Limiter
{
    public const float Ceiling = 0.98f;
    private readonly float release;
    private float gain = 1f;
    private long limitedFrames;

    public Limiter(int sampleRate)
    {
        release = 1f - MathF.Exp(-1f / (0.08f * sampleRate));
    }

    public long LimitedFrames => Interlocked.Read(ref limitedFrames);

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> frames)
    {
        if (gain == 1f && PeakBelowCeiling(frames))
        {
            return;
        }

        var limited = 0;
        for (var i = 0; i + 1 < frames.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(frames[i]), MathF.Abs(frames[i + 1]));
            gain += (1f - gain) * release;
            var need = peak > Ceiling ? Ceiling / peak : 1f;
            if (need < gain)
            {
                gain = need;
            }

            if (gain < 1f)
            {
                frames[i] *= gain;
                frames[i + 1] *= gain;
                limited++;
            }

            if (gain > 0.99999f)
            {
                gain = 1f;
            }
        }

        Interlocked.Add(ref limitedFrames, limited);
    }

    private static bool PeakBelowCeiling(ReadOnlySpan<float> frames)
    {
        var max = 0f;
        foreach (var s in frames)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        return max <= Ceiling;
    }
}
