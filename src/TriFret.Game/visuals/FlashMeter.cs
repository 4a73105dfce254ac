using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>
/// A render backend that measures flashes instead of showing anything: it rasterises every camera
/// pass into a coarse grid (at most <see cref="GridCells"/> cells along the longer side, one sample
/// at each cell's centre, blending as the window's backend does, textures sampled nearest) and, at
/// each <see cref="EndFrame"/>, finds the cells that flash. A cell flashes while its relative
/// luminance stands 0.1 or more above its darkest of the last half second (that darkest under 0.8),
/// or while its red saturation ((R − G − B) × 320 in linear light, with R / (R + G + B) ≥ 0.8) stands
/// more than 20 above its least of the last half second. A flash of the window is a frame in which a
/// tenth of the cells or more flash after one in which fewer did. Lines are left out: a 1-pixel line
/// is never a tenth of a window. Tests and tools only; main thread.
/// </summary>
public sealed class FlashMeter : IRenderBackend
{
    /// <summary>Cells along the longer side of the window.</summary>
    public const int GridCells = 48;

    private const float WindowSeconds = 0.5f;

    private readonly int gw;
    private readonly int gh;
    private readonly Vector3[] image;
    private readonly float[] lumaHistory;
    private readonly float[] redHistory;
    private readonly int history;
    private int head;
    private int filled;
    private bool wasFlashing;
    private RenderView view;

