using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Bench.UI;

/// <summary>
/// The canvas's per-frame work for 1,000 elements (20 panels of 49 images, buttons and labels):
/// 50 elements move (their layout is redone), the canvas walks every element as it does to draw
/// (matrices, label layouts, draw calls into the null backend), and 10 pointer hit tests run.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private readonly List<RectTransform> moving = [];
    private HeadlessHost host = null!;
    private CanvasSystem canvasSystem = null!;
    private Vector2[] points = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = Ui.Canvas();
        for (var p = 0; p < 20; p++)
        {
            var panel = Ui.Panel(canvas.Transform, $"panel{p}", UiTheme.Surface).Place(0, 0, (p % 4) * 135, (p / 4) * 190, 130, 185);
            for (var i = 0; i < 49; i++)
            {
                var x = (i % 7) * 18;
                var y = (i / 7) * 26;
                Component element = (i % 3) switch
                {
                    0 => Ui.Panel(panel.Transform, $"image{i}", UiTheme.Accent, 4),
                    1 => Ui.Label(panel.Transform, $"label{i}", NumberText.N0(i * 1000), 10),
                    _ => Ui.Panel(panel.Transform, $"button{i}", UiTheme.SurfaceRaised, 4).GameObject.AddComponent<Button>(),
                };
                var rt = element.Rect().Place(0, 0, x, y, 16, 24);
                if (i % 20 == 0 && moving.Count < 50)
                {
                    moving.Add(rt);
                }
            }
        }

        // The canvas, 20 panels and 980 elements in them.
        canvasSystem = host.Engine.GetSystem<CanvasSystem>()!;
        points = [.. Enumerable.Range(0, 10).Select(i => new Vector2(13 + (i * 53), 900 - (i * 91)))];
        host.StepFrames(3);
    }

    [Benchmark]
    public GameObject? LayoutDrawWalkAndHitTests()
    {
        foreach (var rt in moving)
        {
            rt.AnchoredPosition = rt.AnchoredPosition with { X = (rt.AnchoredPosition.X + 1) % 100 };
        }

        canvasSystem.Step(host.Engine);
        GameObject? last = null;
        foreach (var p in points)
        {
            last = InputSystem.HitTest(host.Engine, new Vector2(p.X, 960 - p.Y), new Vector2(540, 960)).Hit ?? last;
        }

        return last;
    }
}
