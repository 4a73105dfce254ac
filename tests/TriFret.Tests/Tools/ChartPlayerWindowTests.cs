/*
 * Plays a generated two-track chart in a real window for 150 frames, then checks what the player
 * shows. Building the scene fills in the parts while the host runs, and the callback of the last
 * frame takes the roll's screen box and a screenshot while the window still exists. The assertions
 * come after the host returns: first the readouts, then the note colours counted inside the box.
 */
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Scenes.ChartPlayer;
using TriFret.Testing;
using Xunit.Abstractions;

namespace TriFret.Tests.Tools;

/// <summary>The chart player in a real window: after two seconds the readouts run and the roll shows the sounding notes.</summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(WindowCollection.Name)]
public class ChartPlayerWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_chart_player_shows_its_readouts_and_the_notes_being_raised()
    {
        var engine = new Engine { ScratchDataAllowed = true };
        ChartPlayerParts? parts = null;
        // 48000 * 10 frames of mono at 48 kHz are ten seconds of silence, about as long as the
        // chart, so playback is still running at the last frame.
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
                // The box and the picture must come from the same frame, or the pixel count would
                // look in the wrong place.
                if (frame == 150)
                {
                    screen = host.ScreenSize;
                    var canvas = parts!.Controller.GetComponent<Canvas>()!;
                    rollBox = Screenshot.ScreenBox(canvas, parts.RollView.Transform, screen);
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
        using var shot = new Screenshot(png);
        var lit = shot.CountNear(rollBox, UiTheme.Accent, 30) + shot.CountNear(rollBox, UiTheme.Success, 30);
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
                // Track 0 cycles through 60 to 63 and track 1 through 66 to 69, so the two never
                // share a pitch.
                var note = 60 + (t * 6) + (i % 4);
                // At 500,000 µs a quarter, 480 ticks last half a second. Track 1's first delta of
                // 240 puts it a quarter second behind; later deltas of 0 start a note where the
                // last one ended.
                track.NoteOn(i == 0 ? t * 240 : 0, note, 110).NoteOff(480, note);
            }
        }

        return MidiClip.Load(file.ToBytes(), "window.mid").Clip!;
    }
}
