/*
 * Checks that CoverArt.File draws a cover again when its cached file has been emptied or
 * overwritten with text.
 */
using TriFret.Game.Songs;
using TriFret.Game.Tests.Progress;
using TriFret.Platform.UI;

namespace TriFret.Game.Tests.Songs;

public class CoverArtTests
{
    [Theory]
    [InlineData("")]
    [InlineData("not a picture at all, but long enough")]
    public void ADamagedCoverInTheCacheIsDrawnAgain(string damage)
    {
        using var dir = new TempDir();
        var cache = dir.Sub("covers");
        var path = CoverArt.File("some_song", cache)!;
        var drawn = File.ReadAllBytes(path);
        File.WriteAllText(path, damage);

        Assert.Equal(path, CoverArt.File("some_song", cache));
        Assert.Null(Picture.Check(path, out var width, out _));
        Assert.Equal(CoverArt.Size, width);
        // Equal bytes show that drawing is repeatable: the same song name gives the same file both
        // times.
        Assert.Equal(drawn, File.ReadAllBytes(path));
    }
}
