using System.Numerics;

namespace TriFret.Platform.Animation;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z); on UI objects the anchored position (x, y) and local z.</summary>
    Position = 0,

    /// <summary>Local scale (x, y, z).</summary>
    Scale = 1,

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), blended per angle (so 0 → 720 spins twice).</summary>
    Rotation = 2,

    /// <summary>Alpha (x) of the object's <see cref="IColorTarget"/>.</summary>
    Alpha = 3,

    /// <summary>Colour (x, y, z, w = r, g, b, a) of the object's <see cref="IColorTarget"/>.</summary>
    Color = 4,
}

/// <summary>One key of a track: a value at a time (seconds), and the easing towards the next key.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>
/// The keys of one property of one object of an animated tree. <see cref="Path"/> names the object
/// below the animator's ("" for the animator's own, "a/b" for a descendant). A relative track adds its
/// values to (position, rotation) or multiplies them with (scale, alpha, colour) the value the property
/// had when the clip started, so a shake works wherever its object stands.
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> keys = [];

    internal AnimationTrack(AnimatedProperty property, string path, bool relative)
    {
        Property = property;
        Path = path;
        Relative = relative;
    }

    public AnimatedProperty Property { get; }

    public string Path { get; }

    public bool Relative { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key, seconds.</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].Time;

    /// <summary>Adds a key; keys stay sorted by time (a key at the same time as another goes after it).</summary>
    public AnimationTrack Key(float time, Vector4 value, Ease ease = Ease.Linear)
    {
        if (!float.IsFinite(time) || time < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "Key times are seconds from 0.");
        }

        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time)
        {
            i--;
        }

        keys.Insert(i, new Keyframe(time, value, ease));
        return this;
    }

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after the end.</summary>
    public Vector4 Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return Vector4.Zero;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.Time)
            {
                var a = keys[i - 1];
                var u = (time - a.Time) / (b.Time - a.Time);
                return Vector4.Lerp(a.Value, b.Value, Easing.Apply(a.Ease, u));
            }
        }

        return keys[^1].Value;
    }
}
