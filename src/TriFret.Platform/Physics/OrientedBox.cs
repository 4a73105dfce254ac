using System.Numerics;

namespace TriFret.Platform.Physics;

/// <summary>A box in world space: centre, three unit axes and the half extents along them.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    public readonly Vector3 Half;

    /// <summary>Half extents of the world-aligned box that holds this one.</summary>
    public readonly Vector3 BoundsHalf;

    private OrientedBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        Center = center;
        AxisX = ax;
        AxisY = ay;
        AxisZ = az;
        Half = half;
        BoundsHalf = new Vector3(
            (MathF.Abs(ax.X) * half.X) + (MathF.Abs(ay.X) * half.Y) + (MathF.Abs(az.X) * half.Z),
            (MathF.Abs(ax.Y) * half.X) + (MathF.Abs(ay.Y) * half.Y) + (MathF.Abs(az.Y) * half.Z),
            (MathF.Abs(ax.Z) * half.X) + (MathF.Abs(ay.Z) * half.Y) + (MathF.Abs(az.Z) * half.Z));
    }

    /// <summary>The box <paramref name="localCenter"/> ± <paramref name="localSize"/>/2 carried by <paramref name="world"/>.</summary>
    public static OrientedBox From(in Matrix4x4 world, Vector3 localCenter, Vector3 localSize)
    {
        // Rows of a row-vector matrix are the images of the unit axes, scale included.
        var rx = new Vector3(world.M11, world.M12, world.M13);
        var ry = new Vector3(world.M21, world.M22, world.M23);
        var rz = new Vector3(world.M31, world.M32, world.M33);
        var lx = rx.Length();
        var ly = ry.Length();
        var lz = rz.Length();
        var half = new Vector3(MathF.Abs(localSize.X) * lx, MathF.Abs(localSize.Y) * ly, MathF.Abs(localSize.Z) * lz) * 0.5f;
        return new OrientedBox(
            Vector3.Transform(localCenter, world),
            lx > 0 ? rx / lx : Vector3.UnitX,
            ly > 0 ? ry / ly : Vector3.UnitY,
            lz > 0 ? rz / lz : Vector3.UnitZ,
            half);
    }

    /// <summary>Cheap first test: do the world-aligned bounds overlap (touching counts)?</summary>
    public bool BoundsOverlap(in OrientedBox other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var r = BoundsHalf + other.BoundsHalf;
        return d.X <= r.X && d.Y <= r.Y && d.Z <= r.Z;
    }

    /// <summary>Separating-axis test of two boxes (touching counts as overlap).</summary>
    public bool Overlaps(in OrientedBox b) => BoundsOverlap(b) && OverlapsWithinBounds(b);

    /// <summary>
    /// The separating-axis test alone, for boxes whose bounds are known to overlap: the path test with
    /// no motion, whose intervals then reduce to each axis's plain overlap.
    /// </summary>
    public bool OverlapsWithinBounds(in OrientedBox b) => OverlapsAlongPath(b, Vector3.Zero);

    /// <summary>
    /// Whether <paramref name="b"/>, which ends where it is after moving by <paramref name="move"/>
    /// relative to this box (both keeping their orientation), touched this box anywhere on the way.
    /// The separating-axis test over the motion: on each axis the centres' distance changes linearly,
    /// which leaves an interval of the path where the projections overlap; the boxes met when the
    /// fifteen intervals share a point.
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public bool OverlapsAlongPath(in OrientedBox b, Vector3 move)
    {
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> halfA = [Half.X, Half.Y, Half.Z];
        Span<float> halfB = [b.Half.X, b.Half.Y, b.Half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float Epsilon = 1e-6f;
        var d = b.Center - Center;
        Span<float> t = [Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ)];
        Span<float> m = [Vector3.Dot(move, AxisX), Vector3.Dot(move, AxisY), Vector3.Dot(move, AxisZ)];
        Span<Vector3> axesA = [AxisX, AxisY, AxisZ];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(axesA[i], axesB[j]);
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + Epsilon;
            }
        }

        // u in [0, 1] runs back along the path: the centre distance at u is d - u × move.
        float lo = 0, hi = 1;
        for (var i = 0; i < 3; i++)
        {
            var rb = (halfB[0] * absR[i * 3]) + (halfB[1] * absR[(i * 3) + 1]) + (halfB[2] * absR[(i * 3) + 2]);
            if (!Narrow(t[i], m[i], halfA[i] + rb, ref lo, ref hi))
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (halfA[0] * absR[j]) + (halfA[1] * absR[3 + j]) + (halfA[2] * absR[6 + j]);
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            var mj = (m[0] * r[j]) + (m[1] * r[3 + j]) + (m[2] * r[6 + j]);
            if (!Narrow(tj, mj, ra + halfB[j], ref lo, ref hi))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (halfA[i1] * absR[(i2 * 3) + j]) + (halfA[i2] * absR[(i1 * 3) + j]);
                var rb = (halfB[j1] * absR[(i * 3) + j2]) + (halfB[j2] * absR[(i * 3) + j1]);
                var tl = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                var ml = (m[i2] * r[(i1 * 3) + j]) - (m[i1] * r[(i2 * 3) + j]);
                if (!Narrow(tl, ml, ra + rb, ref lo, ref hi))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Keeps the part of [lo, hi] where |distance - u × motion| ≤ reach; false when nothing is left.</summary>
    private static bool Narrow(float distance, float motion, float reach, ref float lo, ref float hi)
    {
        if (MathF.Abs(motion) < 1e-9f)
        {
            return MathF.Abs(distance) <= reach;
        }

        var u0 = (distance - reach) / motion;
        var u1 = (distance + reach) / motion;
        if (u0 > u1)
        {
            (u0, u1) = (u1, u0);
        }

        lo = Math.Max(lo, u0);
        hi = Math.Min(hi, u1);
        return lo <= hi;
    }
}
