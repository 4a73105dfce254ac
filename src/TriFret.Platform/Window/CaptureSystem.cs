using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Platform.Window;

/// <summary>One queued capture; <see cref="Png"/> is set (or left null on failure) when <see cref="Done"/>.</summary>
public sealed class CaptureRequest(IRenderSource[] sources, int width, int height, int supersample, bool alpha, Color clear)
{
    public IRenderSource[] Sources { get; } = sources;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Render at this multiple of the size, then scale down (1 or 2).</summary>
    public int Supersample { get; } = supersample;

    public bool Alpha { get; } = alpha;

    public Color ClearColor { get; } = clear;

    public byte[]? Png { get; internal set; }

    public bool Done { get; internal set; }
}

/// <summary>Draws captures into offscreen images: the window's GPU renderer, or a blank one without a window.</summary>
public interface ICaptureRenderer
{
    /// <summary>Renders the request and returns PNG bytes. Render step, main thread.</summary>
    byte[] Render(CaptureRequest request);
}

/// <summary>Without a window: an image of the clear colour.</summary>
public sealed class BlankCaptureRenderer : ICaptureRenderer
{
    public byte[] Render(CaptureRequest request)
    {
        var channels = request.Alpha ? 4 : 3;
        var pixels = new byte[request.Width * request.Height * channels];
        var c = request.ClearColor;
        ReadOnlySpan<byte> px = [Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)];
        for (var i = 0; i < pixels.Length; i += channels)
        {
            px[..channels].CopyTo(pixels.AsSpan(i));
        }

        return PngWriter.Encode(request.Width, request.Height, pixels, request.Alpha);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>Runs queued captures at the render step, after the canvas (order 2000).</summary>
public sealed class CaptureSystem(ICaptureRenderer renderer) : IEngineSystem
{
    private readonly Queue<CaptureRequest> queue = new();

    public FrameStage Stage => FrameStage.Render;

    public int Order => CanvasSystem.RenderOrder + 1000;

    public void Enqueue(CaptureRequest request) => queue.Enqueue(request);

    public void Step(Engine engine)
    {
        while (queue.TryDequeue(out var request))
        {
            try
            {
                request.Png = renderer.Render(request);
            }
            catch (IOException ex)
            {
                Log.Error($"Screenshot capture failed: {ex.Message}");
            }
            finally
            {
                request.Done = true;
            }
        }
    }
}
