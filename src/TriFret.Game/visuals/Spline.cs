/*
 * Samples arrays of floats, vectors and colours at a position t spanning the whole array, so 0
 * lands on the first entry and 1 on the last. Each array overload answers a one-entry array
 * itself; otherwise Indices picks the entries around t and their outer neighbours, and the mode
 * selects a straight blend or Cubic on each component. The overload with explicit tangents
 * bypasses Indices and reaches CubicTangent through CurvePoint. No state is kept, so calls need no
 * particular order.
 */
using System.Numerics;
using TriFret.Platform;

namespace TriFret.Game.Visuals;

/// <summary>Reads arrays at a fractional position 0..1, linearly or along a Catmull-Rom curve.</summary>
internal static class Spline
{
    /// <summary>
    /// A null or empty array reads as 0, so SpectrumSource.GetLevel can be called before its levels
    /// array exists.
    /// </summary>
    public static float Tween(float t, float[]? values, bool closed, InterpolationMode mode)
    {
        if (values is null || values.Length == 0)
        {
            return 0f;
        }

        // Indices needs at least two entries: with one, its wrap length would be 0 and Repeat
        // would divide by it. The value is returned here whatever the mode.
        if (values.Length == 1)
        {
            return values[0];
        }

        Indices(t, values.Length, closed, out var i0, out var i1, out var iPrev, out var iNext, out var s);
        // Only the linear case clamps s. With five entries and t = -0.1, x is -0.4 and s is -0.4,
        // and the clamp holds the result at entry 0.
        return mode switch
        {
            InterpolationMode.Linear => values[i0] + ((values[i1] - values[i0]) * Math.Clamp(s, 0f, 1f)),
            InterpolationMode.Curve => Cubic(values[iPrev], values[i0], values[i1], values[iNext], s),
            _ => 0f,
        };
    }

    public static Vector3 Tween(float t, Vector3[]? values, bool closed, InterpolationMode mode)
    {
        if (values is null || values.Length == 0)
        {
            return Vector3.Zero;
        }

        // Unlike the float overload, a single entry still gives zero for an unrecognised mode,
        // matching the switch below.
        if (values.Length == 1)
        {
            return mode is InterpolationMode.Linear or InterpolationMode.Curve ? values[0] : Vector3.Zero;
        }

        Indices(t, values.Length, closed, out var i0, out var i1, out var iPrev, out var iNext, out var s);
        var a = values[iPrev];
        var b = values[i0];
        var c = values[i1];
        var d = values[iNext];
        return mode switch
        {
            InterpolationMode.Linear => b + ((c - b) * Math.Clamp(s, 0f, 1f)),
            InterpolationMode.Curve => new Vector3(Cubic(a.X, b.X, c.X, d.X, s), Cubic(a.Y, b.Y, c.Y, d.Y, s), Cubic(a.Z, b.Z, c.Z, d.Z, s)),
            _ => Vector3.Zero,
        };
    }

    public static Vector2 Tween(float t, Vector2[]? values, bool closed, InterpolationMode mode)
    {
        if (values is null || values.Length == 0)
        {
            return Vector2.Zero;
        }

        if (values.Length == 1)
        {
            return mode is InterpolationMode.Linear or InterpolationMode.Curve ? values[0] : Vector2.Zero;
        }

        Indices(t, values.Length, closed, out var i0, out var i1, out var iPrev, out var iNext, out var s);
        var a = values[iPrev];
        var b = values[i0];
        var c = values[i1];
        var d = values[iNext];
        return mode switch
        {
            InterpolationMode.Linear => b + ((c - b) * Math.Clamp(s, 0f, 1f)),
            InterpolationMode.Curve => new Vector2(Cubic(a.X, b.X, c.X, d.X, s), Cubic(a.Y, b.Y, c.Y, d.Y, s)),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Colours per channel; the array must hold at least one colour.</summary>
    public static Color Tween(float t, Color[] values, bool closed, InterpolationMode mode)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length == 1)
        {
            return mode is InterpolationMode.Linear or InterpolationMode.Curve ? values[0] : Color.Black;
        }

        Indices(t, values.Length, closed, out var i0, out var i1, out var iPrev, out var iNext, out _);
        // Same fraction that Indices computes, since % keeps the sign of its left operand just as
        // truncation does.
        var s = ((values.Length - 1) * t) % 1f;
        var a = values[iPrev];
        var b = values[i0];
        var c = values[i1];
        var d = values[iNext];
        return mode switch
        {
            InterpolationMode.Linear => Color.Lerp(b, c, s),
            InterpolationMode.Curve => new Color(Cubic(a.R, b.R, c.R, d.R, s), Cubic(a.G, b.G, c.G, d.G, s), Cubic(a.B, b.B, c.B, d.B, s), Cubic(a.A, b.A, c.A, d.A, s)),
            _ => Color.Black,
        };
    }

