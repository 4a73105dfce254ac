using TriFret.Platform.Native;

namespace TriFret.Platform.Rendering;

/// <summary>
/// How hosts give an engine its renderer. Call <see cref="AddTo(Engine, bool)"/> before the UI canvas system is
/// added (cameras draw first, the canvas over them), and <see cref="AddAfterCanvas"/> after it when
/// cameras marked <see cref="Camera.DrawAfterCanvas"/> are wanted.
/// <para>With a window, the host opens Raylib's frame (BeginDrawing) before <see cref="Engine.Step"/>
/// and closes it (EndDrawing) after, so every render-stage system draws into the same back buffer.</para>
/// </summary>
public static class RenderingSystems
{
    /// <summary>
    /// Adds the camera system once. Headless (or when no Raylib window is open) it gets the
    /// <see cref="NullRenderBackend"/>; otherwise the Raylib backend for the open window.
    /// </summary>
    public static CameraRenderSystem AddTo(Engine engine, bool headless)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<CameraRenderSystem>() is { } existing)
        {
            return existing;
        }

        IRenderBackend backend;
        if (headless)
        {
            backend = new NullRenderBackend();
        }
        else if (RaylibRenderBackend.WindowIsOpen)
        {
            backend = new RaylibRenderBackend();
        }
        else
        {
            Log.Warning("No window is open, so cameras draw nothing (open the window before adding the renderer).");
            backend = new NullRenderBackend();
        }

        return AddTo(engine, backend);
    }

    /// <summary>Adds the camera system with a given backend (tests, tools), once.</summary>
    public static CameraRenderSystem AddTo(Engine engine, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<CameraRenderSystem>() is { } existing)
        {
            return existing;
        }

        var system = new CameraRenderSystem(backend);
        engine.AddSystem(system);
        foreach (var camera in engine.FindObjectsOfType<Camera>())
        {
            if (camera.IsActiveAndEnabled)
            {
                system.Register(camera);
            }
        }

        foreach (var renderer in engine.FindObjectsOfType<Renderer>())
        {
            if (renderer.IsActiveAndEnabled)
            {
                system.Register(renderer);
            }
        }

        return system;
    }

    /// <summary>Adds the pass for cameras drawn over the UI canvas; call after the canvas system is added.</summary>
    public static AfterCanvasCameraSystem AddAfterCanvas(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<AfterCanvasCameraSystem>() is { } existing)
        {
            return existing;
        }

        var cameras = engine.GetSystem<CameraRenderSystem>() ?? throw new InvalidOperationException("Add the camera system (RenderingSystems.AddTo) first.");
        var system = new AfterCanvasCameraSystem(cameras);
        engine.AddSystem(system);
        return system;
    }
}
