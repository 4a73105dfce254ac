/*
 * Checks Spline.Tween, which reads a value between the entries of an array or between two points
 * with tangents. The calls are static and keep nothing between them, so the tests need no rig,
 * host or shared collection. Expected values cover straight and curved reading, the ends, empty
 * input and undefined modes.
 */
using System.Numerics;
using TriFret.Game.Visuals;
using TriFret.Platform;

namespace TriFret.Game.Tests.Visuals;

public class SplineTests
{
    [Theory]
    // values, t, closed, mode → expected
    [InlineData("0 1 0", 0.25f, false, InterpolationMode.Linear, 0.5f)]
    [InlineData("0 1 0", 0.25f, false, InterpolationMode.Curve, 0.5625f)]
    [InlineData("0 1 0", 1f, false, InterpolationMode.Linear, 0f)]
    [InlineData("0 1 0", 1f, false, InterpolationMode.Curve, 0f)]
    [InlineData("0 1 0", 0.5f, false, InterpolationMode.Curve, 1f)]
    // Closed: between the fourth value and the end the value runs towards the first.
    [InlineData("0 1 2 3 4", 0.9f, true, InterpolationMode.Linear, 1.2f)]
    [InlineData("0 1 2 3 4", 1f, true, InterpolationMode.Linear, 4f)]
    [InlineData("7", 0.3f, false, InterpolationMode.Curve, 7f)]
    [InlineData("", 0.3f, false, InterpolationMode.Linear, 0f)]
    [InlineData("0 1", 0.5f, false, (InterpolationMode)9, 0f)]
    public void ReadsFloatArraysAtFractionalPositions(string values, float t, bool closed, InterpolationMode mode, float expected)
    {
        // With three values, t = 0.25 is position 0.25 · 2 = 0.5. The curve repeats the end value
        // as the missing neighbour, so the slopes are 0.5 and 0, which gives 0.5 + (0.5 − 0) / 8 =
        // 0.5625. Closed, 0.9 · 4 = 3.6 lies 0.6 of the way from 3 to 0, or 1.2.
        float[] array = [.. values.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(float.Parse)];
        Assert.Equal(expected, Spline.Tween(t, array, closed, mode), 5);
    }

    [Fact]
    public void AnAbsentArrayReadsZero()
    {
        // The casts choose the overload, as a bare null would fit several.
        Assert.Equal(0f, Spline.Tween(0.5f, (float[]?)null, false, InterpolationMode.Curve));
        Assert.Equal(Vector3.Zero, Spline.Tween(0.5f, (Vector3[]?)null, false, InterpolationMode.Curve));
        Assert.Equal(Vector2.Zero, Spline.Tween(0.5f, Array.Empty<Vector2>(), false, InterpolationMode.Linear));
    }

    [Fact]
    public void VectorsAndColoursAreReadPerComponent()
    {
        Vector3[] points = [new(0, 0, 0), new(2, 4, -2)];
        Assert.Equal(new Vector3(1, 2, -1), Spline.Tween(0.5f, points, false, InterpolationMode.Linear));
        Assert.Equal(Vector3.Zero, Spline.Tween(0.5f, points, false, (InterpolationMode)5));
        Color[] colors = [new Color(0, 0, 0, 1), new Color(1, 0.5f, 0, 0)];
        // Alpha is blended like the other channels, here from 1 to 0.
        var c = Spline.Tween(0.5f, colors, false, InterpolationMode.Linear);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c);
        // An undefined mode gives black for colours, where numbers and vectors give zero.
        Assert.Equal(Color.Black, Spline.Tween(0.5f, colors, false, (InterpolationMode)5));
    }

    [Theory]
    [InlineData(InterpolationMode.Linear)]
    [InlineData(InterpolationMode.Curve)]
    public void TheTwoPointFormEndsExactlyOnItsPoints(InterpolationMode mode)
    {
        var from = new Vector3(1, 2, 3);
        var to = new Vector3(-4, 5, 0.5f);
        // The same tangent at both ends cancels out at t = 0.5, so the curve also passes through
        // the plain midpoint: (1 − 4) / 2 = −1.5 for x.
        var tangent = new Vector3(10, -10, 3);
        // Compared without tolerance: the ends must be hit exactly, whatever the tangents are.
        Assert.Equal(from, Spline.Tween(tangent, from, to, tangent, 0, mode));
        Assert.Equal(to, Spline.Tween(tangent, from, to, tangent, 1, mode));
        // Linear clamps t; the curve uses the tangents as they are (a bulge past the straight line).
        Assert.Equal(mode == InterpolationMode.Linear ? Vector3.Lerp(from, to, 0.5f) : new Vector3(-1.5f + 0, 3.5f - 0, 1.75f), Spline.Tween(tangent, from, to, tangent, 0.5f, mode));
        Assert.Equal(Vector3.Zero, Spline.Tween(tangent, from, to, tangent, 0.5f, (InterpolationMode)3));
    }
}
