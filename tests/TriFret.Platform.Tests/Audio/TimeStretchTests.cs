/*
 * Stretches generated sine tones and measures the result: the frame count must follow the speed
 * while the pitch and loudness stay as they were. Frequency and Rms do the measuring on
 * interleaved samples, and Sine puts the same wave on every channel, so looking at one channel is
 * enough for the pitch. A separate test covers the overload that takes a clip, at speed one and at
 * speeds it must reject.
 */
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

public class TimeStretchTests
{
    private const int Rate = 48000;

    private static float[] Sine(double hz, double seconds, int channels)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)(0.5 * Math.Sin(2 * Math.PI * hz * f / Rate));
            for (var c = 0; c < channels; c++)
            {
                data[(f * channels) + c] = v;
            }
        }

        return data;
    }

    // Frequency from upward zero crossings over the middle of the signal (edges excluded).
    private static double Frequency(float[] data, int channels)
    {
        var frames = data.Length / channels;
        var from = frames / 10;
        var to = frames - (frames / 10);
        var crossings = 0;
        int first = -1, last = -1;
        for (var f = from + 1; f < to; f++)
        {
            // Only the first channel is read. Counting just the step from negative to non-negative
            // gives one crossing per period.
            if (data[(f - 1) * channels] < 0 && data[f * channels] >= 0)
            {
                crossings++;
                if (first < 0)
                {
                    first = f;
                }

                last = f;
            }
        }

        // The crossings enclose one period fewer than their count: 5 crossings over 436 frames
        // give 4 * 48000 / 436, about 440 Hz. At least two are needed for a meaningful result.
        return (crossings - 1) * (double)Rate / (last - first);
    }

    /// <summary>
    /// The bounds are sample indices, not frames, and the range must not be empty.
    /// </summary>
    private static double Rms(float[] data, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++)
        {
            sum += data[i] * data[i];
        }

        return Math.Sqrt(sum / (to - from));
    }

    [Theory]
    [InlineData(0.5, 440.0, 1)]
    [InlineData(0.75, 440.0, 2)]
    [InlineData(0.9, 261.63, 2)]
    [InlineData(1.25, 440.0, 1)]
    public void Length_follows_the_speed_and_the_pitch_stays(double speed, double hz, int channels)
    {
        var input = Sine(hz, 2.0, channels);

        var output = TimeStretch.Stretch(input, channels, Rate, speed);

        // At speed 0.75 this is 96000 / 0.75 = 128000 frames, so 256000 samples in stereo.
        var expectedFrames = (int)Math.Round(2.0 * Rate / speed);
        Assert.Equal(expectedFrames * channels, output.Length);
        Assert.InRange(Frequency(output, channels), hz * 0.995, hz * 1.005);

        // No dips at the joins: the level in every 10 ms slice of the middle stays near the sine's.
        var slice = Rate / 100 * channels;
        for (var start = output.Length / 10; start + slice < output.Length * 9 / 10; start += slice)
        {
            // A sine of amplitude 0.5 has an RMS near 0.354. The 10 % margin is needed because a
            // slice seldom holds a whole number of periods.
            Assert.InRange(Rms(output, start, start + slice), 0.5 / Math.Sqrt(2) * 0.9, 0.5 / Math.Sqrt(2) * 1.1);
        }
    }

    [Fact]
    public void Speed_one_returns_the_clip_and_a_wrong_speed_is_refused()
    {
        var clip = AudioClip.Create("tone", Sine(440, 0.1, 1), 1, Rate);

        Assert.Same(clip, TimeStretch.Stretch(clip, 1.0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Stretch(clip, 0));
        // NaN compares false with everything, so a plain "speed <= 0" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Stretch(clip, double.NaN));
    }
}
