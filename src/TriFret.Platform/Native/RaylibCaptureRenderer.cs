/*
 * Turns a capture request into PNG bytes. Render draws the request's sources in order into an
 * off-screen texture through the canvas backend, reads the pixels back, then flips, shrinks and
 * encodes them. The backend's ScreenSize is borrowed for the capture and put back afterwards.
 */
using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Window;

namespace TriFret.Platform.Native;

/// <summary>Captures on the GPU: the sources draw into a render texture, which is read back, scaled and encoded.</summary>
internal sealed class RaylibCaptureRenderer(RaylibCanvasBackend canvasBackend) : ICaptureRenderer
{
    public byte[] Render(CaptureRequest request)
    {
        // Drawn enlarged and shrunk after the read-back: 800 × 600 at supersample 2 draws 1600 ×
        // 1200.
        var w = request.Width * request.Supersample;
        var h = request.Height * request.Supersample;
        var texture = Raylib.LoadRenderTexture(w, h);
        if (texture.Id == 0)
        {
            throw new IOException($"no {w} × {h} render texture could be made");
        }

        var screen = canvasBackend.ScreenSize;
        try
        {
            Raylib.BeginTextureMode(texture);
            Raylib.ClearBackground(RaylibCanvasBackend.To(request.ClearColor));
            canvasBackend.ScreenSize = new Vector2(w, h);
            var target = new CaptureTarget(w, h, canvasBackend);
            foreach (var source in request.Sources)
            {
                source.RenderInto(target);
            }

            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(texture.Texture);
            try
            {
                // OpenGL's read-back starts at the bottom row, PNG at the top.
                Raylib.ImageFlipVertical(ref image);
                if (request.Supersample > 1)
                {
                    Raylib.ImageResize(ref image, request.Width, request.Height);
                }

                // PngBytes keeps either format, so this choice decides whether the PNG carries
                // alpha.
                Raylib.ImageFormat(ref image, request.Alpha ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8);
                return RaylibImages.PngBytes(ref image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Restored even when a source throws, as the backend outlives the capture.
            canvasBackend.ScreenSize = screen;
            Raylib.UnloadRenderTexture(texture);
        }
    }
}
