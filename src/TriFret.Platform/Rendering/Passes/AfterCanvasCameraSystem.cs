namespace TriFret.Platform.Rendering;

/// <summary>
/// A second camera pass in step 8 for cameras marked <see cref="Camera.DrawAfterCanvas"/>: added after
/// the UI canvas system, it draws effects (particles, lines) over the interface.
/// </summary>
public sealed class AfterCanvasCameraSystem(CameraRenderSystem cameras) : IEngineSystem
{
    public FrameStage Stage => FrameStage.Render;

    /// <summary>After the UI canvas.</summary>
    public int Order => UI.CanvasSystem.RenderOrder + 500;

    public void Step(Engine engine) => cameras.StepAfterCanvas(engine);
}
