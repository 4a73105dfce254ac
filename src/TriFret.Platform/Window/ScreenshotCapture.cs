using System.Collections;
using TriFret.Platform.UI;

namespace TriFret.Platform.Window;

/// <summary>Something that can draw itself into a capture image: a canvas, or a camera.</summary>
public interface IRenderSource
{
    /// <summary>Draws into the bound capture image (<see cref="CaptureTarget.Width"/> × <see cref="CaptureTarget.Height"/> pixels). Render step, main thread.</summary>
    void RenderInto(CaptureTarget target);
}

/// <summary>The image a capture draws into, and a canvas backend sized to it.</summary>
public sealed record CaptureTarget(int Width, int Height, ICanvasBackend CanvasBackend);

/// <summary>
/// Renders a list of sources (cameras, canvases) into an image of a given size and keeps it as PNG
/// bytes. A capture is a timed operation: start it with <see cref="Capture"/> and wait for it inside
/// a timed sequence (<c>yield return capture.Capture(...)</c>); it is drawn at the next render step.
/// Without a window the image is the clear colour alone.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    /// <summary>The last captured image as PNG, or null before the first capture ends.</summary>
    public byte[]? CapturedPng { get; private set; }

    public int CapturedWidth { get; private set; }

    public int CapturedHeight { get; private set; }

    /// <summary>A capture is waiting for its render step.</summary>
    public bool IsCapturing { get; private set; }

    /// <summary>Colour of the image where no source draws.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Captures <paramref name="sources"/> in order into a <paramref name="width"/> × <paramref name="height"/>
    /// image; <paramref name="antiAliasing"/> of 4 or more renders at twice the size and scales down;
    /// without <paramref name="alpha"/> the PNG is RGB. The returned sequence ends when the image is ready.
    /// </summary>
    public IEnumerator Capture(IReadOnlyList<IRenderSource> sources, int width, int height, int antiAliasing = 1, bool alpha = false)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"ScreenshotCapture on '{Name}': cannot capture a {width} × {height} image.");
            yield break;
        }

        var system = Engine?.GetSystem<CaptureSystem>();
        if (system is null)
        {
            Log.Error($"ScreenshotCapture on '{Name}': this host has no capture renderer.");
            yield break;
        }

        var request = new CaptureRequest([.. sources], width, height, antiAliasing >= 4 ? 2 : 1, alpha, ClearColor);
        IsCapturing = true;
        system.Enqueue(request);
        while (!request.Done)
        {
            yield return null;
        }

        IsCapturing = false;
        if (request.Png is { } png)
        {
            CapturedPng = png;
            CapturedWidth = width;
            CapturedHeight = height;
        }
    }
}
