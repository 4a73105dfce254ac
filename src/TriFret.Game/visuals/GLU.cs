using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Visuals;

/// <summary>Immediate-mode routines that draw strips, rings, polylines, rectangles and graphs.</summary>
internal static class GLU
{
    [ThreadStatic]
    private static Vector3 vertexCache;
    [ThreadStatic]
    private static Color colorCache;
    [ThreadStatic]
    private static bool notFirstVertex;

    /// <summary>Longest a mitred corner may reach, in half widths; a sharper corner is cut short (bevelled).</summary>
    public const float MiterLimit = 2f;

    // Work buffers of the strip walk, grown once and reused (drawing runs on the main thread).
    [ThreadStatic]
    private static Vector3[]? points;
    [ThreadStatic]
    private static Vector3[]? outerEdge;
    [ThreadStatic]
    private static Vector3[]? innerEdge;

    /// <summary>
    /// A strip of <paramref name="width"/> along the curve through the vertices: 2 · (segments · (n − 1) + 1)
    /// vertices. Each pair sits on the bisector of the curve's turn (a mitre, cut at <see cref="MiterLimit"/>);
    /// where a bend is tighter than half the width, the edge on its inside is cut at the point where it
    /// crosses itself, so no triangle lies over another (an additive strip would show the double cover as a
    /// bright streak).
    /// </summary>
    public static void CurveVector(Vector3[] vertices, Color[] colors, float width, int segments, bool closed, InterpolationMode mode)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(colors);
        if (vertices.Length < 2 || colors.Length == 0)
        {
            return;
        }

        var s = segments * (vertices.Length - 1);
        WalkEdges(vertices, closed, mode, s, width / 2f, segments, false, 0);
        GL.Begin(GLPrimitive.TriangleStrip);
        for (var i = 0; i <= s; i++)
        {
            GL.Color(Spline.Tween(i / (float)s, colors, closed, mode));
            GL.Vertex(outerEdge![i]);
            GL.Vertex(innerEdge![i]);
        }

