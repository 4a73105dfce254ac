/*
 * Renders small 3D scenes through the Raylib backend and checks single pixels of the result
 * against known colours. The three tests cover the three targets a camera can draw to here: a PNG,
 * the window's own frame, and a render texture the caller has bound. Each opens a window, sets
 * Engine.Current and adds the rendering systems before it creates game objects, and closes the
 * window in a finally block. BuildScene and BottomLine supply the scene for the PNG test, while
 * Decode, At and AssertNear turn a capture into comparable colours.
 */
using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Native;
using TriFret.Platform.Window;
using TriFret.Platform.Rendering;
using Material = TriFret.Platform.Rendering.Material;
using Mesh = TriFret.Platform.Rendering.Mesh;
using PColor = TriFret.Platform.Color;
using Shader = TriFret.Platform.Rendering.Shader;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Rendering;

/// <summary>Renders a small scene through the Raylib backend in a hidden window and checks the pixels.</summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(RaylibWindowCollection.Name)]
public class RaylibRenderTests
{
    private const int Width = 160;
    private const int Height = 120;
    /// <summary>
    /// Shared by the scene and the expected values; the inverted colour in the first test, (0.9,
    /// 0.9, 0.7), is worked out from it and has to change with it.
    /// </summary>
    private static readonly PColor Background = new(0.1f, 0.1f, 0.3f);

