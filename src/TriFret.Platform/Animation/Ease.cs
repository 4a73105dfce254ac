namespace TriFret.Platform.Animation;

/// <summary>How a key frame's value moves towards the next key's.</summary>
public enum Ease
{
    Linear = 0,

    /// <summary>Holds the key's value until the next key, then jumps.</summary>
    Constant,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,

    /// <summary>Overshoots a little and settles (panels popping in).</summary>
    OutBack,
    OutBounce,
    OutElastic,
}

/// <summary>The easing curves: each maps 0..1 to a progress that starts at 0 and ends at 1.</summary>
public static class Easing
{
    /// <summary>The eased progress for <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Constant:
                return t >= 1f ? 1f : 0f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
            {
                const float C1 = 1.70158f;
                const float C3 = C1 + 1f;
                return 1f + (C3 * MathF.Pow(t - 1f, 3f)) + (C1 * MathF.Pow(t - 1f, 2f));
            }

            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.OutElastic:
                return t is 0f or 1f ? t : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f;
            default:
                return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
