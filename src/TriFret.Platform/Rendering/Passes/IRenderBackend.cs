namespace TriFret.Platform.Rendering;

/// <summary>
/// The drawing half of the renderer: all geometry arrives in world space, already built, so a backend
/// only places it with the camera's matrices and rasterises it. <see cref="Native.RaylibRenderBackend"/> draws
/// with a GL context; <see cref="NullRenderBackend"/> (headless) counts what it is given. Called on the
/// main thread during frame step 8 or during <see cref="CameraRenderSystem.RenderToPng"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Whether images can be rendered off screen (a GL context exists).</summary>
    bool CanRenderToImage { get; }

    /// <summary>Size of the window's drawing area in pixels (cameras fill it each frame).</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Starts a camera pass: binds the output (or the effect buffer), sets viewport and matrices, clears.</summary>
    void BeginView(in RenderView view);

    /// <summary>Draws world-space primitives in the current pass. <paramref name="depthWrite"/> false for blended things.</summary>
    void Draw(PrimitiveKind kind, ReadOnlySpan<RenderVertex> vertices, Texture? texture, BlendMode blend, bool depthWrite);

    /// <summary>Ends the camera pass and restores the output's 2D state for whatever draws next.</summary>
    void EndView();

    /// <summary>Copies the effect buffer of the pass just ended to the output through the effect's program.</summary>
    void ApplyImageEffect(Material effect);

    /// <summary>
    /// Renders off screen: binds an image of <paramref name="width"/> × <paramref name="height"/>
    /// (× <paramref name="supersample"/> when above 1), runs <paramref name="draw"/> with that pixel
    /// size, reads the image back and encodes it as PNG (RGB or RGBA). Null when it cannot.
    /// </summary>
    byte[]? Capture(int width, int height, int supersample, bool withAlpha, Action<int, int> draw);
}
