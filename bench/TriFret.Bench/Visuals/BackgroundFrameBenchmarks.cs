/*
 * Builds a headless scene in which a looping synthetic song plays while one spectrum source sits
 * above three level builders, then times either a whole host step or the source's analysis alone.
 * Setup makes the inactive templates first, configures each builder and calls Build on it last,
 * and checks the level count before any frame is stepped. Both benchmarks share the scene that
 * Setup leaves behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Rendering;

namespace TriFret.Bench.Visuals;

/// <summary>
/// One whole frame of a background of 512 levels over a 2048-bin spectrum of the playing output:
/// the spectrum source (120 bands), 256 copied bars with scale and colour drivers, a 128-level
/// vector line drawn after the camera, and a 128-level line renderer; and the spectrum source alone.
/// </summary>
[MemoryDiagnoser]
public class BackgroundFrameBenchmarks
{
    private HeadlessHost host = null!;
    private SpectrumSource source = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var eye = new GameObject("eye");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>().Orthographic = true;
        var rate = 48000;
        var samples = new float[rate * 60];
        // The fixed seed gives the same samples on each run with the same runtime, so results stay
        // comparable.
        var noise = new Random(3);
        for (var i = 0; i < samples.Length; i++)
        {
            // The sine spans ±0.3 and the noise -0.1 to 0.1, so the sum stays within about ±0.4,
            // inside full scale.
            samples[i] = (MathF.Sin(i * 0.01f) * 0.3f) + ((float)noise.NextDouble() * 0.2f) - 0.1f;
        }

        var song = new GameObject("song").AddComponent<AudioSource>();
        song.Clip = AudioClip.Create("noise", samples, 1, rate);
        song.Loop = true;

        var root = new GameObject("background");
        var analyser = new GameObject("analyser", root.Transform);
        source = analyser.AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile { fftSamples = 2048 };
        source.bandOption = BandOption.OneTwelvethOctave;
        analyser.AddComponent<SpectrumFilter>();
        var templates = new GameObject("templates", root.Transform);
        // Templates under an inactive parent are not active in the hierarchy, which keeps the
        // Level on "point" out of the count below.
        templates.SetActive(false);

        var bar = new GameObject("bar", templates.Transform);
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Quad;
        renderer.SharedMaterial = new Material(Shader.Additive);
        bar.AddComponent<ScaleDriver>().travel = new Vector3(0, 2, 0);
        bar.AddComponent<ColorDriver>();
        var bars = Builder(analyser.Transform, 256);
        bars.levelInstance = bar;
        bars.Build();

        var vector = Builder(analyser.Transform, 128);
        vector.segmentMode = SegmentMode.Vector;
        vector.colorDriver = new GameObject("colour", templates.Transform).AddComponent<ColorDriver>();
        vector.vectorMaterial = new Material(Shader.Additive);
        vector.Build();

        var point = new GameObject("point", templates.Transform);
        point.AddComponent<Level>();
        var line = Builder(analyser.Transform, 128);
        line.levelInstance = point;
        line.GameObject.AddComponent<LineRenderer>();
        line.GameObject.AddComponent<SpectrumLineRenderer>().divisions = 4;
        line.Build();

        // Only active objects count: 256 bars + 128 vector levels + 128 line points = 512. Any
        // other total aborts the setup, so a changed column count must be matched here.
        var levels = host.Engine.Objects.Count(o => o.GetComponent<Level>() is not null && o.ActiveInHierarchy);
        if (levels != 512)
        {
            throw new InvalidOperationException($"{levels} levels, not 512");
        }

        host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [Benchmark]
    public void SpectrumSourceAlone() => source.Analyse();

    /// <summary>
    /// Sets only what the three builders share; the caller adds its template or segment mode and
    /// then calls Build.
    /// </summary>
    private static SpectrumBuilder Builder(Transform parent, int columns)
    {
        var b = new GameObject("builder", parent).AddComponent<SpectrumBuilder>();
        b.numColumns = columns;
        b.spacingMode = SpacingMode.Divided;
        b.layoutSize = new Vector2(10, 1);
        b.levelSize = new Vector3(0.03f, 0.1f, 1);
        return b;
    }
}
