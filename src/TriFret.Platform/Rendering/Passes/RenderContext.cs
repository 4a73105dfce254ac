using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// One camera pass as renderers see it: the camera's placement, a reusable vertex buffer and the
/// backend. Renderers fill <see cref="Reserve"/>d vertices and <see cref="Submit"/> them.
/// </summary>
internal sealed class RenderContext
{
    private RenderVertex[] buffer = new RenderVertex[1024];

    public RenderContext(IRenderBackend backend, CameraRenderSystem system)
    {
        Backend = backend;
        System = system;
    }

    public IRenderBackend Backend { get; }

    public CameraRenderSystem System { get; }

    public Camera Camera { get; private set; } = null!;

    public Vector3 CameraPosition { get; private set; }

    public Vector3 CameraForward { get; private set; }

    public Vector3 CameraRight { get; private set; }

    public Vector3 CameraUp { get; private set; }

    public bool Orthographic { get; private set; }

    public int Count { get; private set; }

    public void Begin(Camera camera)
    {
        Camera = camera;
        var t = camera.Transform;
        var rotation = t.Rotation;
        CameraPosition = t.Position;
        CameraForward = Vector3.Transform(Vector3.UnitZ, rotation);
        CameraRight = Vector3.Transform(Vector3.UnitX, rotation);
        CameraUp = Vector3.Transform(Vector3.UnitY, rotation);
        Orthographic = camera.Orthographic;
        Count = 0;
    }

    /// <summary>Direction from the camera towards <paramref name="point"/> (the view axis for orthographic cameras).</summary>
    public Vector3 ViewDirection(Vector3 point)
    {
        if (Orthographic)
        {
            return CameraForward;
        }

        var d = point - CameraPosition;
        var length = d.Length();
        return length > 1e-6f ? d / length : CameraForward;
    }

    /// <summary>Space for <paramref name="count"/> more vertices after those already added.</summary>
    public Span<RenderVertex> Reserve(int count)
    {
        var needed = Count + count;
        if (needed > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
        }

        var span = buffer.AsSpan(Count, count);
        Count = needed;
        return span;
    }

    /// <summary>Sends the vertices added since the last submit and empties the buffer.</summary>
    public void Submit(PrimitiveKind kind, Texture? texture, BlendMode blend, bool depthWrite)
    {
        if (Count > 0)
        {
            Backend.Draw(kind, buffer.AsSpan(0, Count), texture, blend, depthWrite);
        }

        Count = 0;
    }
}
