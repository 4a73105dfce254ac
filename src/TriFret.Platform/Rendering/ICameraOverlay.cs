namespace TriFret.Platform.Rendering;

/// <summary>
/// A render-stage system that draws things the cameras do not (the UI canvas) and can also draw them
/// into a captured image: <see cref="CameraRenderSystem.RenderToPng"/> calls it after each camera, with
/// the output bound, so it draws what that camera's layer mask shows at the image's pixel size.
/// </summary>
public interface ICameraOverlay : IEngineSystem
{
    void DrawForCamera(Camera camera, int width, int height);
}
