using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TriFret.Platform;
using TriFret.Platform.Native;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Bench.UI;

/// <summary>
/// Text whose size animates, drawn by the window's canvas backend in a hidden window (run under
/// xvfb-run -a): a bold title popping in from 9 to 156 px and back and a plain line scaled with it,
/// one frame per pixel size. <see cref="SweepFromStartUp"/> starts from a fresh font cache (what the
/// first title panel after start-up costs); <see cref="SweepWarm"/> repeats the sweep with the cache
/// as the frames before left it.
/// </summary>
[MemoryDiagnoser]
public class AnimatedTextBenchmarks
{
    private static readonly int[] Sweep = [.. Enumerable.Range(9, 148), .. Enumerable.Range(9, 148).Reverse()];

    private TriFret.Platform.Engine engine = null!;
    private FontLibrary fonts = null!;
    private RaylibCanvasBackend backend = null!;
    private CanvasSystem canvasSystem = null!;
    private Label title = null!;
    private Label plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        if (!WindowHost.OpenWindow(540, 960, "TriFret text benchmark"))
        {
            throw new InvalidOperationException("No window: run under xvfb-run -a.");
        }

        engine = new TriFret.Platform.Engine { ScratchDataAllowed = true };
        TriFret.Platform.Engine.Current = engine;
        var canvas = Ui.Canvas();
        title = Ui.Label(canvas.Transform, "title", "Thunder Alley", 9, bold: true);
        title.Rect().Place(0, 0, 0, 0, 540, 400);
        plain = Ui.Label(canvas.Transform, "plain", "Now playing 3 2 1", 9);
        plain.Rect().Place(0, 0, 0, 500, 540, 400);
        Renew();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        backend.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(OperationsPerInvoke = 296)]
    public int SweepFromStartUp()
    {
        Renew();
        return Frames();
    }

    [Benchmark(OperationsPerInvoke = 296)]
    public int SweepWarm() => Frames();

    private int Frames()
    {
        foreach (var pixels in Sweep)
        {
            title.FontSize = pixels;
            plain.Rect().LocalScale = new Vector3(pixels / 9f, pixels / 9f, 1);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            canvasSystem.Step(engine);
            Raylib.EndDrawing();
        }

        return fonts.Loads;
    }

    private void Renew()
    {
        backend?.Dispose();
        fonts?.Dispose();
        fonts = new FontLibrary();
        backend = new RaylibCanvasBackend(fonts) { ScreenSize = new Vector2(540, 960) };
        if (canvasSystem is null)
        {
            canvasSystem = new CanvasSystem(backend);
            engine.AddSystem(canvasSystem);
        }

        canvasSystem.Backend = backend;
    }
}
