namespace TriFret.Platform.Animation;

/// <summary>
/// A state of an <see cref="Animator"/>: a clip, and optionally the state that follows when a non-looping clip ends.
/// Immutable, so copies of a template share their states (each copy has its own list of them).
/// </summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, string? Next) : ISharedAsset;

/// <summary>
/// Plays animation clips on its object tree. Named triggers start named states (each a clip); a clip
/// fires the event lists bound here under the names of its event marks, once each time the playhead
/// reaches a mark. Animators advance in the late step (frame step 7), after every ordinary step and
/// timed sequence, on game time × <see cref="Speed"/> (or real time with
/// <see cref="UseUnscaledTime"/>): a trigger set during frame N starts its clip at time 0 in frame N's
/// late step (pose at 0 applied, marks at 0 fired); in each later frame the clip time grows by the
/// frame time × speed. A finished non-looping clip holds its last pose, or goes on to its state's
/// <see cref="AnimatorState.Next"/>. Main thread only.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private readonly List<AnimatorState> states = [];
    private readonly List<(string Trigger, string State)> triggerMap = [];
    private readonly List<AnimationEventBinding> bindings = [];
    private readonly List<string> pendingTriggers = [];
    private HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Playback speed: 2 plays twice as fast, 0 holds the clip where it is.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time, ignoring the time scale (menus that animate while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state played each time the animator becomes enabled; null: none.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Adds a state named after the clip (or <paramref name="name"/>); a trigger of the same name starts it unless mapped otherwise.</summary>
    public Animator AddState(AnimationClip clip, string? name = null, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var stateName = name ?? clip.Name;
        if (FindState(stateName) is not null)
        {
            throw new InvalidOperationException($"{this} already has a state '{stateName}'.");
        }

        states.Add(new AnimatorState(stateName, clip, next));
        return this;
    }

    /// <summary>Makes <paramref name="trigger"/> start <paramref name="state"/>.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentException.ThrowIfNullOrEmpty(state);
        triggerMap.RemoveAll(t => t.Trigger == trigger);
        triggerMap.Add((trigger, state));
        return this;
    }

    /// <summary>
    /// Asks for the state of <paramref name="trigger"/>; it starts in this frame's late step (or the next
    /// frame's when set after it). Several triggers in one frame start in the order set, so the last wins.
    /// An unknown trigger is logged once and ignored.
    /// </summary>
    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (StateForTrigger(trigger) is null)
        {
            ReportOnce("trigger:" + trigger, $"{this}: no state for the trigger '{trigger}'.");
            return;
        }

        pendingTriggers.Add(trigger);
    }

    /// <summary>Forgets a trigger set this frame that has not started its state yet.</summary>
    public void ResetTrigger(string trigger) => pendingTriggers.RemoveAll(t => t == trigger);

    /// <summary>The event list fired at the clip marks named <paramref name="name"/> (made on first use).</summary>
    public EventList Events(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var b in bindings)
        {
            if (b.Name == name)
            {
                return b.List;
            }
        }

        var binding = new AnimationEventBinding(name, new EventList());
        bindings.Add(binding);
        return binding.List;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    private AnimatorState? StateForTrigger(string trigger)
    {
        foreach (var (t, state) in triggerMap)
        {
            if (t == trigger)
            {
                return FindState(state);
            }
        }

        return FindState(trigger);
    }

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key))
        {
            Log.Warning(message);
        }
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        reported = new HashSet<string>(StringComparer.Ordinal);
        ResetPlayback();
    }
}

/// <summary>An event list of an animator under a mark name; copies of a template get their own, re-pointed.</summary>
internal sealed class AnimationEventBinding(string name, EventList list) : ICopyAware
{
    public string Name { get; } = name;

    public EventList List { get; } = list;

    object ICopyAware.CopyFor(Func<object, object> remap) => new AnimationEventBinding(Name, (EventList)((ICopyAware)List).CopyFor(remap));
}
