/*
 * Runs scenes in a real window and judges them by their pixels, draw calls or exit. Every test
 * follows one pattern: the AfterFrame callback acts at chosen frame numbers and stores results in
 * captured locals, then WindowHost.Run returns and the assertions read them. Offscreen captures
 * are coroutines, so they are started early in a run and read after it. The collection defined at
 * the end keeps the window tests from running in parallel.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Scenes;
using TriFret.Scenes.Sandbox;
using Xunit.Abstractions;
using TriFret.Testing;

namespace TriFret.Tests;

/// <summary>Opens the sandbox in a real window, takes a screenshot after some frames and checks what it shows.</summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(WindowCollection.Name)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Covers input, layout and both kinds of screenshot in one run: changes are made at frame 5,
    /// and the window is measured and captured at frame 112.
    /// </summary>
    [WindowFact]
    public void TheSandboxDrawsItsWidgetsAndText()
    {
        Assert.Null(DisplayCheck.Problem());
        var engine = new Engine { ScratchDataAllowed = true };
        GameScenes.RegisterAll(engine.Scenes);
        byte[]? png = null;
        ScreenshotCapture? capture = null;
        Vector2 screen = default;
        var boxes = new Dictionary<string, (Vector2 Min, Vector2 Max)>();
        // A portrait window the canvas's size, so the half-size capture's pixels line up with the screen's.
        var code = WindowHost.Run(engine, SandboxScene.Name, new WindowOptions
        {
            Width = 540,
            Height = 960,
            MaxFrames = 112,
            AfterFrame = (host, frame) =>
            {
                // Looked up on every frame, and First throws when nothing matches, so the sandbox
                // scene must stay loaded for the whole run.
                var controller = engine.Objects.Select(o => o.GetComponent<SandboxController>()).First(c => c is not null)!;
                if (frame == 5)
                {
                    var canvas = engine.Objects.Select(o => o.GetComponent<Canvas>()).First(c => c is not null)!;
                    capture = canvas.GameObject.AddComponent<ScreenshotCapture>();
                    // The coroutine belongs to the controller and proceeds as the engine steps, so
                    // its PNG is read only after the run. 270 by 480 is half of the 540 by 960
                    // window on both axes.
                    controller.StartCoroutine(capture.Capture([canvas], 270, 480, antiAliasing: 8));
                    controller.First!.Click();
                    controller.First.Click();
                    controller.Field!.Text = "Ada";
                }

                // Equals MaxFrames, so this is the last frame. Change both numbers together: with
                // a smaller MaxFrames this block would not run and png would stay null.
                if (frame == 112)
                {
                    screen = host.ScreenSize;
                    var canvas = engine.Objects.Select(o => o.GetComponent<Canvas>()).First(c => c is not null)!;
                    foreach (var name in new[] { "Tap", "Title", "Clicks", "SwipePad", "Name" })
                    {
                        // Boxes are measured in the same frame as the screenshot, while the
                        // scene's objects exist, so they match the pixels checked later.
                        boxes[name] = Screenshot.ScreenBox(canvas, engine.Objects.First(o => o.Name == name).Transform, screen);
                    }

                    png = host.CaptureScreenPng();
                }
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), "trifret-sandbox.png");
        File.WriteAllBytes(path, png);
        output.WriteLine($"screenshot: {path}");

        using var shot = new Screenshot(png);
        Assert.Equal((int)screen.X, shot.Width);
        Assert.True(shot.DistinctColors() > 200, "the screenshot is nearly blank");

        // The first button is filled with the accent colour (sampled left of its caption).
        var tap = boxes["Tap"];
        // Samples 8 pixels inside the left edge at half height, where the caption does not cover
        // the fill.
        Assert.True(shot.IsNear((int)tap.Min.X + 8, (int)((tap.Min.Y + tap.Max.Y) / 2), UiTheme.Accent), $"button colour {shot.At((int)tap.Min.X + 8, (int)((tap.Min.Y + tap.Max.Y) / 2))}");
        // Between the cards the window's clear colour shows.
        Assert.True(shot.IsNear(4, (int)screen.Y / 2, new WindowOptions().ClearColor), "background");
        // Text: light pixels on the title, white on the button caption, and on the field ("Ada").
        Assert.True(shot.CountNear(boxes["Title"], UiTheme.Text, 60) > 150, "title text");
        Assert.True(shot.CountNear(tap, Color.White, 60) > 40, "button caption");
        Assert.True(shot.CountNear(boxes["Name"], UiTheme.Text, 60) > 30, "field text");
        Assert.True(shot.CountNear(boxes["Clicks"], UiTheme.TextMuted, 50) > 30, "click count");

        // The canvas captured offscreen at half size shows the same accent button.
        using var card = new Screenshot(capture!.CapturedPng!);
        Assert.Equal(270, card.Width);
        Assert.True(card.DistinctColors() > 100, "the capture is nearly blank");
        // Window coordinates are halved for the capture. The middle height is the sum of the edges
        // over 2, then over 2 again: edges at 200 and 260 have their middle at 230, which is 115
        // in the capture, or 460 / 4.
        Assert.True(card.IsNear((int)(tap.Min.X / 2) + 5, (int)((tap.Min.Y + tap.Max.Y) / 4), UiTheme.Accent), "captured button colour");
    }

    /// <summary>
    /// Puts a green cube before a red background, so one corner pixel and one centre pixel show
    /// that both the clear colour and the mesh reached the image.
    /// </summary>
    [WindowFact]
    public void ACameraIsCapturedIntoAnImageOfTheAskedSize()
    {
        var engine = new Engine { ScratchDataAllowed = true };
        Camera? camera = null;
        engine.Scenes.Register("CameraShot", _ =>
        {
            camera = new GameObject("cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -5);
            camera.BackgroundColor = new Color(0.8f, 0.1f, 0.1f);
            var cube = new GameObject("cube").AddComponent<MeshRenderer>();
            cube.Mesh = Mesh.Cube;
            // An unlit material lets the centre pixel be compared with the plain colour, with no
            // shading to allow for.
            cube.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0.1f, 0.9f, 0.1f) };
        });
        ScreenshotCapture? capture = null;
        var code = WindowHost.Run(engine, "CameraShot", new WindowOptions
        {
            MaxFrames = 8,
            AfterFrame = (host, frame) =>
            {
                if (frame == 2)
                {
                    capture = camera!.GameObject.AddComponent<ScreenshotCapture>();
                    // Started at frame 2 of 8, which leaves the coroutine the remaining frames to
                    // finish before CapturedPng is read.
                    camera.StartCoroutine(capture.Capture([new CameraSource(camera)], 96, 64));
                }
            },
        });

        Assert.Equal(0, code);
        using var shot = new Screenshot(capture!.CapturedPng!);
        Assert.Equal(96, shot.Width);
        Assert.True(shot.IsNear(2, 2, new Color(0.8f, 0.1f, 0.1f)), $"corner {shot.At(2, 2)}");
        // (48, 32) is the middle of the 96 by 64 image, where the cube is expected.
        Assert.True(shot.IsNear(48, 32, new Color(0.1f, 0.9f, 0.1f)), $"centre {shot.At(48, 32)}");
    }

    /// <summary>
    /// Checks batching by count and then by colour, since a low count alone would not show that the
    /// shapes were drawn properly.
    /// </summary>
    [WindowFact]
    public void A_few_hundred_shapes_and_labels_of_one_font_go_out_in_one_draw_call()
    {
        var engine = new Engine { ScratchDataAllowed = true };
        GameScenes.RegisterAll(engine.Scenes);
        var calls = new List<int>();
        byte[]? png = null;
        var code = WindowHost.Run(engine, DrawStressScene.Name, new WindowOptions
        {
            MaxFrames = 6,
            Sound = false,
            AfterFrame = (host, frame) =>
            {
                calls.Add(host.CanvasDrawCalls);
                if (frame == 6)
                {
                    png = host.CaptureScreenPng();
                }
            },
        });

        Assert.Equal(0, code);
        // Every frame's count is checked, the first included. Zero fails too, so a frame that
        // draws no canvas cannot pass as well batched.
        Assert.All(calls, n => Assert.InRange(n, 1, 2));
        // Shapes drawn from the font's atlas keep their own colours: the notes' accent and the markers' colour show.
        using var shot = new Screenshot(png!);
        var notes = 0;
        var markers = 0;
        // Steps by 2 both ways and so reads about a quarter of the pixels. The limits below count
        // samples: 2000 hits stand for roughly 8000 pixels on screen.
        for (var y = 0; y < shot.Height; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                notes += shot.IsNear(x, y, UiTheme.Accent) ? 1 : 0;
                markers += shot.IsNear(x, y, UiTheme.Warning) ? 1 : 0;
            }
        }

        Assert.True(notes > 2000 && markers > 500, $"notes {notes}, markers {markers} pixels");
    }

    /// <summary>
    /// No MaxFrames is set here, so the Quit call is what the test relies on to end the run.
    /// </summary>
    [WindowFact]
    public void ClosingRightAwayQuitsCleanly()
    {
        var engine = new Engine { ScratchDataAllowed = true };
        GameScenes.RegisterAll(engine.Scenes);
        var frames = 0;
        var code = WindowHost.Run(engine, SandboxScene.Name, new WindowOptions
        {
            AfterFrame = (host, frame) =>
            {
                // Overwritten on each call, so it ends as the number of the last frame that
                // reached the callback. The final check for 3 shows that no further frame followed
                // the quit.
                frames = frame;
                if (frame == 3)
                {
                    host.Engine.Quit();
                }
            },
        });
        Assert.Equal(0, code);
        Assert.Equal(3, frames);
    }
}

/// <summary>Window tests share the one window a process can have.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// Attribute arguments must be constants, and xUnit matches test classes to this definition by
    /// the string, so both sides use this one field.
    /// </summary>
    public const string Name = "Window";
}
