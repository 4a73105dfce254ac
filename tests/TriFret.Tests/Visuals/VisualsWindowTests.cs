using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Window;
using TriFret.Scenes;
using TriFret.Scenes.Rhythm;
using TriFret.Scenes.Visuals;
using Xunit.Abstractions;

namespace TriFret.Tests.Visuals;

/// <summary>
/// The showcase scenes and every background in a real window over the song made in code: a
/// screenshot of each (written to the temp folder to look at) and the frame period while it plays.
/// </summary>
[Collection(WindowCollection.Name)]
public class VisualsWindowTests(ITestOutputHelper output)
{
    private const int Frames = 300;

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string> { VisualsScene.Name, RhythmScene.Name };
        foreach (var name in Backgrounds.Names)
        {
            data.Add(BackgroundsScene.Prefix + name);
        }

        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void EachSceneDrawsAndKeepsItsFramePeriod(string scene)
    {
        Assert.Null(DisplayCheck.Problem());
        var engine = new Engine();
        GameScenes.RegisterAll(engine.Scenes);
        var start = scene;
        if (scene.StartsWith(BackgroundsScene.Prefix, StringComparison.Ordinal))
        {
            // The host scene with the cycler starting at this background.
            var index = Backgrounds.Names.ToList().IndexOf(scene[BackgroundsScene.Prefix.Length..]);
            var demo = DemoSong.Create();
            foreach (var name in Backgrounds.Names)
            {
                engine.Scenes.Register(BackgroundsScene.Prefix + name, _ => BackgroundsScene.BuildOne(demo, name));
            }

            engine.Scenes.Register("Host", _ => BackgroundsScene.Build(demo, index));
            start = "Host";
        }

        byte[]? png = null;
        WindowHost? shown = null;
        using var log = Log.Capture();
        var code = WindowHost.Run(engine, start, new WindowOptions
        {
            MaxFrames = Frames,
            AfterFrame = (host, frame) =>
            {
                shown = host;
                if (frame == Frames - 20)
                {
                    png = host.CaptureScreenPng();
                }
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), $"trifret-{scene.Replace(':', '-')}.png");
        File.WriteAllBytes(path, png);
        using var shot = new Screenshot(png);
        var p99 = shown!.FramePeriods.Percentile(0.99);
        output.WriteLine($"{scene}: screenshot {path}; frame period {shown.FramePeriods.Summary()}; work {shown.FrameWork.Summary()}");
        Assert.True(shot.DistinctColors() > 100, "the screenshot is nearly blank");
        Assert.DoesNotContain(log.Messages, m => m.Contains("can't find", StringComparison.OrdinalIgnoreCase) || m.Contains("Missing Level", StringComparison.Ordinal) || m.Contains(" failed in ", StringComparison.Ordinal));
        Assert.True(p99 <= 1.2 / 60, $"frame period p99 {p99 * 1000:0.00} ms");
    }
}
