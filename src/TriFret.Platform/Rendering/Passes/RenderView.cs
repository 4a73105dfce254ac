using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>What one camera pass draws into: target size, viewport, clearing and the camera's matrices.</summary>
public readonly record struct RenderView(
    Camera Camera,
    int TargetWidth,
    int TargetHeight,
    (int X, int Y, int Width, int Height) Viewport,
    CameraClearFlags ClearFlags,
    Color Background,
    Matrix4x4 View,
    Matrix4x4 Projection,
    bool IntoEffectBuffer)
{
    /// <summary>World to clip space (row vectors): View × Projection.</summary>
    public Matrix4x4 ViewProjection => View * Projection;
}
