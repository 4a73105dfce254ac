/*
 * Checks how a text size is mapped to one of a fixed set of font sizes, and that the cache on top
 * loads a font once per bucket rather than once per size.
 */
using TriFret.Platform.Window;

namespace TriFret.Platform.Tests.UI;

public class FontSizeBucketTests
{
    /// <summary>
    /// Sizes outside the range are clamped: 1 gives the smallest bucket, 6, and 900 gives the
    /// largest, 256, the one case here where the bucket is below the size.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 8)]
    [InlineData(14, 14)]
    [InlineData(21, 23)]
    [InlineData(64, 64)]
    [InlineData(153, 181)]
    [InlineData(256, 256)]
    [InlineData(900, 256)]
    public void TextIsDrawnFromTheSmallestBucketAtOrAboveItsSize(int pixels, int bucket) => Assert.Equal(bucket, FontSizeBuckets.For(pixels));

    [Fact]
    public void EverySizeIsAtMostAQuarterBelowItsBucketSoScalingDownKeepsItSharp()
    {
        for (var pixels = FontSizeBuckets.Min; pixels <= FontSizeBuckets.Max; pixels++)
        {
            var bucket = FontSizeBuckets.For(pixels);
            Assert.InRange(bucket, pixels, pixels * 1.25);
        }
    }

    [Fact]
    public void ASizeAnimatedBackAndForthLoadsEachBucketItPassesOnce()
    {
        var loaded = new List<int>();
        var cache = new FontBucketCache<int>(size =>
        {
            loaded.Add(size);
            return size;
        });

        // A title popping in from 9 to 156 px and settling, three times, at fractional steps as an animation samples them.
        for (var pass = 0; pass < 3; pass++)
        {
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var pixels = (int)MathF.Round(9 + (147 * t));
                Assert.InRange(cache.At(pixels), pixels, 256);
            }

            // Starts at 156 itself, because the float steps above may stop just short of t = 1.
            // This way the bucket of the largest size is certainly reached.
            for (var pixels = 156; pixels >= 72; pixels--)
            {
                _ = cache.At(pixels);
            }
        }

        // Expects one load per bucket from that of 9 to that of 156, which is 181.
        var passed = FontSizeBuckets.All.ToArray().Count(b => b >= FontSizeBuckets.For(9) && b <= FontSizeBuckets.For(156));
        Assert.Equal(passed, cache.Loads);
        Assert.Equal(loaded.Distinct().Count(), loaded.Count);
    }
}
