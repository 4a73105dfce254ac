using System.Collections;
using TriFret.Platform.Rendering;

namespace TriFret.Platform;

/// <summary>
/// A component with an enabled flag and lifecycle hooks, called by the engine on the main thread.
/// <para>Hook order for one component:</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in a live scene (at once when added to an active object).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled while its object is active in the hierarchy.</item>
/// <item><see cref="Start"/>: once, at the next frame's step 5, before the component's first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> each frame (step 5), timed sequences (step 6), <see cref="LateUpdate"/> (step 7);
/// among behaviours, by their type's <see cref="UpdateOrderAttribute"/>, then in creation order.</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated, or before removal.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which the component or its object was removed.</item>
/// </list>
/// <para>Also: <see cref="OnTriggerEnter"/> (physics, step 2), <see cref="OnApplicationFocus"/>, <see cref="OnPostRender"/> (after a camera drew, step 8).
/// A hook that throws is logged with the component's name and the hook; the frame goes on.</para>
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Disabled behaviours get no per-frame hooks; their timed sequences keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            Engine?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The engine this behaviour lives in; null while it sits in a template.</summary>
    public Engine? Engine { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Whether OnEnable has run without a matching OnDisable.</summary>
    internal bool EnabledNotified { get; set; }

    internal int Order { get; set; }

    /// <summary>Timed sequences this behaviour started (finished ones are dropped now and then).</summary>
    internal List<Coroutine>? OwnSequences { get; set; }

    /// <summary>Delayed calls this behaviour made that have not fired for the last time or been cancelled.</summary>
    internal List<Engine.DelayedCall>? OwnInvokes { get; set; }

    /// <summary>The type's <see cref="UpdateOrderAttribute"/> value (0 without one).</summary>
    internal int UpdateOrder { get; set; }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Another collider entered a trigger area on this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>
    /// <paramref name="camera"/> finished drawing its scene (step 8, or during an image capture). Called on
    /// every active behaviour that overrides it, once per camera, in creation order; immediate-mode
    /// drawing (<see cref="GL"/>) lands in that camera's image. Check the camera's layer mask when the
    /// drawing belongs to one layer only.
    /// </summary>
    protected internal virtual void OnPostRender(Camera camera)
    {
    }

    /// <summary>
    /// Starts a timed sequence. Its first step runs at once, up to its first wait. It ends when it
    /// finishes, when stopped through the handle, or when this object is removed or deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine;
        if (engine is null || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{this}: cannot start a timed sequence while the object is inactive or removed.");
            return Coroutine.Finished;
        }

        return engine.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    /// <summary>Stops every timed sequence this behaviour started.</summary>
    public void StopAllCoroutines() => CoroutineScheduler.StopAll(this);

    private protected override void ResetAfterClone()
    {
        Engine = null;
        Awoken = false;
        Started = false;
        StartQueued = false;
        EnabledNotified = false;
        Order = 0;
        OwnSequences = null;
        OwnInvokes = null;
    }
}
