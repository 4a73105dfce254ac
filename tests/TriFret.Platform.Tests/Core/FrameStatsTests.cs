namespace TriFret.Platform.Tests.Core;

public class FrameStatsTests
{
    [Fact]
    public void TheSummaryCountsSlowFramesAndThe999thPercentileAmongTheKeptSamples()
    {
        // 2,000 frames of 16 ms with three slow ones (one of them exactly 25 ms, which is not over),
        // in a ring of 1,500: the first 500 frames, holding one slow frame, are no longer kept.
        var stats = new FrameStats(1500);
        for (var i = 0; i < 2000; i++)
        {
            stats.Add(i switch { 100 => 0.064, 1000 => 0.040, 1500 => 0.025, 1900 => 0.030, _ => 0.016 });
        }

        Assert.Equal(2, stats.CountOver(0.025));
        Assert.Equal(0.030, stats.Percentile(99.9));
        Assert.Contains("p99.9=30.0000ms", stats.Summary(), StringComparison.Ordinal);
        Assert.Contains("over25ms=2", stats.Summary(), StringComparison.Ordinal);
    }
}
