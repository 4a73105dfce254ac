using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Scenes;
using TriFret.Scenes.Sandbox;
using Xunit.Abstractions;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace TriFret.Tests;

/// <summary>Opens the sandbox in a real window, takes a screenshot after some frames and checks what it shows.</summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    [WindowFact]
    public void TheSandboxDrawsItsWidgetsAndText()
    {
        Assert.Null(DisplayCheck.Problem());
        var engine = new Engine();
        GameScenes.RegisterAll(engine.Scenes);
        byte[]? png = null;
        ScreenshotCapture? capture = null;
        Vector2 screen = default;
        var boxes = new Dictionary<string, (Vector2 Min, Vector2 Max)>();
        var code = WindowHost.Run(engine, SandboxScene.Name, new WindowOptions
        {
            MaxFrames = 112,
            AfterFrame = (host, frame) =>
            {
                var controller = engine.Objects.Select(o => o.GetComponent<SandboxController>()).First(c => c is not null)!;
                if (frame == 5)
                {
                    var canvas = engine.Objects.Select(o => o.GetComponent<Canvas>()).First(c => c is not null)!;
                    capture = canvas.GameObject.AddComponent<ScreenshotCapture>();
                    controller.StartCoroutine(capture.Capture([canvas], 270, 480, antiAliasing: 8));
                    controller.First!.Click();
                    controller.First.Click();
                    controller.Field!.Text = "Ada";
                }

                if (frame == 112)
                {
                    screen = host.ScreenSize;
                    var canvas = engine.Objects.Select(o => o.GetComponent<Canvas>()).First(c => c is not null)!;
                    foreach (var name in new[] { "Tap", "Title", "Clicks", "SwipePad", "Name" })
                    {
                        boxes[name] = ScreenBox(canvas, engine.Objects.First(o => o.Name == name).Transform, screen);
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

        using var shot = new Shot(png);
        Assert.Equal((int)screen.X, shot.Width);
        Assert.True(shot.DistinctColors() > 200, "the screenshot is nearly blank");

        // The first button is filled with the accent colour (sampled left of its caption).
        var tap = boxes["Tap"];
        Assert.True(shot.IsNear((int)tap.Min.X + 8, (int)((tap.Min.Y + tap.Max.Y) / 2), UiTheme.Accent), $"button colour {shot.At((int)tap.Min.X + 8, (int)((tap.Min.Y + tap.Max.Y) / 2))}");
        // Between the cards the window's clear colour shows.
        Assert.True(shot.IsNear(4, (int)screen.Y / 2, new WindowOptions().ClearColor), "background");
        // Text: light pixels on the title, white on the button caption, and on the field ("Ada").
        Assert.True(shot.CountNear(boxes["Title"], UiTheme.Text, 60) > 150, "title text");
        Assert.True(shot.CountNear(tap, Color.White, 60) > 40, "button caption");
        Assert.True(shot.CountNear(boxes["Name"], UiTheme.Text, 60) > 30, "field text");
        Assert.True(shot.CountNear(boxes["Clicks"], UiTheme.TextMuted, 50) > 30, "click count");

        // The canvas captured offscreen at half size shows the same accent button.
        using var card = new Shot(capture!.CapturedPng!);
        Assert.Equal(270, card.Width);
        Assert.True(card.DistinctColors() > 100, "the capture is nearly blank");
        Assert.True(card.IsNear((int)(tap.Min.X / 2) + 5, (int)((tap.Min.Y + tap.Max.Y) / 4), UiTheme.Accent), "captured button colour");
    }

    [WindowFact]
    public void ClosingRightAwayQuitsCleanly()
    {
        var engine = new Engine();
        GameScenes.RegisterAll(engine.Scenes);
        var frames = 0;
        var code = WindowHost.Run(engine, SandboxScene.Name, new WindowOptions
        {
            AfterFrame = (host, frame) =>
            {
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

    private static (Vector2 Min, Vector2 Max) ScreenBox(Canvas canvas, Transform t, Vector2 screen)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        var m = canvas.CanvasToScreen(screen);
        var a = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), m);
        var b = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A decoded screenshot to sample.</summary>
    private sealed unsafe class Shot : IDisposable
    {
        private RImage image;

        public Shot(byte[] png)
        {
            fixed (byte* data = png)
            {
                image = Raylib.LoadImageFromMemory(".png", png);
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        public int Width => image.Width;

        public Raylib_cs.Color At(int x, int y) => ((Raylib_cs.Color*)image.Data)[(y * image.Width) + x];

        public bool IsNear(int x, int y, Color expected, int tolerance = 24) => Near(At(x, y), expected, tolerance);

        public int CountNear((Vector2 Min, Vector2 Max) box, Color expected, int tolerance)
        {
            var n = 0;
            for (var y = (int)box.Min.Y; y < (int)box.Max.Y; y++)
            {
                for (var x = (int)box.Min.X; x < (int)box.Max.X; x++)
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

        private static bool Near(Raylib_cs.Color c, Color e, int tolerance) =>
            Math.Abs(c.R - (e.R * 255)) <= tolerance && Math.Abs(c.G - (e.G * 255)) <= tolerance && Math.Abs(c.B - (e.B * 255)) <= tolerance;
    }
}

/// <summary>Window tests share the one window a process can have.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
