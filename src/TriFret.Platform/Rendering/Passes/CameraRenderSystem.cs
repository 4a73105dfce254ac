using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Frame step 8: draws every enabled camera (those not marked <see cref="Camera.DrawAfterCanvas"/>) in
/// depth order into the window, each followed by the after-camera hooks and its image effect. The UI
/// canvas draws after this system (a later render-stage system); cameras marked to draw after the
/// canvas are drawn by <see cref="AfterCanvasCameraSystem"/>. Also renders lists of cameras into PNG
/// images (<see cref="RenderToPng"/>). Main thread only.
/// </summary>
public sealed class CameraRenderSystem : IEngineSystem
{
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<Camera> ordered = [];
    private readonly RenderContext context;
    private Renderer[] blended = new Renderer[64];
    private float[] blendedKeys = new float[64];
    private Engine? engine;

    public CameraRenderSystem(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        context = new RenderContext(backend, this);
    }

    public FrameStage Stage => FrameStage.Render;

    public IRenderBackend Backend { get; }

    /// <summary>Direction the scene's one light shines in (world space) for lit materials.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.6f, 0.7f));

    /// <summary>Share of a lit colour that shows without the light, 0..1.</summary>
    public float AmbientIntensity { get; set; } = 0.35f;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled renderers on active objects.</summary>
    public int RendererCount => renderers.Count;

    public void Step(Engine engine)
    {
        this.engine = engine;
        var (w, h) = Backend.ScreenSize;
        OrderCameras(afterCanvas: false);
        RenderList(ordered, w, h);
    }

    /// <summary>Draws the cameras marked <see cref="Camera.DrawAfterCanvas"/> into the window (used by the after-canvas pass).</summary>
    internal void StepAfterCanvas(Engine engine)
    {
        this.engine = engine;
        var (w, h) = Backend.ScreenSize;
        OrderCameras(afterCanvas: true);
        RenderList(ordered, w, h);
    }

    /// <summary>
    /// Renders <paramref name="cameraList"/> (in the given order, enabled or not) into an off-screen image
    /// of <paramref name="width"/> × <paramref name="height"/> pixels and returns it as PNG bytes: RGB,
    /// or RGBA with <paramref name="withAlpha"/>. <paramref name="antiAliasing"/> above 1 renders at
    /// twice the size and scales down. Each camera is followed by its after-camera hooks and image
    /// effect, as in a frame. Returns null, with a log line, when there is no GL context (headless) or
    /// the size is not positive. Main thread; may be called at any step.
    /// </summary>
    public byte[]? RenderToPng(IReadOnlyList<Camera> cameraList, int width, int height, int antiAliasing = 1, bool withAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(cameraList);
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Cannot render cameras into a {width} × {height} image: the size must be positive.");
            return null;
        }

        var list = new List<Camera>(cameraList.Count);
        foreach (var camera in cameraList)
        {
            if (camera is not null && !camera.IsDestroyed)
            {
                list.Add(camera);
            }
        }

