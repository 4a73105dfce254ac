using System.Numerics;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// The renderer's peak limiter: lifts the synthesizer's mix by a fixed gain and keeps it under a
/// ceiling, cutting the gain at once on a peak and letting it recover by a fraction per frame. One
/// per render, on the rendering thread.
/// </summary>
/// <remarks>
/// The gain's recovery stops changing it once it is within a float step of full; most blocks of a
/// song start there and peak below the ceiling, so they take a vector path with one gain for the
/// whole block. It gives the same samples as the frame-by-frame path, which the rest take.
/// </remarks>
internal sealed class MixLimiter(float mixGain, float ceiling, float recovery)
{
    private float gain = 1;
    private int[] scratch = [];

    /// <summary>
    /// Limits one block (<paramref name="left"/> and <paramref name="right"/> of equal length) and
    /// writes its frames from <paramref name="from"/> on into <paramref name="pcm"/>, interleaved
    /// 16-bit. The frames before <paramref name="from"/> move the limiter all the same, so an
    /// excerpt sounds as the whole render does. Returns the loudest output peak of the block.
    /// </summary>
    public float Process(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int from, Span<short> pcm)
    {
        var count = left.Length;
        if (gain + ((1 - gain) * recovery) == gain && Peak(left, right) is var peak && peak * gain <= ceiling)
        {
            Convert(left, right, from, pcm);
            return peak * gain;
        }

        var loudest = 0f;
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            var l = left[i] * mixGain;
            var r = right[i] * mixGain;
            var p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            gain += (1 - gain) * recovery;
            if (p * gain > ceiling)
            {
                gain = ceiling / p;
            }

            loudest = MathF.Max(loudest, p * gain);
            if (i >= from)
            {
                pcm[written++] = AudioClip.ToPcm16(l * gain);
                pcm[written++] = AudioClip.ToPcm16(r * gain);
            }
        }

        return loudest;
    }

    // The block's loudest sample after the mix gain; NaN if any sample is not a number, so the
    // frame-by-frame path takes the block.
    private float Peak(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        var width = Vector<float>.Count;
        var top = Vector<float>.Zero;
        var i = 0;
        for (; i + width <= left.Length; i += width)
        {
            var l = new Vector<float>(left[i..]);
            var r = new Vector<float>(right[i..]);
            if (!Vector.EqualsAll(l, l) || !Vector.EqualsAll(r, r))
            {
                return float.NaN;
            }

            top = Vector.Max(top, Vector.Max(Vector.Abs(l * mixGain), Vector.Abs(r * mixGain)));
        }

        var peak = 0f;
        for (var k = 0; k < width; k++)
        {
            peak = MathF.Max(peak, top[k]);
        }

        for (; i < left.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i] * mixGain), MathF.Abs(right[i] * mixGain)));
        }

        return peak;
    }

    // The frames from `from` on at the present gain, rounded as AudioClip.ToPcm16 rounds.
    private void Convert(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int from, Span<short> pcm)
    {
        var n = left.Length - from;
        if (scratch.Length < 2 * n)
        {
            scratch = new int[2 * n];
        }

        var width = Vector<float>.Count;
        var (low, high) = (new Vector<float>(-32768f), new Vector<float>(32767f));
        var i = 0;
        for (; i + width <= n; i += width)
        {
            var l = new Vector<float>(left[(from + i)..]) * mixGain * gain * 32768f;
            var r = new Vector<float>(right[(from + i)..]) * mixGain * gain * 32768f;
            Vector.ConvertToInt32(Vector.Round(Vector.Min(Vector.Max(l, low), high))).CopyTo(scratch, i);
            Vector.ConvertToInt32(Vector.Round(Vector.Min(Vector.Max(r, low), high))).CopyTo(scratch, n + i);
        }

        for (; i < n; i++)
        {
            scratch[i] = AudioClip.ToPcm16(left[from + i] * mixGain * gain);
            scratch[n + i] = AudioClip.ToPcm16(right[from + i] * mixGain * gain);
        }

        for (var k = 0; k < n; k++)
        {
            pcm[2 * k] = (short)scratch[k];
            pcm[(2 * k) + 1] = (short)scratch[n + k];
        }
    }
}
