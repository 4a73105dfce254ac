namespace TriFret.Platform.Rendering;

/// <summary>A colour key of a <see cref="Gradient"/>: RGB at a position 0..1 (the colour's alpha is not used).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>: opacity 0..1 at a position 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>How a <see cref="Gradient"/> reads between keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the neighbouring keys.</summary>
    Blend = 0,

    /// <summary>The value of the first key at or after the position (steps).</summary>
    Fixed = 1,
}

/// <summary>
/// A colour ramp over 0..1 made of colour keys and alpha keys, read separately and combined. Positions
/// outside 0..1 are clamped; before the first key the first key's value holds, after the last key the
/// last's. A new gradient is opaque white throughout. A gradient belongs to its owner: copying a
/// template gives the copy its own gradient. <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class Gradient : ICopyAware
{
    private GradientColorKey[] colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    private GradientAlphaKey[] alphaKeys = [new(1, 0), new(1, 1)];

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public GradientMode Mode { get; set; }

    /// <summary>The colour keys sorted by position (a copy; set through <see cref="SetKeys"/> or this property).</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => colorKeys = Sorted(value, static k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => alphaKeys = Sorted(value, static k => k.Time);
    }

    /// <summary>Replaces both key lists; each is sorted by position. Empty lists read as white and opaque.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        var t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                if (Mode == GradientMode.Fixed)
                {
                    return keys[i].Color;
                }

                var span = keys[i].Time - keys[i - 1].Time;
                var u = span <= 0 ? 1f : (t - keys[i - 1].Time) / span;
                return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, u);
            }
        }

        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Alpha;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                if (Mode == GradientMode.Fixed)
                {
                    return keys[i].Alpha;
                }

                var span = keys[i].Time - keys[i - 1].Time;
                var u = span <= 0 ? 1f : (t - keys[i - 1].Time) / span;
                return keys[i - 1].Alpha + ((keys[i].Alpha - keys[i - 1].Alpha) * u);
            }
        }

        return keys[^1].Alpha;
    }

    private static T[] Sorted<T>(T[] keys, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (T[])keys.Clone();

        // Stable, so keys at the same position keep their given order.
        return [.. copy.OrderBy(time)];
    }

    /// <summary>An independent copy with the same keys and mode.</summary>
    public Gradient Clone() => new() { colorKeys = colorKeys, alphaKeys = alphaKeys, Mode = Mode };

    object ICopyAware.CopyFor(Func<object, object> remap) => Clone();
}
