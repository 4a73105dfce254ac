using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// A polyline drawn as a band that faces the camera. Positions are in world space
/// (<see cref="UseWorldSpace"/>, the default) or in the object's own space. The width runs from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> (world units, times <see cref="WidthMultiplier"/>);
/// the colour from <see cref="StartColor"/> to <see cref="EndColor"/>, or along
/// <see cref="ColorGradient"/> when one is set; both are multiplied by the material's "_Color".
/// Setting positions allocates only when the count grows.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static readonly Material DefaultMaterial = new(Shader.Transparent, "Default-Line");
    private Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    private int positionCount = 2;
    private Vector3[] worldPoints = [];

    public LineRenderer()
        : base(DefaultMaterial)
    {
    }

    /// <summary>Number of points; growing keeps the old points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
            {
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            }

            for (var i = positionCount; i < value; i++)
            {
                positions[i] = Vector3.Zero;
            }

            positionCount = value;
        }
    }

    /// <summary>Positions are world coordinates (true) or the object's own (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>When set, colours along the line come from it (0 at the first point, 1 at the last).</summary>
    public Gradient? ColorGradient { get; set; }

    /// <summary>Sets point <paramref name="index"/> (0 ≤ index &lt; <see cref="PositionCount"/>).</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {positionCount} positions.");
        }

        positions[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)positionCount ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {positionCount} positions.");

    /// <summary>Replaces every point; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Copies the points into <paramref name="destination"/>; returns how many.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        var n = Math.Min(destination.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>The colour at a fraction 0..1 along the line, before the material's tint.</summary>
    public Color ColorAt(float t) => ColorGradient?.Evaluate(t) ?? Color.Lerp(StartColor, EndColor, t);

    internal override Vector3 SortPoint
    {
        get
        {
            if (positionCount == 0)
            {
                return Transform.Position;
            }

            var mid = positions[positionCount / 2];
            return UseWorldSpace ? mid : Transform.TransformPoint(mid);
        }
    }

    internal override void Render(RenderContext context)
    {
        var n = positionCount;
        if (n < 2)
        {
            return;
        }

        var count = Loop ? n + 1 : n;
        if (worldPoints.Length < count)
        {
            worldPoints = new Vector3[Math.Max(count, worldPoints.Length * 2)];
        }

        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < n; i++)
        {
            worldPoints[i] = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
        }

        if (Loop)
        {
            worldPoints[n] = worldPoints[0];
        }

        var material = DrawMaterial;
        var tint = material.Color;
        var output = context.Reserve((count - 1) * 6);
        var previousLeft = default(RenderVertex);
        var previousRight = default(RenderVertex);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / (count - 1);
            var p = worldPoints[i];
            var tangent = worldPoints[Math.Min(i + 1, count - 1)] - worldPoints[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, context.ViewDirection(p));
            var length = side.Length();
            side = length > 1e-8f ? side / length : context.CameraUp;
            var half = MathUtil.LerpUnclamped(StartWidth, EndWidth, t) * WidthMultiplier * 0.5f;
            var color = ColorAt(t) * tint;
            var left = new RenderVertex(p + (side * half), new Vector2(t, 0), color);
            var right = new RenderVertex(p - (side * half), new Vector2(t, 1), color);
            if (i > 0)
            {
                var k = (i - 1) * 6;
                output[k] = previousLeft;
                output[k + 1] = previousRight;
                output[k + 2] = right;
                output[k + 3] = previousLeft;
                output[k + 4] = right;
                output[k + 5] = left;
            }

            previousLeft = left;
            previousRight = right;
        }

        var blend = material.Shader.Blend;
        context.Submit(PrimitiveKind.Triangles, material.MainTexture, blend, depthWrite: blend == BlendMode.Opaque);
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        worldPoints = [];
    }
}