    /// <param name="screenWidth">The window's width in pixels.</param>
    /// <param name="screenHeight">The window's height in pixels.</param>
    /// <param name="framesPerSecond">How often <see cref="EndFrame"/> is called.</param>
    public FlashMeter(int screenWidth, int screenHeight, int framesPerSecond = 60)
    {
        ScreenSize = (Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        var cell = Math.Max(ScreenSize.Width, ScreenSize.Height) / (float)GridCells;
        gw = Math.Max(1, (int)MathF.Round(ScreenSize.Width / cell));
        gh = Math.Max(1, (int)MathF.Round(ScreenSize.Height / cell));
        image = new Vector3[gw * gh];
        history = Math.Max(1, (int)MathF.Round(WindowSeconds * framesPerSecond)) + 1;
        lumaHistory = new float[gw * gh * history];
        redHistory = new float[gw * gh * history];
    }

    public bool CanRenderToImage => false;

    public (int Width, int Height) ScreenSize { get; }

    /// <summary>Frame times (the value given to <see cref="EndFrame"/>) at which a flash of the window began.</summary>
    public List<double> Flashes { get; } = [];

    /// <summary>Share of the cells flashing in the last frame measured.</summary>
    public float LastShare { get; private set; }

    /// <summary>The most flashes that began within any one second.</summary>
    public int MostInOneSecond()
    {
        var most = 0;
        for (int i = 0, j = 0; i < Flashes.Count; i++)
        {
            while (Flashes[i] - Flashes[j] >= 1.0 - 1e-6)
            {
                j++;
            }

            most = Math.Max(most, i - j + 1);
        }

        return most;
    }

    public void BeginView(in RenderView view)
    {
        this.view = view;
        if (view.ClearFlags == CameraClearFlags.SolidColor)
        {
            var (x0, y0, x1, y1) = Cells(view.Viewport);
            var c = new Vector3(view.Background.R, view.Background.G, view.Background.B);
            for (var y = y0; y < y1; y++)
            {
                Array.Fill(image, c, (y * gw) + x0, x1 - x0);
            }
        }
    }

    public void Draw(PrimitiveKind kind, ReadOnlySpan<RenderVertex> vertices, Texture? texture, BlendMode blend, bool depthWrite)
    {
        if (kind != PrimitiveKind.Triangles)
        {
            return;
        }

        var vp = view.ViewProjection;
        var (vx0, vy0, vx1, vy1) = Cells(view.Viewport);
        var (vw, vh) = (vx1 - vx0, vy1 - vy0);
        Span<Vector2> p = stackalloc Vector2[3];
        for (var t = 0; t + 2 < vertices.Length; t += 3)
        {
            var behind = false;
            for (var k = 0; k < 3; k++)
            {
                var clip = Vector4.Transform(new Vector4(vertices[t + k].Position, 1), vp);
                behind |= clip.W <= 1e-6f;
                var w = clip.W <= 1e-6f ? 1e-6f : clip.W;
                p[k] = new Vector2(vx0 + (((clip.X / w) + 1f) / 2f * vw), vy0 + (((clip.Y / w) + 1f) / 2f * vh));
            }

            var area = Cross(p[1] - p[0], p[2] - p[0]);
            if (behind || MathF.Abs(area) < 1e-9f)
            {
                continue;
            }

            var minX = Math.Max(vx0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
            var maxX = Math.Min(vx1 - 1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
            var minY = Math.Max(vy0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
            var maxY = Math.Min(vy1 - 1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    var s = new Vector2(x + 0.5f, y + 0.5f);
                    var b0 = Cross(p[1] - s, p[2] - s) / area;
                    var b1 = Cross(p[2] - s, p[0] - s) / area;
                    var b2 = 1f - b0 - b1;
                    if (b0 < 0 || b1 < 0 || b2 < 0)
                    {
                        continue;
                    }

                    var color = (Vec(vertices[t]) * b0) + (Vec(vertices[t + 1]) * b1) + (Vec(vertices[t + 2]) * b2);
                    if (texture is { Width: > 0, Height: > 0 } tex && tex.Pixels.Length >= tex.Width * tex.Height * 4)
                    {
                        var uv = (vertices[t].UV * b0) + (vertices[t + 1].UV * b1) + (vertices[t + 2].UV * b2);
                        var tx = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1);
                        var ty = Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1);
                        var i = ((ty * tex.Width) + tx) * 4;
                        var px = tex.Pixels;
                        color *= new Vector4(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
                    }

                    ref var dst = ref image[(y * gw) + x];
                    var rgb = new Vector3(color.X, color.Y, color.Z);
                    dst = blend switch
                    {
                        BlendMode.Opaque => rgb,
                        BlendMode.Alpha => (rgb * color.W) + (dst * (1f - color.W)),
                        _ => dst + (rgb * color.W),
                    };
                    dst = Vector3.Clamp(dst, Vector3.Zero, Vector3.One);
                }
            }
        }
    }

    public void EndView()
    {
    }

    public void ApplyImageEffect(Material effect)
    {
    }

    public byte[]? Capture(int width, int height, int supersample, bool withAlpha, Action<int, int> draw) => null;

    /// <summary>Measures the frame drawn since the last call, at <paramref name="time"/> seconds, and clears the grid for the next.</summary>
    public void EndFrame(double time)
    {
        var cells = image.Length;
        var flashing = 0;
        var n = Math.Min(filled + 1, history);
        for (var c = 0; c < cells; c++)
        {
            var rgb = image[c];
            var lin = new Vector3(Linear(rgb.X), Linear(rgb.Y), Linear(rgb.Z));
            var luma = (0.2126f * lin.X) + (0.7152f * lin.Y) + (0.0722f * lin.Z);
            var sum = lin.X + lin.Y + lin.Z;
            var red = sum > 0 && lin.X / sum >= 0.8f ? MathF.Max(0, (lin.X - lin.Y - lin.Z) * 320f) : 0f;
            var row = c * history;
            lumaHistory[row + head] = luma;
            redHistory[row + head] = red;
            var darkest = float.MaxValue;
            var least = float.MaxValue;
            for (var k = 0; k < n; k++)
            {
                var i = row + ((head - k + history) % history);
                darkest = MathF.Min(darkest, lumaHistory[i]);
                least = MathF.Min(least, redHistory[i]);
            }

            if ((luma - darkest >= 0.1f && darkest < 0.8f) || red - least > 20f)
            {
                flashing++;
            }

            image[c] = Vector3.Zero;
        }

        head = (head + 1) % history;
        filled = Math.Min(filled + 1, history);
        LastShare = flashing / (float)cells;
        var now = LastShare >= 0.1f;
        if (now && !wasFlashing)
        {
            Flashes.Add(time);
        }

        wasFlashing = now;
    }

    private (int X0, int Y0, int X1, int Y1) Cells((int X, int Y, int Width, int Height) viewport)
    {
        var sx = gw / (float)ScreenSize.Width;
        var sy = gh / (float)ScreenSize.Height;
        var x0 = Math.Clamp((int)MathF.Round(viewport.X * sx), 0, gw);
        var y0 = Math.Clamp((int)MathF.Round(viewport.Y * sy), 0, gh);
        var x1 = Math.Clamp((int)MathF.Round((viewport.X + viewport.Width) * sx), x0, gw);
        var y1 = Math.Clamp((int)MathF.Round((viewport.Y + viewport.Height) * sy), y0, gh);
        return (x0, y0, x1, y1);
    }

    private static Vector4 Vec(in RenderVertex v) => new(v.R / 255f, v.G / 255f, v.B / 255f, v.A / 255f);

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
