using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Bench.Visuals;

/// <summary>
/// The strip walk alone, inside a camera pass: a 128-point open band and a 128-point ring, every
/// other point lifted so that each bend is tighter than the band is wide (every edge is mitred, and
/// the inside of every bend has a loop to cut).
/// </summary>
[MemoryDiagnoser]
public class VectorStripBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var eye = new GameObject("eye");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>().Orthographic = true;
        new GameObject("strips").AddComponent<Strips>();
        host.StepFrames(10);
    }

    [Benchmark]
    public void JaggedStripAndRing() => host.Step();

    private sealed class Strips : Behaviour
    {
        private readonly Vector3[] line = new Vector3[128];
        private readonly Vector3[] ring = new Vector3[129];
        private readonly Color[] colors = [Color.White, Color.Red];

        protected internal override void Awake()
        {
            for (var i = 0; i < line.Length; i++)
            {
                line[i] = new Vector3((i * 0.08f) - 5f, i % 2 == 0 ? 0 : 1.5f, 0);
            }

            for (var i = 0; i < ring.Length; i++)
            {
                var a = i / 128f * MathF.Tau;
                var r = i % 2 == 0 ? 2f : 3f;
                ring[i] = new Vector3(-MathF.Sin(a) * r, MathF.Cos(a) * r, 0);
            }
        }

        protected internal override void OnPostRender(Camera camera)
        {
            GLU.CurveVector(line, colors, 0.3f, VectorShape.Segments, false, InterpolationMode.Curve);
            GLU.RingVector(ring, colors, colors, 0, 0.3f, VectorShape.Segments, false, 0, InterpolationMode.Curve);
        }
    }
}
