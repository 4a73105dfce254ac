/*
 * Checks that a picture decoded ahead of time looks the same on screen as one decoded when it is
 * drawn. Two files get identical PNG bytes, and only one of the pictures is preloaded, before any
 * window exists. Both are drawn in one frame at two sizes, 120 pixels apart, and the screen is
 * read back. Sample points in the left half are then compared with the same points 120 pixels to
 * the right.
 */
using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Native;
using TriFret.Platform.Rendering;
using TriFret.Platform.Tests.Services;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Platform.Tests.Rendering;

[Trait("Category", "Device")]
public class PreloadedPictureTests
{
    [DisplayFact]
    public void APictureDecodedAheadDrawsAsOneDecodedWhenDrawnAtFullSizeAndSmall()
    {
        using var dir = new TempFolder();
        // Four coloured quadrants: a wrong row order, channel order or mipmap level shows.
        var pixels = new byte[64 * 64 * 3];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Rows run from the top with three bytes a pixel: (33, 1) starts at (64 + 33) * 3
                // = 291 and, being right of 32 and above it, is green.
                var i = ((y * 64) + x) * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = (x < 32, y < 32) switch
                {
                    (true, true) => ((byte)255, (byte)0, (byte)0),
                    (false, true) => ((byte)0, (byte)255, (byte)0),
                    (true, false) => ((byte)0, (byte)0, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)255),
                };
            }
        }

        var png = PngWriter.Encode(64, 64, pixels, alpha: false);
        File.WriteAllBytes(dir.File("ahead.png"), png);
        File.WriteAllBytes(dir.File("late.png"), png);
        var ahead = Picture.FromFile(dir.File("ahead.png"));
        var late = Picture.FromFile(dir.File("late.png"));
        ahead.Preload();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowHost.OpenWindow(240, 160, "TriFret preloaded picture test"), "Raylib could not open a window on this display.");
        try
        {
            using var fonts = new FontLibrary();
            using var backend = new RaylibCanvasBackend(fonts) { ScreenSize = new Vector2(240, 160) };
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            foreach (var (picture, x) in new[] { (ahead, 0f), (late, 120f) })
            {
                backend.DrawPicture(picture, Matrix3x2.CreateTranslation(x, 0), new UiRect(0, 0, 64, 64), Color.White);
                // The 64-pixel source shrinks to 16 pixels here, a quarter of its size, so a wrong
                // smaller mipmap level would show.
                backend.DrawPicture(picture, Matrix3x2.CreateTranslation(x + 70, 80), new UiRect(0, 0, 16, 16), Color.White);
            }

            // Raylib batches its draw calls; without this flush the screen could be read before
            // the pictures are on it.
            Rlgl.DrawRenderBatchActive();
            var screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                // Null here shows that drawing took the preloaded pixels; otherwise the comparison
                // could pass without the preloaded path being used.
                Assert.Null(ahead.TakePreloaded());
                var drawn = new List<string>();
                // The first four points are for the large copy and the last four for the small
                // one, one point to a quadrant.
                foreach (var (x, y) in new[] { (8, 72), (56, 72), (8, 120), (56, 120), (73, 99), (82, 99), (73, 108), (82, 108) })
                {
                    var a = Raylib.GetImageColor(screen, x, y);
                    var b = Raylib.GetImageColor(screen, x + 120, y);
                    Assert.True(Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8, $"at ({x}, {y}): {a} ahead, {b} when drawn");
                    // Every quadrant colour has a channel at 255, so a brightest channel under 200
                    // means the point hit the black background. Two black pixels would pass the
                    // comparison above, so such points are collected and fail the test afterwards.
                    if (Math.Max(a.R, Math.Max(a.G, a.B)) < 200)
                    {
                        drawn.Add($"({x}, {y}) is {a}");
                    }
                }

                Assert.Empty(drawn);
            }
            finally
            {
                Raylib.UnloadImage(screen);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
