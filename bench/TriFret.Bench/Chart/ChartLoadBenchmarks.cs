using BenchmarkDotNet.Attributes;
using TriFret.Game.Chart;

namespace TriFret.Bench.Chart;

/// <summary>
/// Loading a chart from its bytes: ours (read, tempo map, event times, hold times, note count)
/// against NAudio.Midi's MidiFile reading the same bytes. The Ratio column is ours / NAudio.
/// </summary>
[MemoryDiagnoser]
public class ChartLoadBenchmarks
{
    [ParamsSource(nameof(Charts))]
    public ChartCase Chart { get; set; } = null!;

    public static IEnumerable<ChartCase> Charts() => BenchCharts.All();

    [Benchmark(Baseline = true)]
    public object NAudioMidiFile() => new NAudio.Midi.MidiFile(new MemoryStream(Chart.Bytes, writable: false), false);

    [Benchmark]
    public object TriFretLoad() => MidiClip.Load(Chart.Bytes, Chart.Name);
}
