/*
 * Checks the life of particles by stepping a headless host in quarter-second frames and reading
 * counts, states and flags from ParticleSystem. Quiet gives a system without continuous emission,
 * so that just the bursts or Emit calls of a test add particles. The last test records a frame and
 * inspects the vertices drawn.
 */
using System.Numerics;
using TriFret.Platform.Rendering;

namespace TriFret.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    private const double Frame = 0.25;

    /// <summary>
    /// With the rate left at its default, extra particles would spoil the exact counts.
    /// </summary>
    private static ParticleSystem Quiet(string name = "ps")
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 0;
        return ps;
    }

    /// <summary>
    /// After step n the age is (n - 1) * 0.25 * speed. At speed 1 it reaches 1 in step 5, at speed
    /// 2 in step 3, and at speed 0.5 it is only 0.625 after step 6.
    /// </summary>
    [Theory]
    // A burst of 10 with a 1 s life, emitted between frames: not aged in the first step, removed when the age reaches 1.
    [InlineData(1f, new[] { 10, 10, 10, 10, 0, 0 })]
    [InlineData(2f, new[] { 10, 10, 0, 0, 0, 0 })]
    [InlineData(0.5f, new[] { 10, 10, 10, 10, 10, 10 })]
    public void EmittedParticlesLiveTheirLifetimeOnSimulationTime(float speed, int[] counts)
    {
        var host = new HeadlessHost(Frame);
        var ps = Quiet();
        ps.Main.SimulationSpeed = speed;
        ps.Main.StartLifetime = 1;
        ps.Emit(10);

        var seen = new int[counts.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            host.Step();
            seen[i] = ps.ParticleCount;
        }

        Assert.Equal(counts, seen);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(2f, 8)]
    public void RateEmissionFollowsSimulationSpeed(float speed, int expected)
    {
        var host = new HeadlessHost(Frame);
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 4;
        // Long enough that no particle dies within the one second simulated, so the count equals
        // the number emitted: 4 a second, or 8 at double speed.
        ps.Main.StartLifetime = 10;
        ps.Main.SimulationSpeed = speed;
        host.StepFrames(4);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndANonLoopingSystemStopsByItself()
    {
        var host = new HeadlessHost(Frame);
        var looping = Quiet("loop");
        looping.Main.Duration = 1;
        looping.Main.StartLifetime = 100;
        looping.Emission.Bursts.Add(new ParticleBurst(0, 5));
        var once = Quiet("once");
        once.Main.Duration = 0.5f;
        once.Main.Loop = false;
        once.Main.StartLifetime = 0.5f;
        once.Emission.Bursts.Add(new ParticleBurst(0.25f, 3));

        host.StepFrames(10);
        // Ten frames are 2.5 s, so the one-second cycle begins at 0, 1 and 2 s, with 5 particles
        // each time. The long lifetime keeps them all.
        Assert.Equal(15, looping.ParticleCount);
        Assert.False(once.IsEmitting);
        // Stopped needs both: emission has ended and the last particle is gone.
        Assert.True(once.IsStopped);

        // Play starts the cycle from the beginning, so the burst at 0.25 s fires again within
        // these two frames.
        once.Play();
        host.StepFrames(2);
        Assert.Equal(3, once.ParticleCount);
    }

    [Fact]
    public void EmitParametersOverrideTheSystemsStartValues()
    {
        var host = new HeadlessHost(Frame);
        var ps = Quiet();
        ps.Main.StartColor = Color.Red;
        var ep = new EmitParams { Position = new Vector3(1.5f, 0, 0), Velocity = new Vector3(0, 0, 5), StartLifetime = 2, StartColor = Color.Blue };
        ps.Emit(ep, 2);
        ps.Emit(1);
        host.StepFrames(2);

        Span<ParticleState> states = stackalloc ParticleState[8];
        var n = ps.GetParticles(states);
        Assert.Equal(3, n);
        // Two steps ran, but a new particle does not move in the first, so it travels 5 * 0.25 =
        // 1.25 along z.
        Assert.Equal(new Vector3(1.5f, 0, 1.25f), states[0].Position);
        Assert.Equal(Color.Blue, states[0].StartColor);
        // Lifetime is the full life given at the start, not what is left of it.
        Assert.Equal(2, states[0].Lifetime);
        Assert.Equal(Color.Red, states[2].StartColor);
    }

    [Fact]
    public void StopLetsParticlesLiveOnClearRemovesThemAndMaxParticlesCaps()
    {
        var host = new HeadlessHost(Frame);
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 6;
        ps.Main.StartLifetime = 10;
        ps.Emission.RateOverTime = 100;
        host.StepFrames(2);
        // The rate asks for 25 particles a frame; the cap holds the count at 6.
        Assert.Equal(6, ps.ParticleCount);

        ps.Stop();
        host.Step();
        Assert.False(ps.IsEmitting);
        // Still playing, because living particles remain after emission has stopped.
        Assert.True(ps.IsPlaying);
        Assert.Equal(6, ps.ParticleCount);

        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void PlayAndStopReachChildSystemsAndDeactivationClears()
    {
        var host = new HeadlessHost(Frame);
        var parent = Quiet("parent");
        parent.Main.PlayOnAwake = false;
        var child = new GameObject("child", parent.Transform).AddComponent<ParticleSystem>();
        child.Main.PlayOnAwake = false;
        // PlayOnAwake is changed only after the component was added, so both systems are stopped
        // explicitly to begin from a known state.
        child.Stop();
        parent.Stop();

        parent.Play();
        Assert.True(child.IsEmitting);
        host.StepFrames(2);
        Assert.True(child.ParticleCount > 0);

        // No step follows: the child's particles must be gone as soon as its parent is
        // deactivated.
        parent.GameObject.SetActive(false);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void ParticlesDrawAsSoftDotsFacingTheCamera()
    {
        var host = new HeadlessHost(Frame);
        host.Renderer!.Record = true;
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var ps = Quiet();
        ps.Main.StartSize = 2;
        // Without a shape and without speed all three particles sit on the system's origin, so the
        // extent of the vertices is that of a single dot.
        ps.Shape.Enabled = false;
        ps.Main.StartSpeed = 0;
        ps.Emit(3);
        host.Step();

        var view = Assert.Single(host.Renderer.Views);
        var draw = Assert.Single(view.Draws);
        // Each dot is a quad of two triangles, and the three share one draw.
        Assert.Equal(6, view.Triangles);
        Assert.Same(Texture.SoftDot, draw.Texture);
        Assert.Equal(BlendMode.Alpha, draw.Blend);

        // A 2-unit dot in the camera's plane (x-y), centred on the system.
        var xs = draw.Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(-1, xs.Min(), 4);
        Assert.Equal(1, xs.Max(), 4);
        Assert.All(draw.Vertices, v => Assert.Equal(0, v.Position.Z, 4));
    }
}
