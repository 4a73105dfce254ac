using BenchmarkDotNet.Attributes;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Scenes.ChartPlayer;
using TriFret.Testing;

namespace TriFret.Bench.Chart;

/// <summary>
/// One 60 fps frame of the chart player scene on the headless host (null canvas): the chart and
/// song in step (looping), the inspector writing its labels, the piano roll placing some 120 notes.
/// </summary>
[MemoryDiagnoser]
public class ChartPlayerBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var settings = new ChartPlayerSettings(SyncAccuracyRun.Chart(600), AudioClip.CreateSilent("song", 600 * 48000, 1, 48000), 1, "bench");
        ChartPlayerParts? parts = null;
        host.Engine.Scenes.Register(ChartPlayerScene.Name, scene => parts = ChartPlayerScene.Build(scene, settings));
        host.LoadScene(ChartPlayerScene.Name);

        // The benchmark runs far more frames than the chart lasts: keep it playing.
        parts!.Sync!.loop = true;
        host.StepFrames(600);
        if (parts is null || parts.RollView.Drawn < 100)
        {
            throw new InvalidOperationException("the roll is not full");
        }
    }

    [Benchmark]
    public void Frame() => host.Step();
}
