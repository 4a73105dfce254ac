/*
 * Plays one clip at a time on the animator's object tree. Start binds the clip's tracks to
 * objects, applies the first pose and fires the marks at that moment; LateUpdate then either
 * starts states for waiting triggers or moves time on through Advance, and Finish goes to the next
 * state or holds the pose. Event handlers run in the middle of this and may call Play or Stop, so
 * generation is raised at each such change and code that fires marks compares it afterwards before
 * touching playback again.
 */
using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Animation;

public sealed partial class Animator
{
    private AnimatorState? current;
    /// <summary>
    /// Slot i belongs to track i of the current clip, so Bind has to run whenever the clip changes.
    /// </summary>
    private Target[] targets = [];
    private float time;
    private bool playing;
    /// <summary>
    /// Differs from a value saved earlier once a state has been started or playback stopped in
    /// between.
    /// </summary>
    private int generation;

    /// <summary>The state playing (or holding its last pose), or null.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;

    /// <summary>The clip time as a share of its length (0..1; a looping clip wraps).</summary>
    public float NormalizedTime => current is null || current.Clip.Length <= 0 ? 0f : time / current.Clip.Length;

    /// <summary>A clip is running (false once a non-looping clip has ended with no next state).</summary>
    public bool IsPlaying => playing;

    /// <summary>Starts <paramref name="state"/> at once at <paramref name="normalizedTime"/> of its clip: its pose is applied and the marks at that moment fire now.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = FindState(state);
        // An unknown name is reported and whatever is playing goes on undisturbed.
        if (s is null)
        {
            ReportOnce("state:" + state, $"{this}: no state '{state}' to play.");
            return;
        }

