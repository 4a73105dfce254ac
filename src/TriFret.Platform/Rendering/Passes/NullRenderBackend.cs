namespace TriFret.Platform.Rendering;

/// <summary>
/// The headless renderer: nothing is drawn; each camera pass is counted (and recorded when
/// <see cref="Record"/> is set) so scene tests can see which cameras drew what. Off-screen images
/// need a GL context, so <see cref="Capture"/> returns null and logs why.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<ViewRecord> views = [];
    private ViewRecord? current;

    public NullRenderBackend(int screenWidth = 540, int screenHeight = 960) => ScreenSize = (screenWidth, screenHeight);

    public bool CanRenderToImage => false;

    public (int Width, int Height) ScreenSize { get; set; }

    /// <summary>Keep a record of every pass in <see cref="Views"/> (off by default, so long runs keep nothing).</summary>
    public bool Record { get; set; }

    /// <summary>The passes recorded since the last <see cref="ClearRecords"/>.</summary>
    public IReadOnlyList<ViewRecord> Views => views;

    /// <summary>Camera passes since the backend was made.</summary>
    public long ViewCount { get; private set; }

    public long TriangleCount { get; private set; }

    public long LineCount { get; private set; }

    public void ClearRecords() => views.Clear();

    public void BeginView(in RenderView view)
    {
        ViewCount++;
        if (Record)
        {
            current = new ViewRecord(view.Camera, view.TargetWidth, view.TargetHeight);
            views.Add(current);
        }
    }

    public void Draw(PrimitiveKind kind, ReadOnlySpan<RenderVertex> vertices, Texture? texture, BlendMode blend, bool depthWrite)
    {
        if (kind == PrimitiveKind.Triangles)
        {
            TriangleCount += vertices.Length / 3;
        }
        else
        {
            LineCount += vertices.Length / 2;
        }

        if (current is { } record)
        {
            record.Add(kind, vertices, texture, blend);
        }
    }

    public void EndView() => current = null;

    public void ApplyImageEffect(Material effect)
    {
        if (Record && views.Count > 0)
        {
            views[^1].ImageEffect = effect;
        }
    }

    public byte[]? Capture(int width, int height, int supersample, bool withAlpha, Action<int, int> draw)
    {
        Log.Warning($"Cannot render cameras into a {width} × {height} image: there is no window, so no GL context (headless host). No image was made.");
        return null;
    }

    /// <summary>One recorded camera pass.</summary>
    public sealed class ViewRecord(Camera camera, int width, int height)
    {
        private readonly List<DrawRecord> draws = [];

        public Camera Camera { get; } = camera;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Triangles { get; private set; }

        public int Lines { get; private set; }

        /// <summary>The effect the pass went through, if any.</summary>
        public Material? ImageEffect { get; internal set; }

        public IReadOnlyList<DrawRecord> Draws => draws;

        internal void Add(PrimitiveKind kind, ReadOnlySpan<RenderVertex> vertices, Texture? texture, BlendMode blend)
        {
            if (kind == PrimitiveKind.Triangles)
            {
                Triangles += vertices.Length / 3;
            }
            else
            {
                Lines += vertices.Length / 2;
            }

            draws.Add(new DrawRecord(kind, vertices.ToArray(), texture, blend));
        }
    }

    /// <summary>One recorded draw call with a copy of its vertices.</summary>
    public sealed record DrawRecord(PrimitiveKind Kind, RenderVertex[] Vertices, Texture? Texture, BlendMode Blend);
}