    [DisplayFact]
    public void CamerasRenderIntoAPngWithTheSceneRightWayUpAndThroughImageEffects()
    {
        // DisplayFact lets the test run without DISPLAY when CI is true, so this fails early with
        // a message that says what is needed.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "CI=true needs a display for the window tests (start Xvfb).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Assert.True(WindowHost.OpenWindow(320, 240, "TriFret render test"), "Raylib could not open a window on this display.");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "Raylib could not open a window on this display.");
            var engine = new Engine { ScratchDataAllowed = true };
            Engine.Current = engine;
            var system = RenderingSystems.AddTo(engine, headless: false);
            Assert.IsType<RaylibRenderBackend>(system.Backend);

            var camera = BuildScene();
            // The capture has its own size, 160 × 120, independent of the 320 × 240 window.
            var png = system.RenderToPng([camera], Width, Height);
            Assert.NotNull(png);
            Save(png, "scene.png");
            var pixels = Decode(png);

            // Background in a corner; the red cube on the left, the lit green sphere on the right,
            // the yellow line across the top and the immediate-mode white line near the bottom.
            AssertNear(Background, At(pixels, 5, 60));
            AssertNear(PColor.Red, At(pixels, 40, 60));
            // The sphere is shaded by light, so its green is not an exact value and only a range
            // is checked; the unlit cube can be compared directly.
            Assert.True(At(pixels, 120, 60) is { G: > 0.4f, R: < 0.2f, B: < 0.2f }, $"sphere pixel {At(pixels, 120, 60)}");
            AssertNear(PColor.Yellow, At(pixels, 80, 16));
            AssertNear(PColor.White, At(pixels, 80, 106));

            // The soft dot: full colour at its centre, fading into the background towards its rim.
            AssertNear(new PColor(1, 0.5f, 0), At(pixels, 80, 84));
            // The particle is about 22 pixels wide, so a point 6 pixels from its centre lies
            // roughly halfway to the rim. Red must be between the background's 0.1 and the full 1.
            Assert.True(At(pixels, 86, 84).R is > 0.15f and < 0.9f, $"dot rim {At(pixels, 86, 84)}");

            // The same camera through an inverting effect: the background comes out inverted.
            camera.GameObject.AddComponent<ImageEffect>().Material = new Material(Shader.Invert);
            // The effect is added after the first capture, so that one stays plain. Inverting
            // takes each channel from 1: the red cube (1, 0, 0) becomes (0, 1, 1).
            var invertedPng = system.RenderToPng([camera], Width, Height, antiAliasing: 8)!;
            Save(invertedPng, "inverted.png");
            var inverted = Decode(invertedPng);
            AssertNear(new PColor(0.9f, 0.9f, 0.7f), At(inverted, 5, 60));
            AssertNear(new PColor(0, 1, 1), At(inverted, 40, 60));
        }
        finally
        {
            // A process has one Raylib window, so it must be closed even after a failed check or
            // the next test could not open its own.
            Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void AFrameDrawsCamerasIntoTheWindowAndLeavesRaylibs2DStateForTheCanvas()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "CI=true needs a display for the window tests (start Xvfb).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowHost.OpenWindow(200, 150, "TriFret frame test"), "Raylib could not open a window on this display.");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "Raylib could not open a window on this display.");
            var engine = new Engine { ScratchDataAllowed = true };
            Engine.Current = engine;
            RenderingSystems.AddTo(engine, headless: false);
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            // The cube stays at the origin, so the camera four units in front of it sees it in the
            // middle of the picture.
            camera.Transform.Position = new Vector3(0, 0, -4);
            camera.BackgroundColor = Background;

            // A portrait letterbox inside the landscape window: bars stay as the host cleared them.
            camera.LetterboxAspect = 0.5f;
            var cube = new GameObject("cube").AddComponent<MeshRenderer>();
            cube.SharedMaterial = new Material(Shader.Unlit) { Color = PColor.Red };
            cube.Mesh = Mesh.Cube;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // The step runs between BeginDrawing and EndDrawing and after the clear, because the
            // camera draws into the current window frame.
            engine.Step(1.0 / 60.0);

            // What a canvas draws after the cameras, in window pixels from the top-left.
            Raylib.DrawRectangle(60, 10, 20, 10, new Raylib_cs.Color(255, 0, 255, 255));
            // Raylib holds the rectangle in its batch until a flush; reading the screen without
            // one could miss it.
            Rlgl.DrawRenderBatchActive();
            var screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                // The frame is exported before the checks, so the picture is there to look at when
                // one of them fails.
                Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "trifret-render-tests"));
                Raylib.ExportImage(screen, Path.Combine(Path.GetTempPath(), "trifret-render-tests", "frame.png"));
                // An aspect of 0.5 in a 150-pixel-high window gives a view 75 pixels wide, from
                // about x = 62 to 138. Column 5 is therefore in the left bar, and column 100 is in
                // the view, with background at row 140 and the cube at row 75.
                Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), Raylib.GetImageColor(screen, 5, 75));
                AssertNear(Background, ToColor(Raylib.GetImageColor(screen, 100, 140)));
                AssertNear(PColor.Red, ToColor(Raylib.GetImageColor(screen, 100, 75)));
                // The rectangle covers x 60 to 80 and y 10 to 20. It is found at (70, 15) only if
                // the camera has put back the 2D projection and viewport; with those of the 3D
                // view it would land elsewhere.
                AssertNear(new PColor(1, 0, 1), ToColor(Raylib.GetImageColor(screen, 70, 15)));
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

    [DisplayFact]
    public void ACameraDrawnIntoAnImageSomeoneBoundLeavesItBoundThroughAnImageEffect()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "CI=true needs a display for the window tests (start Xvfb).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Assert.True(WindowHost.OpenWindow(64, 64, "TriFret compose test"), "Raylib could not open a window on this display.");
        try
        {
            var engine = new Engine { ScratchDataAllowed = true };
            Engine.Current = engine;
            var system = RenderingSystems.AddTo(engine, headless: false);
            var camera = new GameObject("card camera").AddComponent<Camera>();
            camera.BackgroundColor = new PColor(0, 0, 1);
            camera.GameObject.AddComponent<ImageEffect>().Material = new Material(Shader.Grayscale);
            // The camera is disabled and the engine is not stepped, so the explicit RenderInto
            // call is what draws it.
            camera.Enabled = false;

            // What a capture of several sources does: bind one image, draw a camera, then the canvas.
            var image = Raylib.LoadRenderTexture(100, 50);
            Raylib.BeginTextureMode(image);
            system.RenderInto(camera, 100, 50);
            // Nothing binds the image again after the camera, so this lands in it only if
            // RenderInto left it bound, even with an image effect on the camera.
            Raylib.DrawRectangle(0, 0, 20, 10, new Raylib_cs.Color(255, 0, 0, 255));
            Raylib.EndTextureMode();
            var pixels = Raylib.LoadImageFromTexture(image.Texture);
            // OpenGL stores a render texture with its bottom row first. Without the flip the
            // rectangle would be in the last ten rows and the check at (5, 5) would miss it.
            Raylib.ImageFlipVertical(ref pixels);
            try
            {
                // Blue through the grey effect is a dark grey; the rectangle landed in the same image, top-left.
                var grey = ToColor(Raylib.GetImageColor(pixels, 60, 30));
                // Pure blue has a luminance weight of about 0.11, inside the range; a plain
                // average of the channels would give 0.33 and fail. Without the effect red would
                // be 0 and blue 1.
                Assert.True(grey.R is > 0.05f and < 0.2f && MathF.Abs(grey.R - grey.B) < 0.02f, $"effect pixel {grey}");
                AssertNear(PColor.Red, ToColor(Raylib.GetImageColor(pixels, 5, 5)));
            }
            finally
            {
                // Both are released while the window is open, as the render texture belongs to its
                // graphics context.
                Raylib.UnloadImage(pixels);
                Raylib.UnloadRenderTexture(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static PColor ToColor(Raylib_cs.Color c) => PColor.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Places each object where the first test samples it. With a 40 degree field of view at
    /// distance 6, half the picture height is 6 * tan(20°) = 2.18 units, so one unit is about 27.5
    /// pixels. The yellow line at y = 1.6 is then at row 60 - 44 = 16, the dot at -0.9 near row 84,
    /// and the cube at x = -1.3 around column 44. Moving an object, the camera or the capture size
    /// means moving the sample points as well.
    /// </summary>
    private static Camera BuildScene()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.FieldOfView = 40;
        camera.BackgroundColor = Background;

        var cube = new GameObject("cube");
        cube.Transform.Position = new Vector3(-1.3f, 0, 0);
        cube.Transform.LocalEulerAngles = new Vector3(20, 30, 0);
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.Mesh = Mesh.Cube;
        // Unlit keeps every face the same red, so the turned cube can be sampled without knowing
        // which face is hit.
        cubeRenderer.SharedMaterial = new Material(Shader.Unlit) { Color = PColor.Red };

        var sphere = new GameObject("sphere");
        sphere.Transform.Position = new Vector3(1.3f, 0, 0);
        var sphereRenderer = sphere.AddComponent<MeshRenderer>();
        sphereRenderer.Mesh = Mesh.Sphere;
        sphereRenderer.Material.Color = PColor.Green;

        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 1.6f, 0), new Vector3(3, 1.6f, 0)]);
        line.StartWidth = line.EndWidth = 0.2f;
        line.StartColor = line.EndColor = PColor.Yellow;

        var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        // With no emission over time, the single Emit below gives exactly one particle, and its
        // zero velocity keeps it at the sampled place.
        sparks.Emission.RateOverTime = 0;
        sparks.Emit(new EmitParams { Position = new Vector3(0, -0.9f, 0), Velocity = Vector3.Zero, StartColor = new PColor(1, 0.5f, 0), StartSize = 0.8f }, 1);

        // Draws nothing by itself here; its band appears when the camera calls OnPostRender.
        new GameObject("gl").AddComponent<BottomLine>();
        return camera;
    }

    /// <summary>
    /// Fits only captures of Width × Height, since it asserts that size. The placeholder check
    /// comes first because an unreadable PNG yields a placeholder texture instead of an exception.
    /// </summary>
    private static (int Width, int Height, PColor[] Pixels) Decode(byte[] png)
    {
        var texture = Texture.FromPng("capture", png);
        Assert.False(texture.IsPlaceholder);
        Assert.Equal((Width, Height), (texture.Width, texture.Height));
        var bytes = texture.Pixels;
        var result = new PColor[texture.Width * texture.Height];
        for (var i = 0; i < result.Length; i++)
        {
            // Four bytes a pixel in the order R, G, B, A, so pixel 2 starts at byte 8.
            result[i] = PColor.FromBytes(bytes[i * 4], bytes[(i * 4) + 1], bytes[(i * 4) + 2], bytes[(i * 4) + 3]);
        }

        return (texture.Width, texture.Height, result);
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    private static PColor At((int Width, int Height, PColor[] Pixels) image, int x, int y) => image.Pixels[(y * image.Width) + x];

    /// <summary>
    /// Allows just under 0.06 a channel, about 15 steps of 255, for rounding and blending. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertNear(PColor expected, PColor actual)
    {
        var close = MathF.Abs(expected.R - actual.R) < 0.06f && MathF.Abs(expected.G - actual.G) < 0.06f && MathF.Abs(expected.B - actual.B) < 0.06f;
        Assert.True(close, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Overwrites the file of the previous run and leaves it in the temp folder. Callers save
    /// before they check pixels, so a failed run can be inspected.
    /// </summary>
    private static void Save(byte[] png, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "trifret-render-tests");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), png);
    }

    private sealed class BottomLine : Behaviour
    {
        /// <summary>
        /// Runs after the camera has drawn its scene, so the vertices are in world units under that
        /// camera's view.
        /// </summary>
        protected internal override void OnPostRender(Camera camera)
        {
            // A thick band made of quads, so the check does not hang on one-pixel lines.
            GL.PushMatrix();
            // Moves the band to y = -1.7, which is row 60 + 46.7, about 106. It is 0.16 units
            // high, some 4 pixels, enough to cover the sampled row. The push and pop around it
            // keep the shift from reaching later drawing.
            GL.MultMatrix(Matrix4x4.CreateTranslation(0, -1.7f, 0));
            GL.Begin(GLPrimitive.Quads);
            GL.Color(PColor.White);
            GL.Vertex3(-3, -0.08f, 0);
            GL.Vertex3(3, -0.08f, 0);
            GL.Vertex3(3, 0.08f, 0);
            GL.Vertex3(-3, 0.08f, 0);
            GL.End();
            GL.PopMatrix();
        }
    }
}
