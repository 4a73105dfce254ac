/*
 * Plays a list of scenes through one WindowHost.Run and keeps one screenshot per scene. Each
 * background is registered as its own "Host" scene, so the AfterFrame callback can step through
 * the list by frame number. The callback only collects PNGs. Files are written and pixels and log
 * messages checked once the run has returned.
 */
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Window;
using TriFret.Scenes;
using TriFret.Scenes.Rhythm;
using TriFret.Scenes.Visuals;
using Xunit.Abstractions;
using TriFret.Testing;

namespace TriFret.Tests.Visuals;

/// <summary>
/// The showcase scenes and every background in one real window over the song made in code, one
/// after another: a screenshot of each after four seconds (written to the temp folder, to look at),
/// none of the layer's idle messages and no failing hook on the way.
/// </summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(WindowCollection.Name)]
public class VisualsWindowTests(ITestOutputHelper output)
{
    private const int FramesPerScene = 240;

    [WindowFact]
    public void EveryShowcaseAndBackgroundDraws()
    {
        // On CI the attribute does not skip, so a missing display fails here with its problem as
        // the message.
        Assert.Null(DisplayCheck.Problem());
        var engine = new Engine { ScratchDataAllowed = true };
        GameScenes.RegisterAll(engine.Scenes);
        var demo = DemoSong.Create();
        var scenes = new List<string> { VisualsScene.Name, RhythmScene.Name };
        for (var i = 0; i < Backgrounds.Names.Count; i++)
        {
            // The scene builder runs later, and a for loop's variable is shared by its lambdas:
            // without this copy every builder would see the final i, one past the last name.
            var index = i;
            engine.Scenes.Register("Host" + i, _ => BackgroundsScene.Build(demo, index));
            scenes.Add("Host" + i);
        }

        var shots = new Dictionary<string, byte[]>();
        using var log = Log.Capture();
        var code = WindowHost.Run(engine, scenes[0], new WindowOptions
        {
            MaxFrames = FramesPerScene * scenes.Count,
            AfterFrame = (host, frame) =>
            {
                // Frames count from 1: 1 to 240 give n = 0 and 241 gives n = 1, so frame 240 still
                // belongs to scene 0. The screenshot must come before the next scene is loaded.
                var n = (frame - 1) / FramesPerScene;
                if (frame % FramesPerScene == 0)
                {
                    shots[scenes[n]] = host.CaptureScreenPng()!;
                    if (n + 1 < scenes.Count)
                    {
                        engine.Scenes.LoadScene(scenes[n + 1]);
                    }
                }
            },
        });

        Assert.Equal(0, code);
        foreach (var (scene, png) in shots)
        {
            // Turns a registered name back into the background's own: "Host12" gives index 12.
            var name = scene.StartsWith("Host", StringComparison.Ordinal) ? Backgrounds.Names[int.Parse(scene[4..], System.Globalization.CultureInfo.InvariantCulture)] : scene;
            var path = Path.Combine(Path.GetTempPath(), $"trifret-visuals-{name}.png");
            File.WriteAllBytes(path, png);
            output.WriteLine($"{name}: {path}");
            using var shot = new Screenshot(png);
            Assert.True(shot.DistinctColors() > 100, $"{name}: the screenshot is nearly blank");
        }

        Assert.Equal(scenes.Count, shots.Count);
        Assert.DoesNotContain(log.Messages, m => m.Contains("can't find", StringComparison.OrdinalIgnoreCase) || m.Contains("Missing Level", StringComparison.Ordinal) || m.Contains(" failed in ", StringComparison.Ordinal));
    }
}
