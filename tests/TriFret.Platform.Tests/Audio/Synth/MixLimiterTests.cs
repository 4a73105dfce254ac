using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>The limiter's whole-block vector path against the limiter worked frame by frame.</summary>
public class MixLimiterTests
{
    private const float Gain = 1.6f;
    private const float Ceiling = 0.94f;
    private static readonly float Recovery = 1 - MathF.Exp(-1f / 4800);

    [Theory]
    // (what the blocks hold, block length, frames skipped in the first block)
    [InlineData("quiet", 1200, 0)]
    [InlineData("quiet", 37, 5)]
    [InlineData("peaks", 1200, 0)]
    [InlineData("peaks", 1200, 700)]
    [InlineData("peaks", 333, 0)]
    [InlineData("clipped", 1200, 0)]
    [InlineData("not a number", 1200, 0)]
    public void EveryBlockComesOutAsTheFrameByFrameLimiterMakesIt(string kind, int length, int skip)
    {
        // Ten seconds of blocks: loud stretches that pull the gain down, then quiet ones in which it
        // recovers to where it stops changing and the vector path takes over.
        var rng = new Random(7);
        var limiter = new MixLimiter(Gain, Ceiling, Recovery);
        var reference = new Reference();
        for (var b = 0; b < 48000 * 10 / length; b++)
        {
            var level = kind switch
            {
                "quiet" => 0.3f,
                "clipped" => 4f,
                _ => b % 40 < 3 ? 1.2f : 0.2f,
            };
            var left = Enumerable.Range(0, length).Select(_ => level * ((float)rng.NextDouble() * 2 - 1)).ToArray();
            var right = Enumerable.Range(0, length).Select(_ => level * ((float)rng.NextDouble() * 2 - 1)).ToArray();
            if (kind == "not a number" && b % 50 == 10)
            {
                left[length / 2] = float.NaN;
            }

            var from = b == 0 ? skip : 0;
            var mine = new short[2 * (length - from)];
            var theirs = new short[mine.Length];
            var loud = limiter.Process(left, right, from, mine);
            var expected = reference.Process(left, right, from, theirs);

            Assert.True(theirs.AsSpan().SequenceEqual(mine), $"block {b}: samples differ");
            Assert.Equal(expected, loud);
        }
    }

    // The limiter as the renderer first wrote it, one frame at a time.
    private sealed class Reference
    {
        private float gain = 1;

        public float Process(float[] left, float[] right, int from, short[] pcm)
        {
            var loudest = 0f;
            var written = 0;
            for (var i = 0; i < left.Length; i++)
            {
                var l = left[i] * Gain;
                var r = right[i] * Gain;
                var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                gain += (1 - gain) * Recovery;
                if (peak * gain > Ceiling)
                {
                    gain = Ceiling / peak;
                }

                loudest = MathF.Max(loudest, peak * gain);
                if (i >= from)
                {
                    pcm[written++] = AudioClip.ToPcm16(l * gain);
                    pcm[written++] = AudioClip.ToPcm16(r * gain);
                }
            }

            return loudest;
        }
    }
}
