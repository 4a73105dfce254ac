/*
 * Checks how textures are made from files and from raw bytes. Loading never throws for a bad
 * picture: it gives an 8 pixel wide placeholder and logs the path once, whereas pixel data of the
 * wrong length from code is an error for the caller.
 */
using TriFret.Platform.Rendering;

namespace TriFret.Platform.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void AMissingOrBrokenPictureIsLoggedOnceAndDrawnAsAPlaceholder()
    {
        var folder = Directory.CreateTempSubdirectory("trifret-texture-");
        try
        {
            var broken = Path.Combine(folder.FullName, "broken.png");
            // Begins like a PNG signature but breaks off after four bytes, so the failure comes
            // from decoding and not from a missing file.
            File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
            var missing = Path.Combine(folder.FullName, "missing.png");

            using var log = Log.Capture();
            var a = Texture.Load(missing);
            var b = Texture.Load(missing);
            var c = Texture.Load(broken);

            Assert.True(a.IsPlaceholder && b.IsPlaceholder && c.IsPlaceholder);
            Assert.Equal(8, a.Width);
            // The missing file was loaded twice, so a single message shows that repeated loads do
            // not flood the log.
            Assert.Single(log.Messages, m => m.Contains("missing.png", StringComparison.Ordinal));
            Assert.Single(log.Messages, m => m.Contains("broken.png", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void PixelsMadeInCodeKeepTheirSizeAndAWrongLengthIsRefused()
    {
        var t = Texture.FromPixels("dot", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        Assert.Equal((2, 1), (t.Width, t.Height));
        // Four RGBA bytes per pixel put the second pixel's alpha at index 7.
        Assert.Equal(128, t.Pixels[7]);
        // A 2 by 2 picture needs 16 bytes, and replacing the pixels of the 2 by 1 texture needs 8.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels("bad", 2, 2, new byte[3]));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[4]));
    }
}