        // The share becomes seconds: 0.25 of a 2 second clip starts at 0.5.
        Start(s, Math.Clamp(normalizedTime, 0f, 1f) * s.Clip.Length);
    }

    /// <summary>Stops the clip where it is (the pose stays).</summary>
    public void Stop()
    {
        playing = false;
        // Ends a FireMarks walk that is under way when a handler calls Stop.
        generation++;
    }

    protected internal override void OnEnable()
    {
        // Runs on each enable, so the default state begins again from 0 instead of resuming.
        if (DefaultState is { } state && FindState(state) is { } s)
        {
            Start(s, 0f);
        }
    }

    protected internal override void OnDisable()
    {
        // Triggers still waiting are dropped, so they cannot start a state after the next enable.
        pendingTriggers.Clear();
        playing = false;
        generation++;
    }

    protected internal override void LateUpdate()
    {
        if (pendingTriggers.Count > 0)
        {
            // Starting may fire marks that set more triggers: those wait for the next frame.
            var count = pendingTriggers.Count;
            // The second bound matters because a handler may disable the animator, which empties
            // the list during the loop. When several triggers match, each state starts in turn and
            // the last one stays.
            for (var i = 0; i < count && i < pendingTriggers.Count; i++)
            {
                if (StateForTrigger(pendingTriggers[i]) is { } s)
                {
                    Start(s, 0f);
                }
            }

            pendingTriggers.RemoveRange(0, Math.Min(count, pendingTriggers.Count));
            // A frame that handles triggers does not advance time, so a state just started shows
            // its first pose for that frame.
            return;
        }

        if (!playing || current is null)
        {
            return;
        }

        var engineTime = Engine!.Time;
        var dt = (UseUnscaledTime ? engineTime.UnscaledDeltaTime : engineTime.DeltaTime) * Speed;
        // With the time step or Speed at 0 the pose is held and no marks fire; a negative Speed
        // does not play backwards.
        if (dt > 0)
        {
            Advance(dt);
        }
    }

    private void Start(AnimatorState state, float at)
    {
        // A relative track that is interrupted goes back to its base first, so shakes never drift.
        if (current is not null && playing)
        {
            // Has to come before current and targets change, as it reads both. An object at x = 5
            // shaken to 5.1 returns to 5, and Bind then takes 5 as the new base.
            RestoreRelativeBases();
        }

        current = state;
        generation++;
        var clip = state.Clip;
        Bind(clip);
        time = at;
        playing = true;
        // Saved after the increase above, so a later difference means that a handler changed
        // playback.
        var g = generation;
        Apply(clip, time);
        // From and to are equal, so only marks exactly at the start time fire. The pose is already
        // applied and playing already set, so handlers see the new state and a Stop from one of
        // them lasts.
        FireMarks(clip, time, time, includeFrom: true);
        // A clip of length 0, or one played from its very end, is over at once.
        if (g == generation && !clip.Loop && time >= clip.Length)
        {
            Finish();
        }
    }

    private void Advance(float dt)
    {
        var clip = current!.Clip;
        var length = clip.Length;
        var g = generation;
        var from = time;
        var to = time + dt;
        // A looping clip of length 0 has no cycle to wrap, so it takes the path below and ends.
        if (clip.Loop && length > 0)
        {
            // Several cycles may pass in one long frame; the guard keeps a tiny clip from spinning.
            for (var guard = 0; to >= length && guard < 100; guard++)
            {
                // Each wrap fires the rest of the old cycle, then the new one from 0. With length
                // 1, time 0.9 and dt 1.6, to is 2.5: the marks in (0.9, 1], then [0, 1], then [0,
                // 0.5] fire, and time ends at 0.5.
                FireMarks(clip, from, length, includeFrom: false);
                if (g != generation)
                {
                    // time now belongs to whatever the handler started, so it must not be written
                    // here.
                    return;
                }

                to -= length;
                from = 0;
                FireMarks(clip, 0, Math.Min(to, length), includeFrom: true);
                if (g != generation)
                {
                    return;
                }

                // Marks up to this point have fired, so the next range starts after it and none
                // fires twice.
                from = Math.Min(to, length);
            }

            // Set before the marks fire, because a handler that starts a state sets its own time.
            // If the guard ran out, the surplus is dropped and time rests at length.
            time = Math.Min(to, length);
            FireMarks(clip, from, time, includeFrom: false);
            if (g == generation)
            {
                // After a change of state, targets no longer match this clip's tracks, so the pose
                // is left alone.
                Apply(clip, time);
            }

            return;
        }

        time = Math.Min(to, length);
        Apply(clip, time);
        FireMarks(clip, from, time, includeFrom: false);
        if (g == generation && to >= length)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (current?.Next is { } next)
        {
            if (FindState(next) is { } s)
            {
                // playing is still true, so Start puts relative tracks back to their bases before
                // the next clip binds.
                Start(s, 0f);
                return;
            }

            ReportOnce("next:" + next, $"{this}: state '{current.Name}' goes on to '{next}', which does not exist.");
        }

        playing = false;
    }

    /// <summary>Fires marks in (from, to], or [from, to] with <paramref name="includeFrom"/>, in time order.</summary>
    private void FireMarks(AnimationClip clip, float from, float to, bool includeFrom)
    {
        var marks = clip.Events;
        var g = generation;
        for (var i = 0; i < marks.Count; i++)
        {
            var t = marks[i].Time;
            // Leaving out from keeps a mark on a frame border from firing twice: with frames 0.4
            // to 0.5 and 0.5 to 0.6, a mark at 0.5 fires in the first only.
            if ((includeFrom ? t >= from : t > from) && t <= to)
            {
                Fire(marks[i].Name, clip);

                // A handler that started another state ends this walk.
                if (g != generation)
                {
                    return;
                }
            }
        }
    }

    private void Fire(string name, AnimationClip clip)
    {
        foreach (var b in bindings)
        {
            if (b.Name == name)
            {
                // Only the first binding with this name is invoked.
                b.List.Invoke();
                return;
            }
        }

        ReportOnce("event:" + name, $"{this}: clip '{clip.Name}' marks the event '{name}', but nothing is bound to it.");
    }

    private void Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (targets.Length != tracks.Count)
        {
            targets = new Target[tracks.Count];
        }

        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var transform = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (transform is null)
            {
                ReportOnce("path:" + track.Path, $"{this}: clip '{clip.Name}' animates '{track.Path}', which is not below the animator.");
                // An empty slot has a null Transform, which Apply and RestoreRelativeBases skip,
                // so the other tracks still play.
                targets[i] = default;
                continue;
            }

            IColorTarget? color = null;
            if (track.Property is AnimatedProperty.Alpha or AnimatedProperty.Color)
            {
                color = transform.GameObject.GetComponent<IColorTarget>();
                if (color is null)
                {
                    ReportOnce("color:" + track.Path, $"{this}: clip '{clip.Name}' animates the {track.Property} of '{transform.Name}', which has nothing coloured.");
                }
            }

            // The base is read before the clip's first pose is applied, so relative tracks build
            // on the value the object had until then.
            targets[i] = new Target(transform, color, Read(track.Property, transform, color));
        }
    }

    private void Apply(AnimationClip clip, float at)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            // Checked on each pass, since an object may be destroyed while the clip runs.
            if (target.Transform is null || target.Transform.IsDestroyed)
            {
                continue;
            }

            var track = tracks[i];
            var v = track.Evaluate(at);
            if (track.Relative)
            {
                // A base x of 5 with a key of 0.1 gives 5.1, while a base scale of 2 with a key of
                // 1.5 gives 3.
                v = track.Property is AnimatedProperty.Position or AnimatedProperty.Rotation ? target.Base + v : target.Base * v;
            }

            Write(track.Property, target.Transform, target.Color, v);
        }
    }

    private void RestoreRelativeBases()
    {
        var tracks = current!.Clip.Tracks;
        for (var i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            if (tracks[i].Relative && targets[i].Transform is { IsDestroyed: false } t)
            {
                Write(tracks[i].Property, t, targets[i].Color, targets[i].Base);
            }
        }
    }

    /// <summary>
    /// Packs a property the way Write unpacks it; the two must agree, or restoring a base would
    /// change the object. Components a property does not use are fillers that Write ignores, and a
    /// missing colour target reads as ones.
    /// </summary>
    private static Vector4 Read(AnimatedProperty property, Transform t, IColorTarget? color) => property switch
    {
        AnimatedProperty.Position => t is RectTransform r ? new Vector4(r.AnchoredPosition, r.LocalPosition.Z, 0) : new Vector4(t.LocalPosition, 0),
        AnimatedProperty.Scale => new Vector4(t.LocalScale, 1),
        AnimatedProperty.Rotation => new Vector4(t.LocalEulerAngles, 0),
        AnimatedProperty.Alpha => new Vector4(color?.Alpha ?? 1f, 1, 1, 1),
        _ => color is null ? Vector4.One : new Vector4(color.Color.R, color.Color.G, color.Color.B, color.Color.A),
    };

    private static void Write(AnimatedProperty property, Transform t, IColorTarget? color, Vector4 v)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                if (t is RectTransform rect)
                {
                    rect.AnchoredPosition = new Vector2(v.X, v.Y);
                    // Only z is replaced, so x and y stay as they are after the anchored position
                    // was set. An unchanged z saves the write.
                    if (rect.LocalPosition.Z != v.Z)
                    {
                        rect.LocalPosition = rect.LocalPosition with { Z = v.Z };
                    }
                }
                else
                {
                    t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                }

                break;
            case AnimatedProperty.Scale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Rotation:
                t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Alpha:
                if (color is not null)
                {
                    color.Alpha = v.X;
                }

                break;
            default:
                if (color is not null)
                {
                    color.Color = new Color(v.X, v.Y, v.Z, v.W);
                }

                break;
        }
    }

    /// <summary>
    /// Forgets the state without writing to any object, so the pose stays as it was last applied.
    /// </summary>
    private void ResetPlayback()
    {
        current = null;
        targets = [];
        time = 0;
        playing = false;
        generation = 0;
    }

    /// <summary>
    /// The object a track drives, its colour target if the track needs one, and the value the
    /// property had when the clip was bound.
    /// </summary>
    private readonly record struct Target(Transform? Transform, IColorTarget? Color, Vector4 Base);
}