        GL.End();
    }

    /// <summary>A closed band: outer edge in the primary colours, inner edge (or the anchor circle) in the secondary, joined like <see cref="CurveVector"/>.</summary>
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
        WalkEdges(vertices, true, mode, s, width / 2f, segments, anchored, anchoredDiameter / 2f);
        GL.Begin(GLPrimitive.TriangleStrip);
        for (var i = 0; i <= s; i++)
        {
            var t = i / (float)s;
            GL.Color(Spline.Tween(t, primaryColors, true, mode));
            GL.Vertex(outerEdge![i]);
            GL.Color(Spline.Tween(t, secondaryColors, true, mode));
            GL.Vertex(innerEdge![i]);
        }

        vertexCache = points![s];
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
        return length > 1e-12f ? Vector3.Cross(direction / length, Vector3.UnitZ) : Vector3.Zero;
    }

    private static float Cross2(Vector3 a, Vector3 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// Fills <see cref="points"/> with the s + 1 curve positions and the two edges with the mitred
    /// pairs either side of them (the inner edge on the anchor circle for an anchored ring), then cuts
    /// the loops out of both edges and holds any edge point that would still step back over the pair
    /// before it.
    /// </summary>
    private static void WalkEdges(Vector3[] vertices, bool closed, InterpolationMode mode, int s, float half, int segments, bool anchored, float anchorRadius)
    {
        if (points is null || points.Length < s + 1)
        {
            points = new Vector3[s + 1];
            outerEdge = new Vector3[s + 1];
            innerEdge = new Vector3[s + 1];
        }

        var p = points;
        var outer = outerEdge!;
        var inner = innerEdge!;
        for (var i = 0; i <= s; i++)
        {
            p[i] = Spline.Tween(i / (float)s, vertices, closed, mode);
        }

        var lastSide = Vector3.UnitY;
        for (var i = 0; i <= s; i++)
        {
            // A closed curve's ends see each other across the join.
            var previous = i > 0 ? p[i - 1] : closed ? p[s - 1] : p[i];
            var next = i < s ? p[i + 1] : closed ? p[1] : p[i];
            var incoming = Side(p[i] - previous);
            var outgoing = Side(next - p[i]);
            var side = incoming + outgoing;
            var length = side.Length();
            if (length > 1e-6f)
            {
                side /= length;
            }
            else if (incoming != Vector3.Zero || outgoing != Vector3.Zero)
            {
                // A full turn back: the side of either segment.
                side = outgoing == Vector3.Zero ? incoming : outgoing;
            }
            else
            {
                side = lastSide;
            }

            lastSide = side;
            var reference = incoming == Vector3.Zero ? outgoing : incoming;
            var cos = reference == Vector3.Zero ? 1f : Vector3.Dot(side, reference);
            var offset = side * (half / MathF.Max(cos, 1f / MiterLimit));
            outer[i] = p[i] + offset;
            inner[i] = anchored ? Along(p[i], anchorRadius) : p[i] - offset;
        }

        // A loop spans at most the two spans either side of the bend that makes it.
        var window = (2 * segments) + 2;
        CutLoops(outer, p, s, window);
        if (!anchored)
        {
            CutLoops(inner, p, s, window);
        }

        HoldBackSteps(outer, inner, p, s);
    }

    /// <summary>
    /// Where an edge runs backwards against the curve it has looped over itself (a bend tighter than
    /// the offset): every point of the loop moves to the point where the edge crosses itself.
    /// </summary>
    private static void CutLoops(Vector3[] edge, Vector3[] p, int s, int window)
    {
        var i = 1;
        while (i <= s)
        {
            if (Vector3.Dot(edge[i] - edge[i - 1], p[i] - p[i - 1]) >= 0)
            {
                i++;
                continue;
            }

            // Segments first..last (segment k runs from point k − 1 to k) run backwards.
            var first = i;
            while (i <= s && Vector3.Dot(edge[i] - edge[i - 1], p[i] - p[i - 1]) < 0)
            {
                i++;
            }

            var last = i - 1;
            var cut = false;
            for (var k = first; k >= Math.Max(1, first - window) && !cut; k--)
            {
                for (var m = last + 1; m <= Math.Min(s, last + window); m++)
                {
                    if (Crossing(edge[k - 1], edge[k], edge[m - 1], edge[m], out var x))
                    {
                        for (var j = k; j < m; j++)
                        {
                            edge[j] = x;
                        }

                        i = m;
                        cut = true;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Whether segments a–b and c–d cross (in the plane), and where.</summary>
    private static bool Crossing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector3 at)
    {
        var r = b - a;
        var q = d - c;
        var denominator = Cross2(r, q);
        at = default;
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return false;
        }

        var t = Cross2(c - a, q) / denominator;
        var u = Cross2(c - a, r) / denominator;
        if (t < 0 || t > 1 || u < 0 || u > 1)
        {
            return false;
        }

        at = a + (r * t);
        return true;
    }

    /// <summary>
    /// Keeps each new edge point ahead of the last pair (the rung they span), holding it where it was
    /// otherwise, so that the triangles all turn one way and none lies over the one before.
    /// </summary>
    private static void HoldBackSteps(Vector3[] outer, Vector3[] inner, Vector3[] p, int s)
    {
        for (var i = 1; i <= s; i++)
        {
            var rung = inner[i - 1] - outer[i - 1];
            // Ahead is the side of the rung the curve travels to.
            var sign = MathF.Sign(Cross2(rung, p[i] - p[i - 1]));
            if (sign == 0)
            {
                continue;
            }

            if (Cross2(rung, outer[i] - outer[i - 1]) * sign < 0)
            {
                outer[i] = outer[i - 1];
            }

            if (Cross2(rung, inner[i] - outer[i - 1]) * sign < 0)
            {
                inner[i] = inner[i - 1];
            }

            // The second triangle (last inner, new outer, new inner) turns the other way round in strip
            // order, which is the same way on screen.
            if (Cross2(outer[i] - inner[i - 1], inner[i] - inner[i - 1]) * sign > 0)
            {
                inner[i] = inner[i - 1];
            }
        }
    }

    private static Vector3 Along(Vector3 p, float distance)
    {
        var length = p.Length();
        return length > 0 ? p / length * distance : Vector3.Zero;
    }
}