        engine ??= list.Count > 0 ? list[0].Engine : null;
        return Backend.Capture(width, height, antiAliasing > 1 ? 2 : 1, withAlpha, (w, h) => RenderList(list, w, h));
    }

    /// <summary>
    /// Draws one camera (enabled or not) into the image bound now, of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels, with its after-camera hooks and image effect: for capture code
    /// that composes cameras and other sources (the canvas) into one image. The bound image stays bound.
    /// </summary>
    public void RenderInto(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (width <= 0 || height <= 0 || camera.IsDestroyed)
        {
            return;
        }

        engine ??= camera.Engine;
        RenderCamera(camera, width, height);
    }

    internal void Register(Camera camera)
    {
        if (camera.RegistryIndex < 0)
        {
            camera.RegistryIndex = 0;
            cameras.Add(camera);
        }
    }

    internal void Unregister(Camera camera)
    {
        if (camera.RegistryIndex >= 0)
        {
            camera.RegistryIndex = -1;
            cameras.Remove(camera);
        }
    }

    internal void Register(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.RegistryIndex = renderers.Count;
        renderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer)
    {
        var i = renderer.RegistryIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], renderer))
        {
            return;
        }

        var last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].RegistryIndex = i;
        }

        renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    /// <summary>Enabled cameras of one pass, stably sorted by depth (an insertion sort: the list is short).</summary>
    private void OrderCameras(bool afterCanvas)
    {
        ordered.Clear();
        foreach (var camera in cameras)
        {
            if (camera.DrawAfterCanvas == afterCanvas && camera.IsActiveAndEnabled)
            {
                ordered.Add(camera);
            }
        }

        for (var i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            var j = i - 1;
            while (j >= 0 && ordered[j].Depth > c.Depth)
            {
                ordered[j + 1] = ordered[j];
                j--;
            }

            ordered[j + 1] = c;
        }
    }

    private void RenderList(List<Camera> list, int width, int height)
    {
        for (var i = 0; i < list.Count; i++)
        {
            RenderCamera(list[i], width, height);
        }
    }

    private void RenderCamera(Camera camera, int width, int height)
    {
        var effect = FindImageEffect(camera);
        var viewport = camera.ViewportFor(width, height);
        var aspect = viewport.Height > 0 ? (float)viewport.Width / viewport.Height : Camera.DefaultAspect;
        camera.Aspect = aspect;
        var view = new RenderView(camera, width, height, viewport, camera.ClearFlags, camera.BackgroundColor, camera.WorldToCameraMatrix, camera.ProjectionMatrix(aspect), effect is not null);
        Backend.BeginView(view);
        try
        {
            context.Begin(camera);
            DrawRenderers(camera);
            RunPostRender(camera);
        }
        finally
        {
            Backend.EndView();
        }

        if (effect is not null)
        {
            Backend.ApplyImageEffect(effect);
        }
    }

    private static Material? FindImageEffect(Camera camera)
    {
        var components = camera.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IImageEffect source and Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                Material? material;
                try
                {
                    material = source.GetImageEffect(camera);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Engine.LogHookFailure(behaviour, nameof(IImageEffect.GetImageEffect), ex);
                    continue;
                }

                if (material is { Shader.IsImageEffect: true })
                {
                    return material;
                }
            }
        }

        return null;
    }

    /// <summary>Opaque renderers in registry order, then blended ones farthest first (ties by sorting order).</summary>
    private void DrawRenderers(Camera camera)
    {
        var blendedCount = 0;
        var eye = context.CameraPosition;
        var forward = context.CameraForward;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!camera.Sees(r.GameObject.Layer))
            {
                continue;
            }

            if (r.IsBlended)
            {
                if (blendedCount == blended.Length)
                {
                    Array.Resize(ref blended, blended.Length * 2);
                    Array.Resize(ref blendedKeys, blended.Length);
                }

                blended[blendedCount] = r;

                // Farther first: sort ascending by negative depth along the view, then by sorting order.
                blendedKeys[blendedCount] = -Vector3.Dot(r.SortPoint - eye, forward) + (r.SortingOrder * 1e-4f);
                blendedCount++;
                continue;
            }

            Draw(r);
        }

        if (blendedCount > 1)
        {
            Array.Sort(blendedKeys, blended, 0, blendedCount);
        }

        for (var i = 0; i < blendedCount; i++)
        {
            Draw(blended[i]);
            blended[i] = null!;
        }
    }

    private void Draw(Renderer r)
    {
        try
        {
            r.Render(context);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Engine.LogHookFailure(r, "Render", ex);
        }
    }

    private void RunPostRender(Camera camera)
    {
        var target = engine ?? camera.Engine;
        if (target is null)
        {
            return;
        }

        GL.BeginCameraPass(context);
        try
        {
            var list = target.PostRenderers;
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    b.OnPostRender(camera);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Engine.LogHookFailure(b, nameof(Behaviour.OnPostRender), ex);
                }
            }
        }
        finally
        {
            GL.EndCameraPass();
        }
    }
}
