using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.UI;

/// <summary>A headless host with one canvas, and short forms for scripted taps and drags (canvas units).</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Canvas = Ui.Canvas();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null, Color? color = null) =>
        Ui.Panel(parent ?? Root, name, color ?? Color.White, 0).Place(0, 0, x, y, w, h);

    public GameObject? HitAt(float x, float y) => Canvas.Raycast(new Vector2(x, y));

    /// <summary>Down on one frame, up on the next.</summary>
    public void Tap(float x, float y)
    {
        Host.Input.PointerDown(x, y);
        Host.Step();
        Host.Input.PointerUp(x, y);
        Host.Step();
    }

    /// <summary>Down, then <paramref name="steps"/> frames each moving by (dx, dy), then up on the last position.</summary>
    public void Drag(float x, float y, float dx, float dy, int steps, int holdFramesBefore = 0)
    {
        Host.Input.PointerDown(x, y);
        Host.Step();
        Host.StepFrames(holdFramesBefore);
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.PointerMove(x + (dx * i), y + (dy * i));
            Host.Step();
        }

        Host.Input.PointerUp(x + (dx * steps), y + (dy * steps));
        Host.Step();
    }
}
