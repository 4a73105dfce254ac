using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TriFret.Platform.Native;

/// <summary>
/// Shapes go into the same batch as text. The window library starts a new draw call whenever the
/// texture or the primitive changes, and its own shape calls use triangles with a 1 × 1 white texture
/// while text uses quads with the font's atlas: a screen of notes and numbers alternating came out as
/// one draw call per element. Here every rectangle, rounded rectangle and ellipse is emitted as quads
/// (a triangle is a quad with its last corner repeated) textured from the white block the font atlas
/// keeps in its lower-right corner, so shapes and text of one font share one draw call; only a picture,
/// another font or a clip change breaks the batch.
/// </summary>
internal sealed unsafe partial class RaylibCanvasBackend
{
    private uint batchTexture;
    private uint shapesTexture;
    private Vector2 whiteTexel = new(0.5f, 0.5f);

    /// <summary>Draw calls the canvas made since <see cref="TakeDrawCalls"/>: each change of texture or clip that breaks the batch, and each flush.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Returns <see cref="DrawCalls"/> and starts counting again (once per frame).</summary>
    public int TakeDrawCalls()
    {
        var n = DrawCalls;
        DrawCalls = 0;
        batchTexture = 0;
        return n;
    }

    /// <summary>Text drawn with <paramref name="font"/> from here on: shapes follow it into its atlas.</summary>
    private void UseFontTexture(in Font font)
    {
        var texture = font.Texture;
        Switch(texture.Id);
        if (texture.Id != shapesTexture && texture.Width >= 3 && texture.Height >= 3)
        {
            shapesTexture = texture.Id;
            // The centre of the 3 × 3 white block the atlas ends with.
            whiteTexel = new Vector2((texture.Width - 1.5f) / texture.Width, (texture.Height - 1.5f) / texture.Height);
        }
    }

    /// <summary>A picture's texture is about to be drawn.</summary>
    private void UsePictureTexture(uint id) => Switch(id);

    private void Switch(uint id)
    {
        if (id != batchTexture)
        {
            batchTexture = id;
            DrawCalls++;
        }
    }

    /// <summary>A clip change flushes whatever is batched.</summary>
    private void CountFlush() => DrawCalls++;

