using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Scenes.ChartPlayer;
using TriFret.Testing;
using Xunit.Abstractions;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;

namespace TriFret.Tests.Tools;

/// <summary>The chart player in a real window: after two seconds the readouts run and the roll shows the sounding notes.</summary>
[Collection(WindowCollection.Name)]
public class ChartPlayerWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_chart_player_shows_its_readouts_and_the_notes_being_raised()
    {
        var engine = new Engine();
        ChartPlayerParts? parts = null;
        var settings = new ChartPlayerSettings(Chart(), AudioClip.CreateSilent("song.wav", 48000 * 10, 1, 48000), 0.5f, "window.mid");
        engine.Scenes.Register(ChartPlayerScene.Name, scene => parts = ChartPlayerScene.Build(scene, settings));
        byte[]? png = null;
        Vector2 screen = default;
        (Vector2 Min, Vector2 Max) rollBox = default;
        var code = WindowHost.Run(engine, ChartPlayerScene.Name, new WindowOptions
        {
            MaxFrames = 150,
            AfterFrame = (host, frame) =>
            {
                if (frame == 150)
                {
                    screen = host.ScreenSize;
                    var canvas = parts!.Controller.GetComponent<Canvas>()!;
                    rollBox = ScreenBox(canvas, parts.RollView.Transform, screen);
                    png = host.CaptureScreenPng();
                }
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), "trifret-chart-player.png");
        File.WriteAllBytes(path, png);
        output.WriteLine($"screenshot: {path}");

        var p = parts!;
        Assert.Equal(ChartPlayerController.PlayingText, p.Controller.Status);
        Assert.NotEqual("00:00.00", p.Inspector.timeText!.Text);
        Assert.Equal("120", p.Inspector.tempoText!.Text);
        Assert.True(p.RollView.Drawn > 2, $"{p.RollView.Drawn} notes drawn");

        // Sounding notes are drawn in full track colours inside the roll.
        var lit = CountNear(png, rollBox, UiTheme.Accent, 30) + CountNear(png, rollBox, UiTheme.Success, 30);
        Assert.True(lit > 200, $"only {lit} pixels of note colour in the roll");
    }

    // Two tracks of half-second notes back to back for 10 s, the second a quarter second behind.
    private static MidiClip Chart()
    {
        var file = new MidiFileBuilder(1, 480);
        for (var t = 0; t < 2; t++)
        {
            var track = file.AddTrack();
            if (t == 0)
            {
                track.Tempo(0, 500_000);
            }

            for (var i = 0; i < 20; i++)
            {
                var note = 60 + (t * 6) + (i % 4);
                track.NoteOn(i == 0 ? t * 240 : 0, note, 110).NoteOff(480, note);
            }
        }

        return MidiClip.Load(file.ToBytes(), "window.mid").Clip!;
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

    private static unsafe int CountNear(byte[] png, (Vector2 Min, Vector2 Max) box, Color expected, int tolerance)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (Raylib_cs.Color*)image.Data;
            var n = 0;
            for (var y = Math.Max(0, (int)box.Min.Y); y < Math.Min(image.Height, (int)box.Max.Y); y++)
            {
                for (var x = Math.Max(0, (int)box.Min.X); x < Math.Min(image.Width, (int)box.Max.X); x++)
                {
                    var c = pixels[(y * image.Width) + x];
                    n += Math.Abs(c.R - (expected.R * 255)) <= tolerance && Math.Abs(c.G - (expected.G * 255)) <= tolerance && Math.Abs(c.B - (expected.B * 255)) <= tolerance ? 1 : 0;
                }
            }

            return n;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
