using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Visuals;

/// <summary>Immediate-mode routines that draw strips, rings, polylines, rectangles and graphs.</summary>
public static class GLU
{
    [ThreadStatic]
    private static Vector3 vertexCache;
    [ThreadStatic]
    private static Color colorCache;
    [ThreadStatic]
    private static bool notFirstVertex;

    /// <summary>A strip of <paramref name="width"/> along the curve through the vertices: 2 · (segments · (n − 1) + 1) vertices.</summary>
    public static void CurveVector(Vector3[] vertices, Color[] colors, float width, int segments, bool closed, InterpolationMode mode)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(colors);
        if (vertices.Length < 2 || colors.Length == 0)
        {
            return;
        }

        var s = segments * (vertices.Length - 1);
        var half = width / 2f;
        var previous = Vector3.Zero;
        GL.Begin(GLPrimitive.TriangleStrip);
        for (var i = 0; i <= s; i++)
        {
            var t = i / (float)s;
            var p = Spline.Tween(t, vertices, closed, mode);
            var direction = i == 0 ? Spline.Tween(t + (1f / s), vertices, closed, mode) - p : p - previous;
            var side = closed && (i == 0 || i == s) ? Vector3.UnitY : Side(direction);
            GL.Color(Spline.Tween(t, colors, closed, mode));
            GL.Vertex(p + (side * half));
            GL.Vertex(p - (side * half));
            previous = p;
        }

        GL.End();
    }

    /// <summary>A closed band: outer edge in the primary colours, inner edge (or the anchor circle) in the secondary.</summary>
    public static void RingVector(Vector3[] vertices, Color[] primaryColors, Color[] secondaryColors, float radius, float width, int segments, bool anchored, float anchoredDiameter, InterpolationMode mode)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(primaryColors);
        ArgumentNullException.ThrowIfNull(secondaryColors);
        _ = radius;
        if (vertices.Length < 2 || primaryColors.Length == 0 || secondaryColors.Length == 0)
        {
            return;
        }

        var s = segments * (vertices.Length - 1);
        var half = width / 2f;
        GL.Begin(GLPrimitive.TriangleStrip);
        for (var i = 0; i <= s; i++)
        {
            var t = i / (float)s;
            var p = Spline.Tween(t, vertices, true, mode);
            var direction = i == 0 ? Spline.Tween(t + (1f / s), vertices, true, mode) - p : p - vertexCache;
            var side = i == 0 || i == s ? Vector3.UnitY : Side(direction);
            GL.Color(Spline.Tween(t, primaryColors, true, mode));
            GL.Vertex(p + (side * half));
            GL.Color(Spline.Tween(t, secondaryColors, true, mode));
            GL.Vertex(anchored ? Along(p, anchoredDiameter / 2f) : p - (side * half));
            vertexCache = p;
        }

        GL.End();
    }

    /// <summary>A line strip through segments · (n − 1) + 1 points of the curve, each in the colour at its place.</summary>
    public static void Curve(Vector3[] vertices, Color[] colors, int segments, bool closed, InterpolationMode mode)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(colors);
        if (vertices.Length < 2 || colors.Length == 0)
        {
            return;
        }

        var s = segments * (vertices.Length - 1);
        GL.Begin(GLPrimitive.LineStrip);
        for (var i = 0; i <= s; i++)
        {
            var t = i / (float)s;
            GL.Color(Spline.Tween(t, colors, closed, mode));
            GL.Vertex(Spline.Tween(t, vertices, closed, mode));
        }

        GL.End();
    }

    /// <summary>A line strip of the values, one point per unit of width, 0 at the top when a value reaches <paramref name="range"/>.</summary>
    public static void Graph(float[] values, float range, float width, float height, Color color, InterpolationMode mode)
    {
        GL.Begin(GLPrimitive.LineStrip);
        GL.Color(color);
        for (var x = 0; x < width; x++)
        {
            var v = Spline.Tween(x / (width - 1), values, false, mode);
            GL.Vertex(new Vector3(x, Math.Clamp(1f - (v / range), 0f, 1f) * height, 0));
        }

        GL.End();
    }

    /// <summary>A rectangle of the rect's size with a corner at the origin: one quad, or four edges.</summary>
    public static void Rect(UiRect rect, bool fill, Color color)
    {
        var w = rect.Width;
        var h = rect.Height;
        GL.Color(color);
        if (fill)
        {
            GL.Begin(GLPrimitive.Quads);
            GL.Vertex3(0, 0, 0);
            GL.Vertex3(w, 0, 0);
            GL.Vertex3(w, h, 0);
            GL.Vertex3(0, h, 0);
        }
        else
        {
            GL.Begin(GLPrimitive.Lines);
            GL.Vertex3(0, 0, 0);
            GL.Vertex3(w, 0, 0);
            GL.Vertex3(w, 0, 0);
            GL.Vertex3(w, h, 0);
            GL.Vertex3(w, h, 0);
            GL.Vertex3(0, h, 0);
            GL.Vertex3(0, h, 0);
            GL.Vertex3(0, 0, 0);
        }

        GL.End();
    }

    public static void Line(Vector2 p1, Vector2 p2, Color color)
    {
        GL.Begin(GLPrimitive.Lines);
        GL.Color(color);
        GL.Vertex3(p1.X, p1.Y, 0);
        GL.Vertex3(p2.X, p2.Y, 0);
        GL.End();
    }

    /// <summary>Starts a polyline drawn as separate segments.</summary>
    public static void Begin(GLPrimitive mode)
    {
        GL.Begin(mode);
        notFirstVertex = false;
    }

    /// <summary>The first vertex is only cached; each later one emits the cached point and itself.</summary>
    public static void Vertex(Vector3 vertex, Color color)
    {
        if (notFirstVertex)
        {
            GL.Color(colorCache);
            GL.Vertex(vertexCache);
            GL.Color(color);
            GL.Vertex(vertex);
        }

        notFirstVertex = true;
        vertexCache = vertex;
        colorCache = color;
    }

    public static void End() => GL.End();

    private static Vector3 Side(Vector3 direction)
    {
        var length = direction.Length();
        return length > 0 ? Vector3.Cross(direction / length, Vector3.UnitZ) : Vector3.UnitY;
    }

    private static Vector3 Along(Vector3 p, float distance)
    {
        var length = p.Length();
        return length > 0 ? p / length * distance : Vector3.Zero;
    }
}
