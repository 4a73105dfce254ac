using TriFret.Platform.Window;

namespace TriFret.Tests.Window;

/// <summary>The default window: landscape 16:9, as large as fits the monitor's usable area.</summary>
public class WindowSizeTests
{
    [Theory]
    [InlineData(1366, 768, 1200, 675)]
    [InlineData(1920, 1080, 1689, 950)]
    [InlineData(1280, 1024, 1125, 633)]  // 5:4: the width limits
    [InlineData(1080, 1920, 949, 534)]   // a portrait monitor still gets a landscape window that fits
    [InlineData(0, 0, 1280, 720)]        // monitor unknown
    public void The_default_window_is_the_largest_16_9_that_fits(int mw, int mh, int w, int h)
    {
        var (width, height) = WindowOptions.LandscapeFit(mw, mh);
        Assert.Equal((w, h), (width, height));
        Assert.True(mw == 0 || (width <= mw * WindowOptions.UsableShare + 1 && height <= mh * WindowOptions.UsableShare + 1));
        Assert.Equal(16.0 / 9, (double)width / height, 2);
        Assert.Equal((0, 0), (new WindowOptions().Width, new WindowOptions().Height));
    }
}
