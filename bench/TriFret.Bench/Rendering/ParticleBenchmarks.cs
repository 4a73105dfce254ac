using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Bench.Rendering;

/// <summary>
/// A particle system holding about 2,000 live particles (2,000 born and 2,000 dying per second):
/// one simulation step, and one camera pass that builds their dots for the (null) renderer.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private HeadlessHost host = null!;
    private ParticleSystem particles = null!;
    private CameraRenderSystem cameras = null!;

    [Params(2000)]
    public int Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        particles = new GameObject("sparks").AddComponent<ParticleSystem>();
        particles.Main.MaxParticles = Particles + 100;
        particles.Main.StartLifetime = 1;
        particles.Main.GravityModifier = 0.5f;
        particles.Emission.RateOverTime = Particles;
        particles.ColorOverLifetime = new Gradient(
            [new GradientColorKey(Color.Yellow, 0), new GradientColorKey(Color.Red, 1)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        cameras = host.Engine.GetSystem<CameraRenderSystem>()!;

        // Two seconds: births and deaths balance.
        host.StepFrames(120);
    }

    [Benchmark]
    public void Simulate() => particles.Simulate(1f / 60f);

    [Benchmark]
    public void CameraPass() => cameras.Step(host.Engine);

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// live particles: {particles.ParticleCount}");
}
