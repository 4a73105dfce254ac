using Raylib_cs;

namespace TriFret.Platform.Native;

/// <summary>
/// A picture's pixels and mipmaps decoded ahead of their upload (<see cref="UI.Picture.Preload"/>),
/// held outside the GL until the canvas backend takes them once and unloads them.
/// </summary>
internal readonly struct PreloadedImage
{
    private PreloadedImage(Image image) => Image = image;

    internal Image Image { get; }

    /// <summary>False when nothing was decoded (the file was unreadable or not a picture).</summary>
    internal bool HasPixels => Image.Width > 0;

    /// <summary>The PNG file decoded with its mipmaps (made by the GL at upload they cost 1.5 ms a cover on a software GL). No GL: any thread.</summary>
    internal static PreloadedImage Decode(string path)
    {
        var image = RaylibCanvasBackend.DecodeImage(path, out _);
        if (image.Width > 0)
        {
            Raylib.ImageMipmaps(ref image);
        }

        return new PreloadedImage(image);
    }
}
