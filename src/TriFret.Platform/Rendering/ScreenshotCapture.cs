using System.Collections;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Renders given cameras into an image as a timed operation: <see cref="Capture"/> waits for the end of
/// the frame (after the frame's own drawing), renders, and leaves the PNG in <see cref="Png"/> (null
/// when no image could be made, for instance without a window). Yield the returned sequence from a
/// timed sequence to wait for it.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    /// <summary>The last captured image, PNG bytes; null before a capture or when it failed.</summary>
    public byte[]? Png { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>True while a capture waits for the end of the frame.</summary>
    public bool IsCapturing { get; private set; }

    /// <summary>
    /// Captures <paramref name="cameras"/> at <paramref name="width"/> × <paramref name="height"/> pixels
    /// (RGB unless <paramref name="withAlpha"/>; <paramref name="antiAliasing"/> above 1 smooths edges).
    /// </summary>
    public IEnumerator Capture(IReadOnlyList<Camera> cameras, int width, int height, int antiAliasing = 1, bool withAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        IsCapturing = true;
        yield return WaitForEndOfFrame.Instance;
        try
        {
            var system = Engine?.GetSystem<CameraRenderSystem>();
            if (system is null)
            {
                Log.Warning($"{this}: no renderer in this engine, so no image was captured.");
                Png = null;
            }
            else
            {
                Png = system.RenderToPng(cameras, width, height, antiAliasing, withAlpha);
            }

            Width = width;
            Height = height;
        }
        finally
        {
            IsCapturing = false;
        }
    }
}
