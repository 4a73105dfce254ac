/*
 * Decodes PNG bytes into an image held by Raylib and answers questions about the colours in it.
 * ScreenBox turns a canvas element into a pixel box, which CountNear then scans, reading each
 * pixel through At and judging it with Near. The pixels are released by Dispose, so sampling has
 * to be finished before then.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace TriFret.Tests;

/// <summary>A decoded screenshot to sample, and where canvas elements land on the screen.</summary>
internal sealed unsafe class Screenshot : IDisposable
{
    private RImage image;

    public Screenshot(byte[] png)
    {
        image = Raylib.LoadImageFromMemory(".png", png);
        // At and DistinctColors read the data as four bytes a pixel, so the image must be in this
        // layout first.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
    }

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>The screen box (pixels, y down) of a canvas element in a window of <paramref name="screen"/> pixels.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenBox(Canvas canvas, Transform t, Vector2 screen)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        var m = canvas.CanvasToScreen(screen);
        // Two opposite corners are enough for the box; Min and Max below put them in order
        // whichever way y runs.
        var a = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), m);
        var b = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Rows are stored one after another: in an image 100 wide, (3, 2) is pixel 203. x and y must
    /// lie inside the image.
    /// </summary>
    public Raylib_cs.Color At(int x, int y) => ((Raylib_cs.Color*)image.Data)[(y * image.Width) + x];

    public bool IsNear(int x, int y, Color expected, int tolerance = 24) => Near(At(x, y), expected, tolerance);

    /// <summary>Pixels inside <paramref name="box"/> (clipped to the image) within <paramref name="tolerance"/> of a colour.</summary>
    public int CountNear((Vector2 Min, Vector2 Max) box, Color expected, int tolerance)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)box.Min.Y); y < Math.Min(Height, (int)box.Max.Y); y++)
        {
            for (var x = Math.Max(0, (int)box.Min.X); x < Math.Min(Width, (int)box.Max.X); x++)
            {
                n += Near(At(x, y), expected, tolerance) ? 1 : 0;
            }
        }

        return n;
    }

    public int DistinctColors()
    {
        var set = new HashSet<uint>();
        var pixels = (uint*)image.Data;
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            set.Add(pixels[i]);
        }

        return set.Count;
    }

    public void Dispose() => Raylib.UnloadImage(image);

    /// <summary>
    /// Expected channels run from 0 to 1 and are scaled to bytes: 0.5 becomes 127.5, so a tolerance
    /// of 24 accepts 104 to 151. Alpha is ignored.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, Color e, int tolerance) =>
        Math.Abs(c.R - (e.R * 255)) <= tolerance && Math.Abs(c.G - (e.G * 255)) <= tolerance && Math.Abs(c.B - (e.B * 255)) <= tolerance;
}
