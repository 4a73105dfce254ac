using BenchmarkDotNet.Attributes;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Scenes.Visuals;

namespace TriFret.Bench.Visuals;

/// <summary>One whole frame of each named background over the song made in code, its MIDI part started as the gameplay scene starts it.</summary>
[MemoryDiagnoser]
public class NamedBackgroundBenchmarks
{
    private HeadlessHost host = null!;

    [ParamsSource(nameof(Names))]
    public string Background { get; set; } = "";

    public static IEnumerable<string> Names => Backgrounds.Names;

    [GlobalSetup]
    public void Setup()
    {
        var demo = DemoSong.Create();
        host = new HeadlessHost();
        host.Engine.Scenes.Register("Host", _ => BackgroundsScene.Build(demo, 0, cycle: false));
        host.Engine.Scenes.Register("One", _ => BackgroundsScene.BuildOne(demo, Background));
        host.LoadScene("Host");
        host.Engine.Scenes.LoadImmediately("One", LoadSceneMode.Additive);
        host.StepFrames(240);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