    private void BeginShapes()
    {
        if (shapesTexture == 0)
        {
            // No font drawn yet: the default white texture, any texel.
            shapesTexture = Rlgl.GetTextureIdDefault();
            whiteTexel = new Vector2(0.5f, 0.5f);
        }

        Switch(shapesTexture);
        Rlgl.SetTexture(shapesTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(whiteTexel.X, whiteTexel.Y);
    }

    private static void EndShapes() => Rlgl.End();

    private void QuadRect(Rectangle r, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        BeginShapes();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(r.X, r.Y);
        Corner(r.X, r.Y + r.Height);
        Corner(r.X + r.Width, r.Y + r.Height);
        Corner(r.X + r.Width, r.Y);
        EndShapes();
    }

    /// <summary>An ellipse inside <paramref name="r"/>, as a fan of quads around its centre.</summary>
    private void QuadEllipse(Rectangle r, RColor c)
    {
        var rx = r.Width / 2;
        var ry = r.Height / 2;
        if (rx <= 0 || ry <= 0)
        {
            return;
        }

        var cx = r.X + rx;
        var cy = r.Y + ry;
        var segments = Math.Clamp((int)(MathF.Max(rx, ry) * 0.8f), 24, 128);
        BeginShapes();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var step = MathF.Tau / segments;
        for (var i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(i * step);
            var (s1, c1) = MathF.SinCos((i + 1) * step);
            Corner(cx, cy);
            Corner(cx + (c1 * rx), cy + (s1 * ry));
            Corner(cx + (c0 * rx), cy + (s0 * ry));
            Corner(cx + (c0 * rx), cy + (s0 * ry));
        }

        EndShapes();
    }

    /// <summary>A rectangle with corners of <paramref name="radius"/> pixels: a cross of two rectangles and four corner fans.</summary>
    private void QuadRounded(Rectangle r, float radius, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius <= 0.5f)
        {
            QuadRect(r, c);
            return;
        }

        BeginShapes();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var (x0, y0, x1, y1) = (r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        Quad(x0 + radius, y0, x1 - radius, y1);
        Quad(x0, y0 + radius, x0 + radius, y1 - radius);
        Quad(x1 - radius, y0 + radius, x1, y1 - radius);
        var segments = Segments(radius);
        Fan(x1 - radius, y0 + radius, radius, -MathF.PI / 2, segments);
        Fan(x1 - radius, y1 - radius, radius, 0, segments);
        Fan(x0 + radius, y1 - radius, radius, MathF.PI / 2, segments);
        Fan(x0 + radius, y0 + radius, radius, MathF.PI, segments);
        EndShapes();
    }

    /// <summary>A ring <paramref name="line"/> pixels wide along the inside of a rectangle or rounded rectangle.</summary>
    private void QuadOutline(Rectangle r, float radius, float line, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || line <= 0)
        {
            return;
        }

        line = MathF.Min(line, MathF.Min(r.Width, r.Height) / 2);
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        BeginShapes();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var (x0, y0, x1, y1) = (r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        // The straight parts between the corners.
        Quad(x0 + radius, y0, x1 - radius, y0 + line);
        Quad(x0 + radius, y1 - line, x1 - radius, y1);
        Quad(x0, y0 + MathF.Max(radius, line), x0 + line, y1 - MathF.Max(radius, line));
        Quad(x1 - line, y0 + MathF.Max(radius, line), x1, y1 - MathF.Max(radius, line));
        if (radius > 0.5f)
        {
            var segments = Segments(radius);
            Arc(x1 - radius, y0 + radius, radius, line, -MathF.PI / 2, segments);
            Arc(x1 - radius, y1 - radius, radius, line, 0, segments);
            Arc(x0 + radius, y1 - radius, radius, line, MathF.PI / 2, segments);
            Arc(x0 + radius, y0 + radius, radius, line, MathF.PI, segments);
        }
        else
        {
            Quad(x0, y0, x0 + radius + line, y0 + line);
            Quad(x1 - radius - line, y0, x1, y0 + line);
            Quad(x0, y1 - line, x0 + radius + line, y1);
            Quad(x1 - radius - line, y1 - line, x1, y1);
        }

        EndShapes();
    }

    private static void Corner(float x, float y) => Rlgl.Vertex2f(x, y);

    // Corners in the order the window library's quads take them (counter-clockwise on screen).
    private static void Quad(float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        Corner(x0, y0);
        Corner(x0, y1);
        Corner(x1, y1);
        Corner(x1, y0);
    }

    /// <summary>A quarter disc from angle <paramref name="from"/> (radians, y down) through a quarter turn.</summary>
    private static void Fan(float cx, float cy, float radius, float from, int segments)
    {
        var step = MathF.PI / 2 / segments;
        for (var i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(from + (i * step));
            var (s1, c1) = MathF.SinCos(from + ((i + 1) * step));
            Corner(cx, cy);
            Corner(cx + (c1 * radius), cy + (s1 * radius));
            Corner(cx + (c0 * radius), cy + (s0 * radius));
            Corner(cx + (c0 * radius), cy + (s0 * radius));
        }
    }

    /// <summary>A quarter ring of width <paramref name="line"/> inside a circle of <paramref name="radius"/>.</summary>
    private static void Arc(float cx, float cy, float radius, float line, float from, int segments)
    {
        var inner = MathF.Max(0, radius - line);
        var step = MathF.PI / 2 / segments;
        for (var i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(from + (i * step));
            var (s1, c1) = MathF.SinCos(from + ((i + 1) * step));
            Corner(cx + (c0 * inner), cy + (s0 * inner));
            Corner(cx + (c1 * inner), cy + (s1 * inner));
            Corner(cx + (c1 * radius), cy + (s1 * radius));
            Corner(cx + (c0 * radius), cy + (s0 * radius));
        }
    }
}
