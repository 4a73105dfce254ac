/*
 * Checks that tapping along to a steady click yields the tapper's offset, or a refusal when the
 * taps are too scattered or too few. Taps makes repeatable sessions from a seed, in seconds.
 * Measure compares them with the click times given by the first beat and the beat length, and
 * reports its results in milliseconds.
 */
using TriFret.Game.Feel;

namespace TriFret.Game.Tests.Feel;

public class OffsetCalibrationTests
{
    private const double Beat = 0.5; // a click at 120 BPM
    private const double FirstBeat = 1.0;

    // A seeded tapper: each tap lands offset ± jitter (uniform) after its click; a share of taps are
    // strays anywhere within the beat.
    private static List<double> Taps(int seed, int count, double offsetMs, double jitterMs, double strayShare)
    {
        var random = new Random(seed);
        var taps = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var click = FirstBeat + (i * Beat);
            double error;
            if (random.NextDouble() < strayShare)
            {
                // Spreads strays over ±225 ms (0.5 × 500 × 0.9), short of the half beat of 250 ms,
                // so a stray stays nearest to its own click.
                error = (random.NextDouble() - 0.5) * Beat * 1000 * 0.9;
            }
            else
            {
                error = offsetMs + ((random.NextDouble() * 2) - 1) * jitterMs;
            }

            taps.Add(click + (error / 1000));
        }

        return taps;
    }

    [Theory]
    [InlineData(35.0, 0.0, 2.0)]
    [InlineData(-20.0, 0.0, 2.0)]
    [InlineData(35.0, 0.2, 3.0)]
    [InlineData(60.0, 0.2, 3.0)]
    public void A_steady_tapper_gives_its_offset(double offsetMs, double strayShare, double toleranceMs)
    {
        // Eight sessions of 64 taps each, seeds 1 to 8, ±10 ms of jitter.
        for (var seed = 1; seed <= 8; seed++)
        {
            var result = OffsetCalibration.Measure(Taps(seed, 64, offsetMs, 10, strayShare), FirstBeat, Beat);

            Assert.True(result.Accepted, $"seed {seed}: {result.Message}");
            Assert.InRange(result.OffsetMs, offsetMs - toleranceMs, offsetMs + toleranceMs);
            // A fifth of the taps strewn over ±225 ms would push the deviation to roughly 58 ms,
            // so the upper bound also fails if strays are counted.
            Assert.InRange(result.SpreadMs, 3, 12); // uniform ±10 ms has a deviation of about 6 ms
            if (strayShare > 0)
            {
                Assert.True(result.Dropped > 0, $"seed {seed}: strays should be dropped");
            }
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_scattered_tapper_is_refused_with_a_friendly_line(int seed)
    {
        // Uniform jitter of ±90 ms has a deviation of about 52 ms, and no single tap stands out as
        // a stray.
        var result = OffsetCalibration.Measure(Taps(seed, 64, 0, 90, 0), FirstBeat, Beat);

        Assert.False(result.Accepted);
        Assert.Contains("steadier", result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Too_few_taps_are_refused()
    {
        // These taps are only 10, 10 and 20 ms late, so their number is the reason for the
        // refusal, not their spread.
        var result = OffsetCalibration.Measure([1.01, 1.51, 2.02], FirstBeat, Beat);

        Assert.False(result.Accepted);
        Assert.Equal(3, result.Used);
    }

    /// <summary>
    /// The values come unsorted. An even count averages the middle two, so 1, 2, 3, 4 gives 2.5,
    /// and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3, 1, 2 }, 2)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    [InlineData(new double[] { }, 0)]
    public void Median_of_odd_even_and_empty_lists(double[] values, double expected) =>
        Assert.Equal(expected, OffsetCalibration.Median(values));
}
