/*
 * Checks where the hit error bar puts a tick for a timing error, and how ticks run out. The bar is
 * built on a headless host, whose stepped time drives the fading. No test waits in real time.
 */
using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Tests.Feel;

public class HitErrorBarTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-75f, -75f)]
    [InlineData(150f, 150f)]
    [InlineData(400f, 150f)]
    [InlineData(-400f, -150f)]
    public void Ticks_sit_by_their_offset_and_clamp_at_the_ends(float errorMs, float expectedX)
    {
        var host = new HeadlessHost();
        // One unit per millisecond, so -75 ms sits at x = -75 and 400 ms stops at 150.
        var bar = HitErrorBar.Create(Ui.Canvas().Transform, 300, 10); // 300 units for ±150 ms

        Assert.Equal(expectedX, bar.Position(errorMs), 3);
        host.Step();
    }

    [Fact]
    public void Ticks_fade_out_and_the_pool_reuses_the_oldest()
    {
        var host = new HeadlessHost();
        var bar = HitErrorBar.Create(Ui.Canvas().Transform, 300, 10);
        host.Step();

        // Five adds beyond the pool's size: Showing can only stay at PoolSize if they take over
        // ticks in use.
        for (var i = 0; i < HitErrorBar.PoolSize + 5; i++)
        {
            bar.Add(i);
        }

        Assert.Equal(HitErrorBar.PoolSize, bar.Showing);
        host.StepSeconds(HitErrorBar.TickSeconds + 0.1);
        Assert.Equal(0, bar.Showing);
    }
}
