/*
 * Animates the size of two labels through a real Raylib window and counts how many fonts the
 * FontLibrary loads on the way. The engine owns a CanvasSystem, which draws through a
 * RaylibCanvasBackend that takes its fonts from that library. One step of the canvas system
 * between BeginDrawing and EndDrawing makes one frame. The window has to open before the library
 * and backend are made, and both are disposed before the finally block closes it.
 */
using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Native;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Platform.Tests.Rendering;

/// <summary>Text whose size animates, drawn through the window's canvas backend and its font cache.</summary>
[Trait("Category", "Device")]
[Collection(RaylibWindowCollection.Name)]
public class AnimatedTextWindowTests
{
    [DisplayFact]
    public void ALabelAnimatedThrough9To156PixelsLoadsNoMoreFontsThanTheBucketsItPasses()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Assert.True(WindowHost.OpenWindow(540, 960, "TriFret text test"), "Raylib could not open a window on this display.");
        try
        {
            var engine = new Engine { ScratchDataAllowed = true };
            Engine.Current = engine;
            using var fonts = new FontLibrary();
            using var backend = new RaylibCanvasBackend(fonts) { ScreenSize = new Vector2(540, 960) };
            var canvasSystem = new CanvasSystem(backend);
            engine.AddSystem(canvasSystem);
            var canvas = Ui.Canvas();
            var title = Ui.Label(canvas.Transform, "title", "Thunder Alley 3 2 1 Ĉŷ€", 9, bold: true);
            title.Rect().Place(0, 0, 0, 0, 540, 400);
            var plain = Ui.Label(canvas.Transform, "plain", "Now playing", 9);
            plain.Rect().Place(0, 0, 0, 500, 540, 400);

            // Twice up and down, the way a pop-in and a pulse pass through every size.
            for (var pass = 0; pass < 2; pass++)
            {
                // Range takes a start and a count, so this gives 9 to 156 inclusive: 148 sizes up
                // and 148 down, 592 frames over both passes.
                foreach (var pixels in Enumerable.Range(9, 148).Concat(Enumerable.Range(9, 148).Reverse()))
                {
                    title.FontSize = pixels;
                    // The font size of this label stays 9 and only its scale grows: at 156 the
                    // factor is 17.33, so it also appears 156 pixels high.
                    plain.Rect().LocalScale = new Vector3(pixels / 9f, pixels / 9f, 1);
                    Raylib.BeginDrawing();
                    canvasSystem.Step(engine);
                    Raylib.EndDrawing();
                }
            }

            Assert.True(fonts.HasTrueType, "needs a TrueType face on the machine to count loads");
            // Both ends are mapped to their buckets first, so the buckets that hold 9 and 156 are
            // counted too.
            var buckets = FontSizeBuckets.All.ToArray().Count(b => b >= FontSizeBuckets.For(9) && b <= FontSizeBuckets.For(156));

            // Regular and bold, each once per bucket; the metrics come from a bucket too.
            Assert.InRange(fonts.Loads, 1, 2 * buckets);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