    /// <summary>Between two points with explicit tangents: t = 0 is <paramref name="from"/>, t = 1 is <paramref name="to"/>.</summary>
    public static Vector3 Tween(Vector3 tangentIn, Vector3 from, Vector3 to, Vector3 tangentOut, float t, InterpolationMode mode)
    {
        if (mode is not (InterpolationMode.Linear or InterpolationMode.Curve))
        {
            return Vector3.Zero;
        }

        // The exact ends are returned as given, so neighbouring pieces meet without rounding
        // differences.
        if (t == 0f)
        {
            return from;
        }

        if (t == 1f)
        {
            return to;
        }

        return mode == InterpolationMode.Linear ? Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f)) : CurvePoint(tangentIn, from, to, tangentOut, t);
    }

    /// <summary>Catmull-Rom from four points.</summary>
    public static float Cubic(float before, float from, float to, float after, float t)
    {
        // Equals CubicTangent with tangents (to - before) / 2 and (after - from) / 2. The curve
        // passes through from and to but can overshoot between them: 0, 1, 1, 0 at t = 0.5 gives
        // 1.125.
        var t2 = t * t;
        var t3 = t2 * t;
        return (((2 * t3) - (3 * t2) + 1) * from)
            + (((3 * t2) - (2 * t3)) * to)
            + ((t3 - (2 * t2) + t) * (to - before) * 0.5f)
            + ((t3 - t2) * (after - from) * 0.5f);
    }

    /// <summary>Hermite from two points and two tangents, used as they are.</summary>
    public static float CubicTangent(float tangentIn, float from, float to, float tangentOut, float t)
    {
        // The four weights are 1, 0, 0, 0 at t = 0 and 0, 1, 0, 0 at t = 1, so tangents shape only
        // the inside. From 0 to 1 with zero tangents, t = 0.25 gives 0.15625.
        var t2 = t * t;
        var t3 = t2 * t;
        return (((2 * t3) - (3 * t2) + 1) * from) + (((3 * t2) - (2 * t3)) * to) + ((t3 - (2 * t2) + t) * tangentIn) + ((t3 - t2) * tangentOut);
    }

    private static Vector3 CurvePoint(Vector3 tangentIn, Vector3 from, Vector3 to, Vector3 tangentOut, float t) => new(
        CubicTangent(tangentIn.X, from.X, to.X, tangentOut.X, t),
        CubicTangent(tangentIn.Y, from.Y, to.Y, tangentOut.Y, t),
        CubicTangent(tangentIn.Z, from.Z, to.Z, tangentOut.Z, t));

    /// <summary>
    /// Entry indices around position t of an n-entry array. A closed array wraps index n − 1 to 0;
    /// positions past the end are held at the last entry (callers pass 0..1).
    /// </summary>
    private static void Indices(float t, int n, bool closed, out int i0, out int i1, out int iPrev, out int iNext, out float s)
    {
        // Five entries and t = 0.8 give x = 3.2, hence i0 = 3 and s close to 0.2.
        var last = n - 1;
        var x = last * t;
        var whole = MathF.Truncate(x);
        s = x - whole;
        i0 = Math.Clamp((int)whole, 0, last);
        if (closed)
        {
            // The wrap length is last, not n, so the final entry stands for the same point as
            // entry 0. With five entries and i0 = 3, i1 is 0, iPrev 2 and iNext 1.
            i1 = (int)Frequency.Repeat(i0 + 1, last);
            iPrev = (int)Frequency.Repeat(i0 - 1, last);
            iNext = (int)Frequency.Repeat(i0 + 2, last);
        }
        else
        {
            // At an open end the missing neighbour is replaced by the end entry itself, which
            // halves the curve's tangent there to half the adjoining step.
            i1 = Math.Min(i0 + 1, last);
            iPrev = Math.Max(i0 - 1, 0);
            iNext = Math.Min(i0 + 2, last);
        }
    }
}
