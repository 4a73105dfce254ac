using System.Numerics;

namespace TriFret.Platform.Animation;

/// <summary>A named moment of a clip at which the playing animator fires the event list bound to that name.</summary>
public readonly record struct AnimationEventMark(float Time, string Name);

/// <summary>
/// Key-framed changes of position, scale, rotation, alpha and colour of an object tree over time,
/// with named event marks. A clip is a shared asset: every animator (and every copy of a template)
/// that plays it reads the same keys, and each fires the events bound on itself. Build clips before
/// they play; they are not changed while running. Times are seconds.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEventMark> events = [];
    private float? length;

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Starts again from 0 after <see cref="Length"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; by default the time of the last key or event mark.</summary>
    public float Length
    {
        get
        {
            if (length is { } set)
            {
                return set;
            }

            var end = 0f;
            foreach (var t in tracks)
            {
                end = Math.Max(end, t.EndTime);
            }

            foreach (var e in events)
            {
                end = Math.Max(end, e.Time);
            }

            return end;
        }

        set => length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is 0 or more seconds.");
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Event marks, sorted by time.</summary>
    public IReadOnlyList<AnimationEventMark> Events => events;

    /// <summary>The track of <paramref name="property"/> on the object at <paramref name="path"/> (made on first use).</summary>
    public AnimationTrack Track(AnimatedProperty property, string path = "", bool relative = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var t in tracks)
        {
            if (t.Property == property && t.Path == path)
            {
                if (t.Relative != relative)
                {
                    throw new InvalidOperationException($"Clip '{Name}': the {property} track of '{path}' is already {(t.Relative ? "relative" : "absolute")}.");
                }

                return t;
            }
        }

        var track = new AnimationTrack(property, path, relative);
        tracks.Add(track);
        return track;
    }

    public AnimationClip Position(float time, Vector3 value, Ease ease = Ease.Linear, string path = "")
    {
        Track(AnimatedProperty.Position, path).Key(time, new Vector4(value, 0), ease);
        return this;
    }

    public AnimationClip Scale(float time, Vector3 value, Ease ease = Ease.Linear, string path = "")
    {
        Track(AnimatedProperty.Scale, path).Key(time, new Vector4(value, 0), ease);
        return this;
    }

    /// <summary>A rotation key as Euler angles in degrees.</summary>
    public AnimationClip Rotation(float time, Vector3 eulerDegrees, Ease ease = Ease.Linear, string path = "")
    {
        Track(AnimatedProperty.Rotation, path).Key(time, new Vector4(eulerDegrees, 0), ease);
        return this;
    }

    public AnimationClip Alpha(float time, float alpha, Ease ease = Ease.Linear, string path = "")
    {
        Track(AnimatedProperty.Alpha, path).Key(time, new Vector4(alpha, 0, 0, 0), ease);
        return this;
    }

    public AnimationClip Color(float time, Color color, Ease ease = Ease.Linear, string path = "")
    {
        Track(AnimatedProperty.Color, path).Key(time, new Vector4(color.R, color.G, color.B, color.A), ease);
        return this;
    }

    /// <summary>Marks a moment at which the animator fires its event list named <paramref name="name"/>.</summary>
    public AnimationClip Event(float time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(time) || time < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "Event times are seconds from 0.");
        }

        var i = events.Count;
        while (i > 0 && events[i - 1].Time > time)
        {
            i--;
        }

        events.Insert(i, new AnimationEventMark(time, name));
        return this;
    }

    /// <summary>
    /// A camera shake: the object jitters around wherever it stands (a relative position track) with
    /// offsets up to <paramref name="amplitude"/> world units in x and y that die down over
    /// <paramref name="duration"/> seconds, <paramref name="frequency"/> jolts a second, ending exactly at
    /// rest. The jolts come from <paramref name="seed"/>, so every shake is the same.
    /// </summary>
    public static AnimationClip CameraShake(string name = "Shake", float duration = 0.3f, float amplitude = 0.15f, float frequency = 30f, int seed = 7)
    {
        var clip = new AnimationClip(name);
        var track = clip.Track(AnimatedProperty.Position, relative: true);
        var steps = Math.Max(2, (int)MathF.Ceiling(duration * frequency));
        var random = new Random(seed);
        for (var i = 0; i <= steps; i++)
        {
            var t = duration * i / steps;
            var decay = 1f - ((float)i / steps);
            var offset = i == 0 || i == steps
                ? Vector3.Zero
                : new Vector3((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f, 0) * amplitude * decay;
            track.Key(t, new Vector4(offset, 0), Ease.InOutSine);
        }

        clip.Length = duration;
        return clip;
    }

    public override string ToString() => Name;
}
