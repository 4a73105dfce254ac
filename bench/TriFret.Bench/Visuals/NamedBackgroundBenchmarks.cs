using BenchmarkDotNet.Attributes;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Scenes.Visuals;

namespace TriFret.Bench.Visuals;

/// <summary>
/// One whole frame of each named background over the song made in code, its MIDI part started as
/// the gameplay scene starts it, in a portrait window and a 16:9 one (where the side pieces are drawn).
/// </summary>
[MemoryDiagnoser]
public class NamedBackgroundBenchmarks
{
    private HeadlessHost host = null!;

    [ParamsSource(nameof(Names))]
    public string Background { get; set; } = "";

    public static IEnumerable<string> Names => Backgrounds.Names;

    [Params("540x960", "1920x1080")]
    public string Window { get; set; } = "540x960";

    [GlobalSetup]
    public void Setup()
    {
        var demo = DemoSong.Create();
        host = new HeadlessHost();
        var size = Window.Split('x');
        host.Renderer!.ScreenSize = (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        host.Engine.Scenes.Register("Host", _ => BackgroundsScene.Build(demo, 0, cycle: false));
        host.Engine.Scenes.Register("One", _ => BackgroundsScene.BuildOne(demo, Background));
        host.LoadScene("Host");
        host.Engine.Scenes.LoadImmediately("One", LoadSceneMode.Additive);
        host.StepFrames(240);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
