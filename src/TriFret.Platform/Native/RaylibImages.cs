using Raylib_cs;

namespace TriFret.Platform.Native;

/// <summary>
/// Pictures through Raylib's image loader: PNG bytes decoded into RGBA pixels and images encoded as
/// PNG. No GL: any thread.
/// </summary>
internal static unsafe class RaylibImages
{
    /// <summary>PNG bytes decoded into RGBA pixels, 4 bytes a pixel row by row; null when the loader cannot read them.</summary>
    internal static byte[]? DecodeRgba(byte[] png, out int width, out int height)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            (width, height) = (image.Width, image.Height);
            if (width <= 0 || height <= 0)
            {
                return null;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The image as PNG bytes, through the one encoder; the image is converted to RGBA in place (its data may move: the caller unloads what this leaves).</summary>
    internal static byte[] PngBytes(ref Image image)
    {
        if (image.Format is not (PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8))
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        var alpha = image.Format == PixelFormat.UncompressedR8G8B8A8;
        return Rendering.PngWriter.Encode(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * (alpha ? 4 : 3)), alpha);
    }
}
