using TriFret.Platform.Rendering;

namespace TriFret.Platform.Window;

/// <summary>A camera as a capture source: it draws its scene (and its after-camera hooks) into the capture image.</summary>
public sealed class CameraSource(Camera camera) : IRenderSource
{
    public Camera Camera { get; } = camera;

    public void RenderInto(CaptureTarget target)
    {
        if (Camera.Engine?.GetSystem<CameraRenderSystem>() is { } system)
        {
            system.RenderInto(Camera, target.Width, target.Height);
        }
        else
        {
            Log.Warning($"Camera on '{Camera.Name}' cannot be captured: this host draws no cameras.");
        }
    }
}
