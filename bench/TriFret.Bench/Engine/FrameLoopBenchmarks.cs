using BenchmarkDotNet.Attributes;
using TriFret.Platform;

namespace TriFret.Bench.Engine;

/// <summary>One frame of a scene of 10,000 objects whose components each do a trivial ordinary step.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost host = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < Objects; i++)
        {
            new GameObject("o" + i).AddComponent<Spinner>();
        }

        // Past the first-run hooks, into steady state.
        host.StepFrames(3);
    }

    [Benchmark]
    public void Frame() => host.Engine.Step(1.0 / 60.0);

    private sealed class Spinner : Behaviour
    {
        public float Angle { get; private set; }

        protected internal override void Update() => Angle += 1f;
    }
}
