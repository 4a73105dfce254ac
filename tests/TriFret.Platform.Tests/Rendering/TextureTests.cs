/*
 * Checks how textures and pictures react to good, broken, missing, oversized and special files,
 * and to pixel arrays of the wrong length. Loading from a file or PNG bytes does not throw for bad
 * input: it logs a message and returns a placeholder, so the tests read both the result and the
 * captured log. Pixels passed in by code are refused with an exception instead. BlackPng builds
 * the valid PNGs for the size test by hand.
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
            // Begins with the first four bytes of the PNG signature and then breaks off, so it
            // looks like a PNG at first but cannot be decoded.
            File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
            var missing = Path.Combine(folder.FullName, "missing.png");

            using var log = Log.Capture();
            var a = Texture.Load(missing);
            var b = Texture.Load(missing);
            var c = Texture.Load(broken);

            Assert.True(a.IsPlaceholder && b.IsPlaceholder && c.IsPlaceholder);
            Assert.Equal(8, a.Width);
            // The missing file was loaded twice, so one message shows that the second load did not
            // log again.
            Assert.Single(log.Messages, m => m.Contains("missing.png", StringComparison.Ordinal));
            Assert.Single(log.Messages, m => m.Contains("broken.png", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A valid black PNG of <paramref name="width"/> × <paramref name="height"/>: small on disk, however large unpacked.</summary>
    public static byte[] BlackPng(int width, int height)
    {
        var output = new MemoryStream();
        output.Write(PngWriter.Signature);
        // The five bytes after the width and height are bit depth, colour type, compression,
        // filter and interlace; the last three stay 0, the standard methods without interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // RGB
        PngWriter.WriteChunk(output, "IHDR"u8, ihdr);
        var packed = new MemoryStream();
        // The stream has to be disposed before packed is read, because it writes its last block
        // and checksum only then.
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            // One filter byte and three bytes a pixel, 49 for a width of 16. All zeros mean no
            // filter and black, so the same row serves for the whole picture.
            var row = new byte[1 + (3 * width)];
            for (var y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        PngWriter.WriteChunk(output, "IDAT"u8, packed.ToArray());
        PngWriter.WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    [Fact]
    public void APictureLargerThanTheCapIsRefusedFromItsHeaderWithoutDecoding()
    {
        var folder = Directory.CreateTempSubdirectory("trifret-texture-");
        try
        {
            // 12000 × 12000: a few hundred KB of PNG, 576 MB of pixels once decoded.
            var huge = BlackPng(12000, 12000);
            var small = Path.Combine(folder.FullName, "small.png");
            File.WriteAllBytes(small, BlackPng(16, 8));
            var big = Path.Combine(folder.FullName, "big.png");
            File.WriteAllBytes(big, huge);
            var fifo = Path.Combine(folder.FullName, "fifo.png");
            // Needs the mkfifo command. Opening a FIFO for reading waits until something writes to
            // it, so a loader that simply opened this one would hang the test.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                mkfifo.WaitForExit();
            }

            using var log = Log.Capture();
            Assert.Equal((16, 8, false), (Texture.Load(small).Width, Texture.Load(small).Height, Texture.Load(small).IsPlaceholder));
            Assert.True(Texture.Load(big).IsPlaceholder);
            Assert.True(Texture.FromPng("huge", huge).IsPlaceholder);
            var picture = TriFret.Platform.UI.Picture.FromFile(big);
            Assert.True(picture.IsMissing);
            Assert.True(TriFret.Platform.UI.Picture.FromFile(fifo).IsMissing);
            // One message from each of the three attempts: Texture.Load, Texture.FromPng and
            // Picture.FromFile. The 16 × 8 picture adds none.
            Assert.Equal(3, log.Messages.Count(m => m.Contains("12000 × 12000 pixels, larger than the 4096 × 4096", StringComparison.Ordinal)));
            Assert.Single(log.Messages, m => m.Contains("fifo.png' is a FIFO", StringComparison.Ordinal));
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
        // Two pixels of four bytes make eight, and index 7 is the alpha of the second.
        Assert.Equal(128, t.Pixels[7]);
        // A 2 × 2 picture needs 16 bytes. The 2 × 1 texture below needs 8, so 4 are refused there
        // too.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels("bad", 2, 2, new byte[3]));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[4]));
    }
}
