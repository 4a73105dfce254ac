using System.Numerics;

namespace TriFret.Platform.UI;

/// <summary>
/// Draws every active canvas at the render step, after the cameras (order 1000): each element's
/// graphics in hierarchy order, children after their parent, so later siblings are on top. Canvas
/// groups multiply their alpha down the tree and rect masks clip their children. The headless host
/// runs it with a <see cref="NullCanvasBackend"/>, which walks the same tree and draws nothing.
/// </summary>
public sealed class CanvasSystem(ICanvasBackend backend) : IEngineSystem
{
    public const int RenderOrder = 1000;

    public FrameStage Stage => FrameStage.Render;

    public int Order => RenderOrder;

    public ICanvasBackend Backend { get; set; } = backend;

    /// <summary>Graphics drawn in the last frame (for the overlay and tests).</summary>
    public int DrawnGraphics { get; private set; }

    public void Step(Engine engine)
    {
        DrawnGraphics = 0;
        var canvases = Canvas.For(engine);
        for (var i = 0; i < canvases.Count; i++)
        {
            Draw(canvases[i], Backend);
        }
    }

    /// <summary>Draws one canvas through <paramref name="target"/> (the screen's backend, or a capture's).</summary>
    public void Draw(Canvas canvas, ICanvasBackend target)
    {
        if (!canvas.IsActiveAndEnabled)
        {
            return;
        }

        var screen = target.ScreenSize;
        if (ReferenceEquals(target, Backend))
        {
            canvas.AdaptTo(screen);
        }

        var worldToCanvas = canvas.Transform.WorldToLocalMatrix;
        var canvasToScreen = canvas.CanvasToScreen(screen);
        var (scale, _) = canvas.Fit(screen);
        Visit(canvas.Transform, target, worldToCanvas, canvasToScreen, 1f, scale);
    }

    private void Visit(Transform t, ICanvasBackend target, in Matrix4x4 worldToCanvas, in Matrix3x2 canvasToScreen, float alpha, float scale)
    {
        var go = t.GameObject;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            alpha *= group.Alpha;
            if (alpha <= 0)
            {
                return;
            }
        }

        var m = t.LocalToWorldMatrix * worldToCanvas;
        var toScreen = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42) * canvasToScreen;
        var pixels = scale * new Vector2(m.M11, m.M12).Length();
        var components = go.Components;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { IsActiveAndEnabled: true } g:
                    g.Draw(new CanvasDrawContext(target, toScreen, alpha, pixels));
                    DrawnGraphics++;
                    break;
                case RectMask { IsActiveAndEnabled: true } when t is RectTransform rt:
                    var (x, y, w, h) = rt.Rect;
                    target.PushClip(toScreen, new UiRect(x, y, w, h));
                    masked = true;
                    break;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed)
            {
                Visit(child, target, worldToCanvas, canvasToScreen, alpha, scale);
            }
        }

        if (masked)
        {
            target.PopClip();
        }
    }
}
